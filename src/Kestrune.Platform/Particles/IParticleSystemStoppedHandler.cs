namespace Kestrune.Platform.Particles;

/// <summary>A behaviour beside a particle system whose stop action is <see cref="ParticleSystemStopAction.Callback"/>.</summary>
public interface IParticleSystemStoppedHandler
{
    void OnParticleSystemStopped();
}
