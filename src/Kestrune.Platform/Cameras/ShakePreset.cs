using Kestrune.Platform.Content.Serialization;
using System.Numerics;

namespace Kestrune.Platform.Cameras;

/// <summary>A named camera shake: how far it moves the view on each axis, for how long, and how fast.</summary>
public sealed class ShakePreset
{
    [SerializeField] private string _name = "shake";

    public string Name
    {
        get => _name;
        set => _name = value;
    }

    /// <summary>The largest offset on each axis, in world units, at the start; it fades linearly to 0.</summary>
    [SerializeField] private Vector2 _strength = new(0.3f, 0.3f);

    public Vector2 Strength
    {
        get => _strength;
        set => _strength = value;
    }

    [SerializeField] private float _duration = 0.3f;

    public float Duration
    {
        get => _duration;
        set => _duration = value;
    }

    /// <summary>New offsets per second.</summary>
    [SerializeField] private float _frequency = 30f;

    public float Frequency
    {
        get => _frequency;
        set => _frequency = value;
    }
}
