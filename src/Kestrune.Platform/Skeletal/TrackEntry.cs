namespace Kestrune.Platform.Skeletal;

/// <summary>An animation playing on a track: its time, whether it loops, and the one it mixes out of.</summary>
public sealed class TrackEntry(SkeletalAnimation animation, bool loop)
{
    public SkeletalAnimation Animation { get; } = animation;

    public bool Loop { get; set; } = loop;

    public float TrackTime { get; set; }

    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds over which this entry mixes in over the one it replaced.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }

    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>Whether a non-looping entry has played to its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;
}
