using System.Numerics;

namespace Kestrune.Platform.Content;

/// <summary>A material as data: its shader's name and its property values. Renderers build their own state from it.</summary>
public sealed class Material : Asset
{
    public string Shader { get; init; } = "";

    private Dictionary<string, float> _floats = [];

    /// <summary>The float properties; a copy of what was given, so run-time values never reach another material.</summary>
    public IReadOnlyDictionary<string, float> Floats
    {
        get => _floats;
        init => _floats = new Dictionary<string, float>(value, StringComparer.Ordinal);
    }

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

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    /// <summary>Sets a float property while the game runs; every renderer sharing this material sees it.</summary>
    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        _floats[name] = value;
        Version++;
    }

    /// <summary>The same, by a property number of <see cref="Effects.ShaderIds"/>.</summary>
    public void SetFloat(int nameId, float value)
    {
        var name = Effects.ShaderIds.NameOf(nameId);
        if (name.Length == 0) throw new ArgumentOutOfRangeException(nameof(nameId), nameId, "No shader property has this number.");
        SetFloat(name, value);
    }

    public float GetFloat(int nameId) => GetFloat(Effects.ShaderIds.NameOf(nameId));

    /// <summary>Moves on every change of a run-time property, so users can tell when to draw again.</summary>
    public int Version { get; private set; }
}
