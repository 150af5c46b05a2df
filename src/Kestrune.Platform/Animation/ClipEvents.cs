using Kestrune.Platform.Content;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Animation;

/// <summary>
/// Finds the events a step of playback passes. Play times are unwrapped seconds since the clip
/// started; a looping clip repeats its events on every cycle the step crosses.
/// </summary>
internal static class ClipEvents
{
    /// <summary>A step of a fast looping clip fires the events of its last cycles only, so one frame stays bounded.</summary>
    private const int MaxCyclesPerStep = 16;

    /// <summary>
    /// Fires the events with a play time in (from, to], or in [from, to] when
    /// <paramref name="includeFrom"/>; the name of each event no component received goes to <paramref name="unreceived"/>.
    /// </summary>
    public static void Fire(SceneObject obj, AnimationClip clip, float from, float to, bool includeFrom, AnimatorStateInfo? state, Action<string>? unreceived)
    {
        var events = clip.Events;
        if (events.Count == 0 || to < from) return;
        var length = clip.Length;
        if (!clip.Loop || length <= 0f)
        {
            FireRange(obj, clip, events, from, Math.Min(to, Math.Max(length, 0f)), includeFrom, state, unreceived);
            return;
        }
        var first = (long)MathF.Floor(from / length);
        var last = (long)MathF.Floor(to / length);
        if (last - first >= MaxCyclesPerStep)
        {
            first = last - MaxCyclesPerStep + 1;
            from = first * length;
            includeFrom = true;
        }
        for (var cycle = first; cycle <= last; cycle++)
        {
            var offset = cycle * length;
            FireRange(obj, clip, events, from - offset, to - offset, includeFrom, state, unreceived);
            if (!obj.IsAlive) return;
        }
    }

    private static void FireRange(SceneObject obj, AnimationClip clip, IReadOnlyList<AnimationEventRecord> events, float from, float to, bool includeFrom,
        AnimatorStateInfo? state, Action<string>? unreceived)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var passed = includeFrom ? e.Time >= from && e.Time <= to : e.Time > from && e.Time <= to;
            if (!passed) continue;
            if (!AnimationEventSender.Send(obj, e, clip, state)) unreceived?.Invoke(e.Function);
            if (!obj.IsAlive) return;
        }
    }
}
