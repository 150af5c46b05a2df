using System.Numerics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Cameras;

/// <summary>
/// One transform the follow camera keeps in view, weighted per axis by its influence. The
/// influence eases in from 0 over the duration it was added with, and out again when it is removed
/// with a duration.
/// </summary>
public sealed class CameraTarget
{
    internal CameraTarget(Transform target, float influenceH, float influenceV, Vector2 offset)
    {
        TargetTransform = target;
        TargetInfluenceH = influenceH;
        TargetInfluenceV = influenceV;
        TargetOffset = offset;
    }

    public Transform TargetTransform { get; }

    /// <summary>The horizontal weight once fully in.</summary>
    public float TargetInfluenceH { get; set; }

    /// <summary>The vertical weight once fully in.</summary>
    public float TargetInfluenceV { get; set; }

    public Vector2 TargetOffset { get; set; }

    /// <summary>From 0 (out) to 1 (fully in); the weights are the influences times this.</summary>
    public float Presence { get; internal set; }

    /// <summary>Presence per second while easing; infinite for an at-once change.</summary>
    internal float Rate { get; set; } = float.PositiveInfinity;

    internal bool Leaving { get; set; }

    public Vector2 TargetPosition
    {
        get
        {
            var p = TargetTransform.Position;
            return new Vector2(p.X, p.Y) + TargetOffset;
        }
    }
}
