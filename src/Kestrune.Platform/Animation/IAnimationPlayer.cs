using Kestrune.Platform.Loop;

namespace Kestrune.Platform.Animation;

/// <summary>A component the animation phase advances once per frame while it is enabled.</summary>
internal interface IAnimationPlayer
{
    /// <summary>Position in the phase's list, or -1.</summary>
    int PlayerSlot { get; set; }

    void AdvancePlayback(EngineTime time);
}
