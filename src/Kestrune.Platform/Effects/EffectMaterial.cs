using System.Numerics;
using Kestrune.Platform.Content;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Effects;

/// <summary>A shader with property values by id, as full-screen passes draw with it.</summary>
public sealed class EffectMaterial
{
    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, Vector4> _vectors = [];
    private readonly Dictionary<int, object> _textures = [];

    public EffectMaterial(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
    }

    public Shader Shader { get; }

    public bool IsDestroyed { get; private set; }

    public IReadOnlyDictionary<int, float> Floats => _floats;

    public IReadOnlyDictionary<int, Vector4> Vectors => _vectors;

    /// <summary>Textures by id: a <see cref="RenderTexture"/> or a <see cref="Texture2D"/>.</summary>
    public IReadOnlyDictionary<int, object> Textures => _textures;

    public void SetFloat(int id, float value) => _floats[id] = value;

    public void SetVector(int id, Vector4 value) => _vectors[id] = value;

    public void SetTexture(int id, RenderTexture? value) => SetTextureObject(id, value);

    public void SetTexture(int id, Texture2D? value) => SetTextureObject(id, value);

    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public Vector4 GetVector(int id) => _vectors.GetValueOrDefault(id);

    public object? GetTexture(int id) => _textures.GetValueOrDefault(id);

    public void Destroy() => IsDestroyed = true;

    private void SetTextureObject(int id, object? value)
    {
        if (value is null) _textures.Remove(id);
        else _textures[id] = value;
    }
}
