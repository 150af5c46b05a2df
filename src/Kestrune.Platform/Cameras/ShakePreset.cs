using System.Numerics;

namespace Kestrune.Platform.Cameras;

/// <summary>A named camera shake: how far it moves the view on each axis, for how long, and how fast.</summary>
public sealed class ShakePreset
{
    public string Name { get; set; } = "shake";

    /// <summary>The largest offset on each axis, in world units, at the start; it fades linearly to 0.</summary>
    public Vector2 Strength { get; set; } = new(0.3f, 0.3f);

    public float Duration { get; set; } = 0.3f;

    /// <summary>New offsets per second.</summary>
    public float Frequency { get; set; } = 30f;
}
