using System.Numerics;

namespace Kestrune.Platform.Content;

/// <summary>A material as data: its shader's name and its property values. Renderers build their own state from it.</summary>
public sealed class Material : Asset
{
    public string Shader { get; init; } = "";

    public IReadOnlyDictionary<string, float> Floats { get; init; } = new Dictionary<string, float>();

    /// <summary>Vector and colour properties (colours as r, g, b, a).</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors { get; init; } = new Dictionary<string, Vector4>();

    public IReadOnlyDictionary<string, AssetReference> Textures { get; init; } = new Dictionary<string, AssetReference>();
}
