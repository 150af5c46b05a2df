using System.Numerics;
using Kestrune.Platform.Input;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.UI.Events;

/// <summary>
/// The pointer half of an input module: one record per pointer kept across frames, and the press,
/// release, hover and drag rules every pointer follows. The mouse is pointer 0 (one record per button,
/// all with id 0); a touch is pointer finger id + 1.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int MouseId = 0;

    /// <summary>Presses on one object closer together than this (unscaled seconds) count as one more click.</summary>
    public const float DoubleClickTime = 0.3f;

    private Dictionary<int, PointerEventData> _touchData = [];
    private PointerEventData?[] _mouseData = new PointerEventData?[3];
    private List<int> _idScratch = [];

    /// <summary>The record of a touch pointer, made when absent if asked; true when it was made now.</summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (_touchData.TryGetValue(id, out var found) || !create)
        {
            data = found!;
            return false;
        }
        data = new PointerEventData(EventSystem) { PointerId = id };
        _touchData[id] = data;
        return true;
    }

    protected void RemovePointerData(PointerEventData data) => _touchData.Remove(data.PointerId);

    /// <summary>The mouse's record for one button, made on first use.</summary>
    protected PointerEventData GetMouseData(PointerEventData.InputButton button, out bool created)
    {
        var slot = (int)button;
        created = _mouseData[slot] is null;
        return _mouseData[slot] ??= new PointerEventData(EventSystem) { PointerId = MouseId, Button = button };
    }

    /// <summary>A touch converted into its pointer's record, raycast at its position.</summary>
    protected PointerEventData GetTouchPointerEventData(Touch touch, out bool pressed, out bool released)
    {
        var created = GetPointerData(touch.FingerId + 1, out var data, true);
        data.Reset();
        pressed = created || touch.Phase == TouchPhase.Began;
        released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        var position = ToEventPosition(touch.Position);
        if (created) data.Position = position;
        data.Delta = pressed ? Vector2.Zero : position - data.Position;
        data.Position = position;
        data.Button = PointerEventData.InputButton.Left;
        if (touch.Phase == TouchPhase.Canceled) data.PointerCurrentRaycast = default;
        else data.PointerCurrentRaycast = RaycastFirst(data);
        return data;
    }

    /// <summary>The pointer's first hit this frame.</summary>
    protected RaycastResult RaycastFirst(PointerEventData data)
    {
        EventSystem.RaycastAll(data, RaycastResultCache);
        var hit = FindFirstRaycast(RaycastResultCache);
        RaycastResultCache.Clear();
        return hit;
    }

    /// <summary>A point of the input state (pixels from the top left) as an event position (pixels, y up from the bottom).</summary>
    protected static Vector2 ToEventPosition(Vector2 screenPoint) =>
        new(screenPoint.X, Engine.Current.ScreenHeight - screenPoint.Y);

    /// <summary>A press: selection follows it, pointer-down goes up the hierarchy, a drag handler is readied.</summary>
    protected void ProcessPress(PointerEventData pointerEvent)
    {
        var currentOver = pointerEvent.PointerCurrentRaycast.SceneObject;
        pointerEvent.EligibleForClick = true;
        pointerEvent.Delta = Vector2.Zero;
        pointerEvent.Dragging = false;
        pointerEvent.UseDragThreshold = true;
        pointerEvent.PressPosition = pointerEvent.Position;
        pointerEvent.PointerPressRaycast = pointerEvent.PointerCurrentRaycast;

        DeselectIfSelectionChanged(currentOver, pointerEvent);

        var newPressed = ExecuteEvents.ExecuteHierarchy(currentOver, pointerEvent, ExecuteEvents.PointerDownHandler);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
        newPressed ??= newClick;

        var time = Engine.Current.Time.UnscaledTime;
        if (newPressed is not null && ReferenceEquals(newPressed, pointerEvent.LastPress) && time - pointerEvent.ClickTime < DoubleClickTime)
            pointerEvent.ClickCount++;
        else
            pointerEvent.ClickCount = 1;

        pointerEvent.PointerPress = newPressed;
        pointerEvent.RawPointerPress = currentOver;
        pointerEvent.PointerClick = newClick;
        pointerEvent.ClickTime = time;

        pointerEvent.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOver);
        if (pointerEvent.PointerDrag is not null)
            ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.InitializePotentialDrag);
    }

    /// <summary>
    /// A release: pointer-up to what was pressed, a click when the release is over the same click
    /// handler the press found, drop and end-drag when dragging, then hover follows the pointer.
    /// </summary>
    protected void ProcessRelease(PointerEventData pointerEvent, bool leavesScreen)
    {
        var currentOver = pointerEvent.PointerCurrentRaycast.SceneObject;
        ExecuteEvents.Execute(pointerEvent.PointerPress, pointerEvent, ExecuteEvents.PointerUpHandler);

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
        if (pointerEvent.EligibleForClick && pointerEvent.PointerClick is not null && ReferenceEquals(pointerEvent.PointerClick, clickHandler))
            ExecuteEvents.Execute(pointerEvent.PointerClick, pointerEvent, ExecuteEvents.PointerClickHandler);

        if (pointerEvent.PointerDrag is not null && pointerEvent.Dragging)
            ExecuteEvents.ExecuteHierarchy(currentOver, pointerEvent, ExecuteEvents.DropHandler);

        pointerEvent.EligibleForClick = false;
        pointerEvent.PointerPress = null;
        pointerEvent.RawPointerPress = null;
        pointerEvent.PointerClick = null;

        if (pointerEvent.PointerDrag is not null && pointerEvent.Dragging)
            ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.EndDragHandler);
        pointerEvent.Dragging = false;
        pointerEvent.PointerDrag = null;

        // A lifted finger is nowhere: everything it hovered gets its exit. The mouse stays where it is.
        if (leavesScreen) HandlePointerExitAndEnter(pointerEvent, null);
        else if (!ReferenceEquals(currentOver, pointerEvent.PointerEnter))
        {
            HandlePointerExitAndEnter(pointerEvent, null);
            HandlePointerExitAndEnter(pointerEvent, currentOver);
        }
    }

    /// <summary>Hover follows the pointer's current hit.</summary>
    protected virtual void ProcessMove(PointerEventData pointerEvent) =>
        HandlePointerExitAndEnter(pointerEvent, pointerEvent.PointerCurrentRaycast.SceneObject);

    /// <summary>
    /// A moving pressed pointer: past the threshold its drag begins, the press is released on the
    /// pressed object when another object drags (no click then), and drag is sent every moving frame.
    /// </summary>
    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        if (!pointerEvent.IsPointerMoving() || pointerEvent.PointerDrag is null) return;
        if (!pointerEvent.Dragging && ShouldStartDrag(pointerEvent.PressPosition, pointerEvent.Position, EventSystem.PixelDragThreshold, pointerEvent.UseDragThreshold))
        {
            ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.BeginDragHandler);
            pointerEvent.Dragging = true;
        }
        if (!pointerEvent.Dragging) return;
        if (!ReferenceEquals(pointerEvent.PointerPress, pointerEvent.PointerDrag))
        {
            ExecuteEvents.Execute(pointerEvent.PointerPress, pointerEvent, ExecuteEvents.PointerUpHandler);
            pointerEvent.EligibleForClick = false;
            pointerEvent.PointerPress = null;
            pointerEvent.RawPointerPress = null;
        }
        ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.DragHandler);
    }

    protected static bool ShouldStartDrag(Vector2 pressPosition, Vector2 currentPosition, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPosition - currentPosition).LengthSquared() >= threshold * threshold;

    /// <summary>A press on something that cannot be selected clears the selection.</summary>
    protected void DeselectIfSelectionChanged(SceneObject? currentOver, BaseEventData pointerEvent)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOver);
        if (!ReferenceEquals(selectHandler, EventSystem.CurrentSelectedObject))
            EventSystem.SetSelectedObject(null, pointerEvent);
    }

    /// <summary>Every pointer leaves what it hovers and the selection is cleared.</summary>
    protected void ClearSelection()
    {
        var data = GetBaseEventData();
        _idScratch.Clear();
        _idScratch.AddRange(_touchData.Keys);
        foreach (var id in _idScratch)
            if (_touchData.TryGetValue(id, out var pointer)) HandlePointerExitAndEnter(pointer, null);
        _touchData.Clear();
        foreach (var mouse in _mouseData)
            if (mouse is not null) HandlePointerExitAndEnter(mouse, null);
        EventSystem.SetSelectedObject(null, data);
    }

    public override bool IsPointerOverObject(int pointerId)
    {
        var data = pointerId == MouseId ? _mouseData[0] : _touchData.GetValueOrDefault(pointerId);
        return data?.PointerEnter is { IsAlive: true };
    }

    /// <summary>The live pointer records, for the debug views and tests.</summary>
    public IEnumerable<PointerEventData> Pointers =>
        _mouseData.Where(static d => d is not null).Concat(_touchData.Values)!;

    public override string ToString() => string.Join("\n", Pointers.Select(static p => p.ToString()));

    // A copy made by instantiation starts with its own events and state: listeners added at run time
    // belong to the original, as do its caches and delegates bound to it.
    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _touchData = [];
        _mouseData = new PointerEventData?[3];
        _idScratch = [];
    }
}
