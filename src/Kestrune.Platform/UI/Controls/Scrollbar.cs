using System.Collections;
using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Routines;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.UI.Controls;

/// <summary>
/// A handle that slides along its parent: <see cref="Size"/> is the handle's share of the track and
/// <see cref="Value"/> its position (0 to 1, in steps when <see cref="NumberOfSteps"/> is above 1).
/// Dragging the handle moves it with the pointer; holding the track pages towards the pointer every
/// frame until the handle reaches it. A scroll view drives and follows its scrollbars.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private SliderDirection _direction;
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private int _numberOfSteps;

    private UIEvent<float> _onValueChanged = new();
    private Vector2 _offset;
    private bool _pointerDownAndNotDragging;
    private Routine? _pager;

    public UIEvent<float> OnValueChanged => _onValueChanged;

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => Stepped(_value);
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            var size = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_size == size) return;
            _size = size;
            UpdateVisuals();
        }
    }

    /// <summary>Above 1, the value snaps to that many evenly spaced positions.</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = Math.Max(0, value);
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _pointerDownAndNotDragging = false;
        if (!MayDrag(eventData) || _handleRect is not { IsAlive: true } handle) return;
        _offset = Vector2.Zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.Position, eventData.EnterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.Position, eventData.PressEventCamera, out var local))
            _offset = local - handle.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _pointerDownAndNotDragging = true;
        if (_pager is not null) StopRoutine(_pager);
        _pager = StartRoutine(PageTowards(eventData));
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        _pointerDownAndNotDragging = false;
    }

    /// <summary>Along its axis the arrows step the value by its size (or one step); across it they navigate.</summary>
    public override void OnMove(AxisEventData eventData)
    {
        if (IsActive() && IsInteractable() && SliderAxis.MoveStep(this, _direction, eventData.MoveDir, _numberOfSteps > 1 ? 1f / (_numberOfSteps - 1) : 0.1f) is { } change)
        {
            Set(Value + change, true);
            return;
        }
        base.OnMove(eventData);
    }

    private int Axis => SliderAxis.Of(_direction);

    private bool ReverseValue => SliderAxis.IsReversed(_direction);

    private bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.Button == PointerEventData.InputButton.Left;

    /// <summary>The handle's corner under the pointer (less where it was grabbed), as a share of the free track.</summary>
    private void UpdateDrag(PointerEventData eventData)
    {
        if (_handleRect is not { IsAlive: true } handle || handle.Parent is not RectTransform track) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var trackRect = track.Rect;
        var handleCentre = local - _offset - trackRect.Min;
        var handleCorner = handleCentre - (handle.Rect.Size - handle.SizeDelta) * 0.5f;
        var free = (Axis == 0 ? trackRect.Width : trackRect.Height) * (1f - _size);
        if (free <= 0) return;
        var t = Math.Clamp((Axis == 0 ? handleCorner.X : handleCorner.Y) / free, 0f, 1f);
        Set(ReverseValue ? 1f - t : t, true);
    }

    /// <summary>While the track is held outside the handle, the value moves by one size per frame towards the pointer.</summary>
    private IEnumerator PageTowards(PointerEventData eventData)
    {
        while (_pointerDownAndNotDragging && IsPointerDown)
        {
            if (_handleRect is not { IsAlive: true } handle) yield break;
            if (!RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.Position, eventData.EnterEventCamera)
                && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.Position, eventData.PressEventCamera, out var local))
            {
                var along = Axis == 0 ? local.X : local.Y;
                var change = along < 0 ? -_size : _size;
                Set(Value + (ReverseValue ? -change : change), true);
            }
            yield return null;
        }
        _pager = null;
    }

    private float Stepped(float value) =>
        _numberOfSteps > 1 ? MathF.Round(value * (_numberOfSteps - 1)) / (_numberOfSteps - 1) : value;

    private void Set(float input, bool sendCallback)
    {
        var value = Stepped(float.IsNaN(input) ? 0f : Math.Clamp(input, 0f, 1f));
        if (_value == value) return;
        _value = value;
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(value);
    }

    /// <summary>Places the handle's anchors: its size along the axis, at the value's share of the free track.</summary>
    private void UpdateVisuals()
    {
        if (_handleRect is not { IsAlive: true } handle) return;
        var min = Vector2.Zero;
        var max = Vector2.One;
        var start = Value * (1f - _size);
        if (ReverseValue) SetSpan(ref min, ref max, 1f - start - _size, 1f - start);
        else SetSpan(ref min, ref max, start, start + _size);
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    private void SetSpan(ref Vector2 min, ref Vector2 max, float from, float to)
    {
        if (Axis == 0)
        {
            min.X = from;
            max.X = to;
        }
        else
        {
            min.Y = from;
            max.Y = to;
        }
    }

    private protected override void OnRunningChanged(bool running)
    {
        base.OnRunningChanged(running);
        if (running)
        {
            Set(_value, false);
            UpdateVisuals();
        }
        else
        {
            _pointerDownAndNotDragging = false;
            _pager = null;
        }
    }

    // A copy made by instantiation starts with its own events and state: listeners added at run time
    // belong to the original, as do its caches and delegates bound to it.
    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _onValueChanged = new UIEvent<float>();
        _pager = null;
        _pointerDownAndNotDragging = false;
    }
}
