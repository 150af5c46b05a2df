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
    public const int kMouseId = 0;

    /// <summary>Presses on one object closer together than this (unscaled seconds) count as one more click.</summary>
    public const float kDoubleClickTime = 0.3f;

    private readonly Dictionary<int, PointerEventData> _touchData = [];
    private readonly PointerEventData?[] _mouseData = new PointerEventData?[3];
    private readonly List<int> _idScratch = [];

    /// <summary>The record of a touch pointer, made when absent if asked; true when it was made now.</summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (_touchData.TryGetValue(id, out var found) || !create)
        {
            data = found!;
            return false;
        }
        data = new PointerEventData(eventSystem) { pointerId = id };
        _touchData[id] = data;
        return true;
    }

    protected void RemovePointerData(PointerEventData data) => _touchData.Remove(data.pointerId);

    /// <summary>The mouse's record for one button, made on first use.</summary>
    protected PointerEventData GetMouseData(PointerEventData.InputButton button, out bool created)
    {
        var slot = (int)button;
        created = _mouseData[slot] is null;
        return _mouseData[slot] ??= new PointerEventData(eventSystem) { pointerId = kMouseId, button = button };
    }

    /// <summary>A touch converted into its pointer's record, raycast at its position.</summary>
    protected PointerEventData GetTouchPointerEventData(Touch touch, out bool pressed, out bool released)
    {
        var created = GetPointerData(touch.FingerId + 1, out var data, true);
        data.Reset();
        pressed = created || touch.Phase == TouchPhase.Began;
        released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        var position = ToEventPosition(touch.Position);
        if (created) data.position = position;
        data.delta = pressed ? Vector2.Zero : position - data.position;
        data.position = position;
        data.button = PointerEventData.InputButton.Left;
        if (touch.Phase == TouchPhase.Canceled) data.pointerCurrentRaycast = default;
        else data.pointerCurrentRaycast = RaycastFirst(data);
        return data;
    }

    /// <summary>The pointer's first hit this frame.</summary>
    protected RaycastResult RaycastFirst(PointerEventData data)
    {
        eventSystem.RaycastAll(data, raycastResultCache);
        var hit = FindFirstRaycast(raycastResultCache);
        raycastResultCache.Clear();
        return hit;
    }

    /// <summary>A point of the input state (pixels from the top left) as an event position (pixels, y up from the bottom).</summary>
    protected static Vector2 ToEventPosition(Vector2 screenPoint) =>
        new(screenPoint.X, Engine.Current.ScreenHeight - screenPoint.Y);

    /// <summary>A press: selection follows it, pointer-down goes up the hierarchy, a drag handler is readied.</summary>
    protected void ProcessPress(PointerEventData pointerEvent)
    {
        var currentOver = pointerEvent.pointerCurrentRaycast.sceneObject;
        pointerEvent.eligibleForClick = true;
        pointerEvent.delta = Vector2.Zero;
        pointerEvent.dragging = false;
        pointerEvent.useDragThreshold = true;
        pointerEvent.pressPosition = pointerEvent.position;
        pointerEvent.pointerPressRaycast = pointerEvent.pointerCurrentRaycast;

        DeselectIfSelectionChanged(currentOver, pointerEvent);

        var newPressed = ExecuteEvents.ExecuteHierarchy(currentOver, pointerEvent, ExecuteEvents.pointerDownHandler);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
        newPressed ??= newClick;

        var time = Engine.Current.Time.UnscaledTime;
        if (newPressed is not null && ReferenceEquals(newPressed, pointerEvent.lastPress) && time - pointerEvent.clickTime < kDoubleClickTime)
            pointerEvent.clickCount++;
        else
            pointerEvent.clickCount = 1;

        pointerEvent.pointerPress = newPressed;
        pointerEvent.rawPointerPress = currentOver;
        pointerEvent.pointerClick = newClick;
        pointerEvent.clickTime = time;

        pointerEvent.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOver);
        if (pointerEvent.pointerDrag is not null)
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.initializePotentialDrag);
    }

    /// <summary>
    /// A release: pointer-up to what was pressed, a click when the release is over the same click
    /// handler the press found, drop and end-drag when dragging, then hover follows the pointer.
    /// </summary>
    protected void ProcessRelease(PointerEventData pointerEvent, bool leavesScreen)
    {
        var currentOver = pointerEvent.pointerCurrentRaycast.sceneObject;
        ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
        if (pointerEvent.eligibleForClick && pointerEvent.pointerClick is not null && ReferenceEquals(pointerEvent.pointerClick, clickHandler))
            ExecuteEvents.Execute(pointerEvent.pointerClick, pointerEvent, ExecuteEvents.pointerClickHandler);

        if (pointerEvent.pointerDrag is not null && pointerEvent.dragging)
            ExecuteEvents.ExecuteHierarchy(currentOver, pointerEvent, ExecuteEvents.dropHandler);

        pointerEvent.eligibleForClick = false;
        pointerEvent.pointerPress = null;
        pointerEvent.rawPointerPress = null;
        pointerEvent.pointerClick = null;

        if (pointerEvent.pointerDrag is not null && pointerEvent.dragging)
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.endDragHandler);
        pointerEvent.dragging = false;
        pointerEvent.pointerDrag = null;

        // A lifted finger is nowhere: everything it hovered gets its exit. The mouse stays where it is.
        if (leavesScreen) HandlePointerExitAndEnter(pointerEvent, null);
        else if (!ReferenceEquals(currentOver, pointerEvent.pointerEnter))
        {
            HandlePointerExitAndEnter(pointerEvent, null);
            HandlePointerExitAndEnter(pointerEvent, currentOver);
        }
    }

    /// <summary>Hover follows the pointer's current hit.</summary>
    protected virtual void ProcessMove(PointerEventData pointerEvent) =>
        HandlePointerExitAndEnter(pointerEvent, pointerEvent.pointerCurrentRaycast.sceneObject);

    /// <summary>
    /// A moving pressed pointer: past the threshold its drag begins, the press is released on the
    /// pressed object when another object drags (no click then), and drag is sent every moving frame.
    /// </summary>
    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        if (!pointerEvent.IsPointerMoving() || pointerEvent.pointerDrag is null) return;
        if (!pointerEvent.dragging && ShouldStartDrag(pointerEvent.pressPosition, pointerEvent.position, eventSystem.pixelDragThreshold, pointerEvent.useDragThreshold))
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.beginDragHandler);
            pointerEvent.dragging = true;
        }
        if (!pointerEvent.dragging) return;
        if (!ReferenceEquals(pointerEvent.pointerPress, pointerEvent.pointerDrag))
        {
            ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
            pointerEvent.eligibleForClick = false;
            pointerEvent.pointerPress = null;
            pointerEvent.rawPointerPress = null;
        }
        ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.dragHandler);
    }

    protected static bool ShouldStartDrag(Vector2 pressPosition, Vector2 currentPosition, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPosition - currentPosition).LengthSquared() >= threshold * threshold;

    /// <summary>A press on something that cannot be selected clears the selection.</summary>
    protected void DeselectIfSelectionChanged(SceneObject? currentOver, BaseEventData pointerEvent)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOver);
        if (!ReferenceEquals(selectHandler, eventSystem.currentSelectedObject))
            eventSystem.SetSelectedObject(null, pointerEvent);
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
        eventSystem.SetSelectedObject(null, data);
    }

    public override bool IsPointerOverObject(int pointerId)
    {
        var data = pointerId == kMouseId ? _mouseData[0] : _touchData.GetValueOrDefault(pointerId);
        return data?.pointerEnter is { IsAlive: true };
    }

    /// <summary>The live pointer records, for the debug views and tests.</summary>
    public IEnumerable<PointerEventData> pointers =>
        _mouseData.Where(static d => d is not null).Concat(_touchData.Values)!;

    public override string ToString() => string.Join("\n", pointers.Select(static p => p.ToString()));
}
