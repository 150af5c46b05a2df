using Kestrune.Platform.Content;

namespace Kestrune.Platform.Animation;

/// <summary>One named clip of an <see cref="Animation"/> component and where its playback stands.</summary>
public sealed class AnimationState
{
    private bool _enabled;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public float Length => Clip.Length;

    /// <summary>Seconds played since the state started; a looping clip's time grows past its length.</summary>
    public float Time { get; set; }

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>A factor on the frame time; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>True while the state plays.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value && !_enabled) Fresh = true;
            _enabled = value;
        }
    }

    /// <summary>The state was started and has not been advanced since: its first pass also fires the events at its start time.</summary>
    internal bool Fresh { get; set; }

    internal BoundClip? Binding { get; set; }
}
