using Kestrune.Platform.Objects;
using Kestrune.Platform.Particles;

namespace Framework;

/// <summary>Makes the particle system beside a component a one-shot that calls back when it stops.</summary>
internal static class ParticleEnding
{
    public static void CallBackOnStop(Component owner)
    {
        if (owner.GetComponent<ParticleSystem>() is not { } system) return;
        system.Main.Loop = false;
        system.Main.StopAction = ParticleSystemStopAction.Callback;
    }
}
