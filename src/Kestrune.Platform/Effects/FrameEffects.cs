using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;

namespace Kestrune.Platform.Effects;

/// <summary>
/// The full-screen work of one frame, in order. The engine runs the camera hooks into it after the scene's render
/// list is complete; the backend plays it back (the headless backend only keeps it).
/// </summary>
public sealed class FrameEffects
{
    private static readonly IReadOnlyDictionary<int, float> NoFloats = new Dictionary<int, float>();
    private static readonly IReadOnlyDictionary<int, System.Numerics.Vector4> NoVectors = new Dictionary<int, System.Numerics.Vector4>();
    private static readonly IReadOnlyDictionary<int, object> NoTextures = new Dictionary<int, object>();
    private readonly List<BlitCommand> _commands = [];

    public IReadOnlyList<BlitCommand> Commands => _commands;

    /// <summary>The picture the scene was drawn into this frame, the first effect's source.</summary>
    public RenderTexture? ScenePicture { get; internal set; }

    public void Blit(RenderTexture? source, RenderTexture? destination) =>
        _commands.Add(new BlitCommand(source, destination, null, 0, NoFloats, NoVectors, NoTextures));

    public void Blit(RenderTexture? source, RenderTexture? destination, EffectMaterial? material, int pass = 0)
    {
        if (material is null || material.IsDestroyed)
        {
            // A destroyed material has no GPU side left; copying keeps the picture instead of drawing garbage.
            if (material is not null) EngineLog.Warning($"A blit with the destroyed material of '{material.Shader.Name}' copied the picture instead.");
            Blit(source, destination);
            return;
        }
        if (pass < 0 || pass >= Math.Max(1, material.Shader.Passes.Count))
        {
            EngineLog.Warning($"The shader '{material.Shader.Name}' has no pass {pass}; the picture was copied instead.");
            Blit(source, destination);
            return;
        }
        _commands.Add(new BlitCommand(source, destination, material.Shader, pass,
            new Dictionary<int, float>(material.Floats), new Dictionary<int, System.Numerics.Vector4>(material.Vectors),
            new Dictionary<int, object>(material.Textures)));
    }

    /// <summary>Draws the scene into <paramref name="destination"/> with every object's shader replaced by <paramref name="shader"/>.</summary>
    public void RenderWithShader(RenderTexture destination, Shader shader) =>
        _commands.Add(new BlitCommand(null, destination, shader, 0, NoFloats, NoVectors, NoTextures, ReplacementRender: true));

    internal void Clear() => _commands.Clear();

    internal void CopyFrom(FrameEffects other)
    {
        _commands.Clear();
        _commands.AddRange(other._commands);
        ScenePicture = other.ScenePicture;
    }
}
