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
    public float inputActionsPerSecond { get; set; } = 10f;

    /// <summary>Seconds an arrow is held before the move repeats.</summary>
    public float repeatDelay { get; set; } = 0.5f;

    public Key submitKey { get; set; } = Key.Enter;

    public Key cancelKey { get; set; } = Key.Escape;

    public override void ActivateModule()
    {
        var system = eventSystem;
        var toSelect = system.currentSelectedObject ?? system.firstSelectedObject;
        system.SetSelectedObject(toSelect, GetBaseEventData());
    }

    public override void DeactivateModule() => ClearSelection();

    public override void Process()
    {
        if (!eventSystem.isFocused) return;
        var usedEvent = SendUpdateEventToSelectedObject();
        if (!ProcessTouchEvents()) ProcessMouseEvent();
        if (!eventSystem.sendNavigationEvents) return;
        if (!usedEvent) usedEvent = SendMoveEventToSelectedObject();
        if (!usedEvent) SendSubmitEventToSelectedObject();
    }

    /// <summary>Every touch of the frame in the order they began; false when there were none.</summary>
    protected bool ProcessTouchEvents()
    {
        var state = input;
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
        var state = input;
        var left = GetMouseData(PointerEventData.InputButton.Left, out var created);
        left.Reset();
        var position = ToEventPosition(state.MousePosition);
        if (created) left.position = position;
        left.delta = position - left.position;
        left.position = position;
        // Wheel up is a positive scroll, as content moves with the wheel.
        left.scrollDelta = new Vector2(0, state.ScrollDelta);
        left.pointerCurrentRaycast = RaycastFirst(left);

        ProcessButton(left, 0);
        ProcessMove(left);
        ProcessDrag(left);

        foreach (var button in (ReadOnlySpan<PointerEventData.InputButton>)[PointerEventData.InputButton.Right, PointerEventData.InputButton.Middle])
        {
            var data = GetMouseData(button, out _);
            data.Reset();
            data.position = left.position;
            data.delta = left.delta;
            data.scrollDelta = left.scrollDelta;
            data.pointerCurrentRaycast = left.pointerCurrentRaycast;
            ProcessButton(data, (int)button);
            ProcessDrag(data);
        }

        if (left.IsScrolling())
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.sceneObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left, ExecuteEvents.scrollHandler);
        }
    }

    private void ProcessButton(PointerEventData data, int button)
    {
        var state = input;
        if (state.WasMousePressed(button)) ProcessPress(data);
        if (state.WasMouseReleased(button)) ProcessRelease(data, leavesScreen: false);
    }

    protected bool SendUpdateEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedObject;
        if (selected is null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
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
        var wait = similarDir && _consecutiveMoveCount == 1 ? repeatDelay : 1f / MathF.Max(inputActionsPerSecond, 0.001f);
        if (!AnyArrowPressed() && time <= _prevActionTime + wait) return false;

        var axis = GetAxisEventData(movement.X, movement.Y, 0.6f);
        if (axis.moveDir == MoveDirection.None)
        {
            _consecutiveMoveCount = 0;
            return false;
        }
        ExecuteEvents.Execute(eventSystem.currentSelectedObject, axis, ExecuteEvents.moveHandler);
        if (!similarDir) _consecutiveMoveCount = 0;
        _consecutiveMoveCount++;
        _prevActionTime = time;
        _lastMoveVector = movement;
        return axis.used;
    }

    protected bool SendSubmitEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedObject;
        if (selected is null) return false;
        var data = GetBaseEventData();
        if (input.WasKeyPressed(submitKey)) ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        if (input.WasKeyPressed(cancelKey)) ExecuteEvents.Execute(selected, data, ExecuteEvents.cancelHandler);
        return data.used;
    }

    private Vector2 GetRawMoveVector()
    {
        var state = input;
        var x = (state.IsKeyHeld(Key.Right) ? 1f : 0f) - (state.IsKeyHeld(Key.Left) ? 1f : 0f);
        var y = (state.IsKeyHeld(Key.Up) ? 1f : 0f) - (state.IsKeyHeld(Key.Down) ? 1f : 0f);
        return new Vector2(x, y);
    }

    private bool AnyArrowPressed()
    {
        var state = input;
        return state.WasKeyPressed(Key.Left) || state.WasKeyPressed(Key.Right) || state.WasKeyPressed(Key.Up) || state.WasKeyPressed(Key.Down);
    }
}
