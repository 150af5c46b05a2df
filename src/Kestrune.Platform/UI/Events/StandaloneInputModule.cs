using System.Numerics;
using Kestrune.Platform.Input;
using Kestrune.Platform.Loop;

namespace Kestrune.Platform.UI.Events;

/// <summary>
/// The input module for mouse, touch and keyboard. Each frame: the selected object gets
/// update-selected; touches are processed when there are any, the mouse otherwise (a touch screen
/// also moves the mouse, and the touch is the truth); then, unless a handler used the event, the arrow
/// keys move the selection and Enter or Escape submit or cancel on it. Events stop while the
/// application has no focus.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    private float _prevActionTime;
    private Vector2 _lastMoveVector;
    private int _consecutiveMoveCount;

    /// <summary>Navigation moves per second while an arrow is held, after the first repeat delay.</summary>
    public float InputActionsPerSecond { get; set; } = 10f;

    /// <summary>Seconds an arrow is held before the move repeats.</summary>
    public float RepeatDelay { get; set; } = 0.5f;

    public Key SubmitKey { get; set; } = Key.Enter;

    public Key CancelKey { get; set; } = Key.Escape;

    public override void ActivateModule()
    {
        var system = EventSystem;
        var toSelect = system.CurrentSelectedObject ?? system.FirstSelectedObject;
        system.SetSelectedObject(toSelect, GetBaseEventData());
    }

    public override void DeactivateModule() => ClearSelection();

    public override void Process()
    {
        if (!EventSystem.IsFocused) return;
        var usedEvent = SendUpdateEventToSelectedObject();
        if (!ProcessTouchEvents()) ProcessMouseEvent();
        if (!EventSystem.SendNavigationEvents) return;
        if (!usedEvent) usedEvent = SendMoveEventToSelectedObject();
        if (!usedEvent) SendSubmitEventToSelectedObject();
    }

    /// <summary>Every touch of the frame in the order they began; false when there were none.</summary>
    protected bool ProcessTouchEvents()
    {
        var state = Input;
        for (var i = 0; i < state.TouchCount; i++)
        {
            var pointer = GetTouchPointerEventData(state.GetTouch(i), out var pressed, out var released);
            if (pressed)
            {
                ProcessMove(pointer);
                ProcessPress(pointer);
            }
            if (released)
            {
                ProcessRelease(pointer, leavesScreen: true);
                RemovePointerData(pointer);
                continue;
            }
            ProcessMove(pointer);
            ProcessDrag(pointer);
        }
        return state.TouchCount > 0;
    }

    /// <summary>The mouse: each button's press and release, hover and drag on the left button, the wheel.</summary>
    protected void ProcessMouseEvent()
    {
        var state = Input;
        var left = GetMouseData(PointerEventData.InputButton.Left, out var created);
        left.Reset();
        var position = ToEventPosition(state.MousePosition);
        if (created) left.Position = position;
        left.Delta = position - left.Position;
        left.Position = position;
        // Wheel up is a positive scroll, as content moves with the wheel.
        left.ScrollDelta = new Vector2(0, state.ScrollDelta);
        left.PointerCurrentRaycast = RaycastFirst(left);

        ProcessButton(left, 0);
        ProcessMove(left);
        ProcessDrag(left);

        foreach (var button in (ReadOnlySpan<PointerEventData.InputButton>)[PointerEventData.InputButton.Right, PointerEventData.InputButton.Middle])
        {
            var data = GetMouseData(button, out _);
            data.Reset();
            data.Position = left.Position;
            data.Delta = left.Delta;
            data.ScrollDelta = left.ScrollDelta;
            data.PointerCurrentRaycast = left.PointerCurrentRaycast;
            ProcessButton(data, (int)button);
            ProcessDrag(data);
        }

        if (left.IsScrolling())
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.SceneObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left, ExecuteEvents.ScrollHandler);
        }
    }

    private void ProcessButton(PointerEventData data, int button)
    {
        var state = Input;
        if (state.WasMousePressed(button)) ProcessPress(data);
        if (state.WasMouseReleased(button)) ProcessRelease(data, leavesScreen: false);
    }

    protected bool SendUpdateEventToSelectedObject()
    {
        var selected = EventSystem.CurrentSelectedObject;
        if (selected is null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    /// <summary>
    /// The arrow keys as a move: the first press moves at once, holding repeats after the delay at
    /// the action rate, and turning by 90 degrees or more moves again at the action rate.
    /// </summary>
    protected bool SendMoveEventToSelectedObject()
    {
        var time = Engine.Current.Time.UnscaledTime;
        var movement = GetRawMoveVector();
        if (movement == Vector2.Zero)
        {
            _consecutiveMoveCount = 0;
            return false;
        }
        var similarDir = Vector2.Dot(movement, _lastMoveVector) > 0;
        var wait = similarDir && _consecutiveMoveCount == 1 ? RepeatDelay : 1f / MathF.Max(InputActionsPerSecond, 0.001f);
        if (!AnyArrowPressed() && time <= _prevActionTime + wait) return false;

        var axis = GetAxisEventData(movement.X, movement.Y, 0.6f);
        if (axis.MoveDir == MoveDirection.None)
        {
            _consecutiveMoveCount = 0;
            return false;
        }
        ExecuteEvents.Execute(EventSystem.CurrentSelectedObject, axis, ExecuteEvents.MoveHandler);
        if (!similarDir) _consecutiveMoveCount = 0;
        _consecutiveMoveCount++;
        _prevActionTime = time;
        _lastMoveVector = movement;
        return axis.Used;
    }

    protected bool SendSubmitEventToSelectedObject()
    {
        var selected = EventSystem.CurrentSelectedObject;
        if (selected is null) return false;
        var data = GetBaseEventData();
        if (Input.WasKeyPressed(SubmitKey)) ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        if (Input.WasKeyPressed(CancelKey)) ExecuteEvents.Execute(selected, data, ExecuteEvents.CancelHandler);
        return data.Used;
    }

    private Vector2 GetRawMoveVector()
    {
        var state = Input;
        var x = (state.IsKeyHeld(Key.Right) ? 1f : 0f) - (state.IsKeyHeld(Key.Left) ? 1f : 0f);
        var y = (state.IsKeyHeld(Key.Up) ? 1f : 0f) - (state.IsKeyHeld(Key.Down) ? 1f : 0f);
        return new Vector2(x, y);
    }

    private bool AnyArrowPressed()
    {
        var state = Input;
        return state.WasKeyPressed(Key.Left) || state.WasKeyPressed(Key.Right) || state.WasKeyPressed(Key.Up) || state.WasKeyPressed(Key.Down);
    }
}
