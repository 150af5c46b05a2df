using System.Numerics;
using Kestrune.Platform.Objects;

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
    public int pointerId { get; set; } = -1;

    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

    public InputButton button { get; set; }

    /// <summary>Presses on the same object less than 0.3 s apart count up; another object starts again at 1.</summary>
    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>Whether a release over the pressed object still makes a click (a drag of another object clears it).</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>Whether a drag begins only past the event system's pixel threshold; a drag handler may clear it at initialise-potential-drag.</summary>
    public bool useDragThreshold { get; set; }

    public bool dragging { get; set; }

    /// <summary>The object the pointer is over (its enter handler's object), or null.</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that took the press (its pointer-down or click handler), or null.</summary>
    public SceneObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value)) return;
            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The object pressed before <see cref="pointerPress"/>, for counting clicks.</summary>
    public SceneObject? lastPress { get; private set; }

    /// <summary>The object hit by the press, whether or not it handles it.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The click handler found at the press; a release over the same handler clicks it.</summary>
    public SceneObject? pointerClick { get; set; }

    /// <summary>The drag handler found at the press, or null.</summary>
    public SceneObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is over, innermost first, each sent an enter and later an exit.</summary>
    public List<SceneObject> hovered { get; } = [];

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} {button} at {position} (pressed at {pressPosition}), over {pointerEnter?.Name ?? "nothing"}, " +
        $"press {pointerPress?.Name ?? "none"}, drag {pointerDrag?.Name ?? "none"}{(dragging ? " (dragging)" : "")}, clicks {clickCount}";
}
