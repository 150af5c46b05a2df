using Kestrune.Platform.Content;
using Kestrune.Platform.Effects;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>
/// Gives an object a share of the camera's bloom: its renderer's material is marked as blooming, with
/// <see cref="intensity"/> as its strength, which the bloom's strength camera reads. The material is the shared
/// one, so every object drawn with it blooms alike.
/// </summary>
public sealed class CustomBloom : Behaviour
{
    private static readonly int ObjectCustomBloomId = ShaderIds.PropertyToID("_ObjectCustomBloom");
    private static readonly int ObjectBloomStrengthId = ShaderIds.PropertyToID("_ObjectBloomStrength");

    public float intensity;
    private Material? _material;

    protected override void Awake() => _material = GetComponent<Renderer>()?.SharedMaterial;

    protected override void Start()
    {
        _material?.SetFloat(ObjectCustomBloomId, 1f);
        _material?.SetFloat(ObjectBloomStrengthId, intensity);
    }

    protected override void Update() => _material?.SetFloat(ObjectBloomStrengthId, intensity);
}
