using System.Numerics;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>Spins an icon a fixed number of degrees each frame (per frame, not per second).</summary>
public sealed class IconRotate : Behaviour
{
    public Transform? icon;
    public float speed = 5f;

    protected override void Awake() => icon = Transform;

    protected override void Update() => icon?.Rotate(new Vector3(0f, 0f, speed));
}
