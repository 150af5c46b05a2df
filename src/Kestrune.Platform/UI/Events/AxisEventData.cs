using System.Numerics;

namespace Kestrune.Platform.UI.Events;

/// <summary>A navigation move: the raw move vector (y up) and the direction it was read as.</summary>
public sealed class AxisEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
