using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Particles;

namespace Framework;

/// <summary>Hides its object once its one-shot particle system has stopped.</summary>
public sealed class ParticleAutoHide : Behaviour, IParticleSystemStoppedHandler
{
    [SerializeField] private SceneObject? _object = null;

    protected override void Start() => ParticleEnding.CallBackOnStop(this);

    public void OnParticleSystemStopped() => _object?.SetActive(false);
}
