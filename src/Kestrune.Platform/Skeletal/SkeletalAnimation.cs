namespace Kestrune.Platform.Skeletal;

/// <summary>A named set of timelines that poses a skeleton at any time of its duration.</summary>
public sealed class SkeletalAnimation(string name, float duration, IReadOnlyList<Timeline> timelines)
{
    public string Name { get; } = name;

    public float Duration { get; } = Math.Max(0, duration);

    public IReadOnlyList<Timeline> Timelines { get; } = timelines;

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/> (wrapped into the duration when looping) with weight
    /// <paramref name="alpha"/>. <paramref name="lastTime"/> marks where events would start; this runtime has no events.
    /// </summary>
    public void Apply(Skeleton skeleton, float lastTime, float time, bool loop, float alpha, MixBlend blend)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (!float.IsFinite(time)) return;
        if (loop && Duration > 0)
        {
            time %= Duration;
            if (time < 0) time += Duration;
        }
        alpha = Math.Clamp(alpha, 0, 1);
        var timelines = Timelines;
        for (var i = 0; i < timelines.Count; i++) timelines[i].Apply(skeleton, time, alpha, blend);
    }
}
