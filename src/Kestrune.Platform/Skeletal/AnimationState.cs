namespace Kestrune.Platform.Skeletal;

/// <summary>
/// Tracks of animations over a skeleton. Track 0 poses from the setup pose; higher tracks are laid over the
/// lower ones in order. A new animation on a busy track mixes in over <see cref="DefaultMix"/> seconds.
/// </summary>
public sealed class AnimationState(SkeletonData data)
{
    private readonly List<TrackEntry?> _tracks = [];

    public SkeletonData Data { get; } = data ?? throw new ArgumentNullException(nameof(data));

    public float DefaultMix { get; set; } = 0.2f;

    public float TimeScale { get; set; } = 1;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays the animation named <paramref name="animationName"/> on a track; an unknown name is an argument error.</summary>
    public TrackEntry SetAnimation(int track, string animationName, bool loop)
    {
        if (track < 0 || track > 64) throw new ArgumentOutOfRangeException(nameof(track), "Tracks run from 0 to 64.");
        var animation = Data.FindAnimation(animationName)
            ?? throw new ArgumentException($"The skeleton '{Data.Name}' has no animation '{animationName}'.", nameof(animationName));
        while (_tracks.Count <= track) _tracks.Add(null);
        var entry = new TrackEntry(animation, loop);
        if (_tracks[track] is { } previous)
        {
            previous.MixingFrom = null;
            entry.MixingFrom = previous;
            entry.MixDuration = DefaultMix;
        }
        _tracks[track] = entry;
        return entry;
    }

    public void ClearTracks() => _tracks.Clear();

    public void ClearTrack(int track)
    {
        if (track >= 0 && track < _tracks.Count) _tracks[track] = null;
    }

    /// <summary>Advances every track; a step that is not a finite number (a NaN time scale) is skipped, as a NaN track time would never recover.</summary>
    public void Update(float deltaTime)
    {
        var dt = deltaTime * TimeScale;
        if (!float.IsFinite(dt)) return;
        foreach (var entry in _tracks)
        {
            if (entry is null) continue;
            Advance(entry, dt);
            if (entry.MixingFrom is null) continue;
            entry.MixTime += dt;
            Advance(entry.MixingFrom, dt);
            if (!(entry.MixTime < entry.MixDuration)) entry.MixingFrom = null;
        }
    }

    private static void Advance(TrackEntry entry, float dt)
    {
        var step = dt * entry.TimeScale;
        if (float.IsFinite(step)) entry.TrackTime += step;
    }

    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        for (var t = 0; t < _tracks.Count; t++)
        {
            if (_tracks[t] is not { } entry) continue;
            var blend = t == 0 ? MixBlend.Setup : MixBlend.Replace;
            var alpha = 1f;
            if (entry.MixingFrom is { } from)
            {
                from.Animation.Apply(skeleton, from.TrackTime, from.TrackTime, from.Loop, 1, blend);
                alpha = entry.MixDuration > 0 ? Math.Clamp(entry.MixTime / entry.MixDuration, 0, 1) : 1;
                blend = MixBlend.Replace;
            }
            entry.Animation.Apply(skeleton, entry.TrackTime, entry.TrackTime, entry.Loop, alpha, blend);
        }
    }
}
