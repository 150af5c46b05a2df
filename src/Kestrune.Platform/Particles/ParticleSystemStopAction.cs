namespace Kestrune.Platform.Particles;

/// <summary>What a particle system does once it has stopped and its last particle has died.</summary>
public enum ParticleSystemStopAction
{
    None,
    Disable,
    Destroy,

    /// <summary>Calls <see cref="IParticleSystemStoppedHandler.OnParticleSystemStopped"/> on the behaviours of its object and raises <see cref="ParticleSystem.Stopped"/>.</summary>
    Callback,
}
