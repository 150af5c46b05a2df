using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI.Events;

/// <summary>
/// One pointer as the input module tracks it across frames: where it is and was pressed, what it is
/// over, what it pressed and drags, and its clicks. Positions are screen points in pixels with y up
/// from the bottom of the screen, the space rect transforms of an overlay canvas live in.
/// </summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    /// <summary>Which mouse button a record stands for; touches are the left button.</summary>
    public enum InputButton
    {
        Left,
        Right,
        Middle,
    }

    private SceneObject? _pointerPress;

    /// <summary>The mouse is pointer 0, a touch is its finger id + 1; -1 until a module assigns one.</summary>
    public int PointerId { get; set; } = -1;

    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public InputButton Button { get; set; }

    /// <summary>Presses on the same object less than 0.3 s apart count up; another object starts again at 1.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    /// <summary>Whether a release over the pressed object still makes a click (a drag of another object clears it).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Whether a drag begins only past the event system's pixel threshold; a drag handler may clear it at initialise-potential-drag.</summary>
    public bool UseDragThreshold { get; set; }

    public bool Dragging { get; set; }

    /// <summary>The object the pointer is over (its enter handler's object), or null.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (its pointer-down or click handler), or null.</summary>
    public SceneObject? PointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value)) return;
            LastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The object pressed before <see cref="pointerPress"/>, for counting clicks.</summary>
    public SceneObject? LastPress { get; private set; }

    /// <summary>The object hit by the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The click handler found at the press; a release over the same handler clicks it.</summary>
    public SceneObject? PointerClick { get; set; }

    /// <summary>The drag handler found at the press, or null.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is over, innermost first, each sent an enter and later an exit.</summary>
    public List<SceneObject> Hovered { get; } = [];

    /// <summary>The camera of the raycaster that found what the pointer is over (null for an overlay canvas).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    /// <summary>The camera of the raycaster that found what was pressed; convert drag positions with it.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} {Button} at {Position} (pressed at {PressPosition}), over {PointerEnter?.Name ?? "nothing"}, " +
        $"press {PointerPress?.Name ?? "none"}, drag {PointerDrag?.Name ?? "none"}{(Dragging ? " (dragging)" : "")}, clicks {ClickCount}";
}
