using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Particles;

namespace Framework;

/// <summary>A one-shot particle effect of the player's shots that returns its object to its pool once its particles are gone.</summary>
public sealed class BulletFireParticle : BaseBehaviour, IParticleSystemStoppedHandler
{
    [SerializeField] private SceneObject? _object = null;

    protected override string GlobalClockKey => "Player";

    protected override void Start() => ParticleEnding.CallBackOnStop(this);

    public void OnParticleSystemStopped() => Dispose();

    /// <summary>Returns the effect's object to its pool.</summary>
    public void Dispose()
    {
        if (_object is not null) Framework.Service.SL.ObjectPool.Despawn("", _object);
    }
}
