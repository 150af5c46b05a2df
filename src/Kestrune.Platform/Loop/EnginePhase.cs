namespace Kestrune.Platform.Loop;

/// <summary>Where a per-frame system runs in the frame.</summary>
public enum EnginePhase
{
    /// <summary>After the backend has polled input.</summary>
    Input,

    /// <summary>Inside each fixed step, after the fixed updates: the physics step and its contact callbacks.</summary>
    Physics,

    /// <summary>After the main-thread context step: animators, tweens, particles.</summary>
    Animation,

    /// <summary>After the renderers have filled the render list, before the backend draws it.</summary>
    Render,
}
