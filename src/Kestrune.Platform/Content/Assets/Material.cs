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

    private Vector2 _mainTextureOffset;
    private Vector2 _mainTextureScale = Vector2.One;

    /// <summary>Shifts the main texture, in texture widths and heights (scrolling backgrounds).</summary>
    public Vector2 MainTextureOffset
    {
        get => _mainTextureOffset;
        set
        {
            if (_mainTextureOffset == value) return;
            _mainTextureOffset = value;
            Version++;
        }
    }

    public Vector2 MainTextureScale
    {
        get => _mainTextureScale;
        set
        {
            if (_mainTextureScale == value) return;
            _mainTextureScale = value;
            Version++;
        }
    }

    /// <summary>Moves on every change of a run-time property, so users can tell when to draw again.</summary>
    public int Version { get; private set; }
}
