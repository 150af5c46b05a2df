using Kestrune.Platform.Effects;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.Platform.Raylib.Effects;

/// <summary>A pass compiled in the window's context, with its uniform locations looked up once per property.</summary>
internal sealed class CompiledEffectPass(Shader gpu, EffectShaderPass source)
{
    private readonly Dictionary<int, int> _locations = [];

    public Shader Gpu { get; } = gpu;

    /// <summary>Where the size of the picture read goes, or -1 when the pass does not ask for it.</summary>
    public int TexelSizeLocation { get; } = Rl.GetShaderLocation(gpu, "_MainTex_TexelSize");

    /// <summary>The pass's extra textures: property id, uniform location, and whether an unset one reads white.</summary>
    public IReadOnlyList<(int Id, int Location, bool WhiteWhenUnset)> Samplers { get; } = source.Samplers
        .Select(s => (ShaderIds.PropertyToID(s.Name), Rl.GetShaderLocation(gpu, s.Name), s.WhiteWhenUnset))
        .Where(s => s.Item2 >= 0)
        .ToArray();

    /// <summary>The uniform location of a property, or -1 when the pass has no such uniform (or the compiler dropped it).</summary>
    public int Location(int propertyId)
    {
        if (_locations.TryGetValue(propertyId, out var location)) return location;
        return _locations[propertyId] = Rl.GetShaderLocation(Gpu, ShaderIds.NameOf(propertyId));
    }
}
