using Kestrune.Platform.Content;

namespace Kestrune.Platform.Animation;

/// <summary>Evaluation of key lists: linear between keys, or held from each key to the next; flat outside the keys.</summary>
internal static class CurveMath
{
    public static float Evaluate(AnimationKey[] keys, float time, bool stepped)
    {
        var n = keys.Length;
        if (n == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        var lo = 0;
        var hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        if (stepped) return a.Value;
        var b = keys[hi];
        var span = b.Time - a.Time;
        return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }

    /// <summary>A play time mapped into the clip: wrapped for a looping clip, clamped for another.</summary>
    public static float ClipTime(AnimationClip clip, float playTime)
    {
        var length = clip.Length;
        if (length <= 0f) return 0f;
        if (!clip.Loop) return Math.Clamp(playTime, 0f, length);
        if (playTime >= 0f && playTime < length) return playTime;
        var wrapped = playTime - MathF.Floor(playTime / length) * length;
        return wrapped >= length ? 0f : wrapped;
    }
}
