using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Events;

namespace Framework.TouchControls;

/// <summary>
/// A floating-joystick area: a touch anywhere in the outer area brings the joystick to the touch (kept
/// inside the inner area) and hands the pointer events on to it; the release puts it back.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class FTCDelta : FTCBase, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    // Set from the template.
#pragma warning disable CS0649
    [SerializeField]
    private RectTransform? _joystickRect;
    [SerializeField]
    private FTCBase? _joystick;
    [SerializeField]
    private RectTransform? _innerRect;
    [SerializeField]
    private RectTransform? _outerRect;
#pragma warning restore CS0649
    [SerializeField]
    private bool isLockEventByPointerId;
    [SerializeField]
    private bool isReleaseWhenDisable;
    public bool IsPressed;
    private int _lockedEventPointerId = -1;
    private Vector2 _originPosition;
    private Rect _inner;
    public bool fixedJoystick;

    public bool IsLockEventByPointerId { get => isLockEventByPointerId; set => isLockEventByPointerId = value; }

    public bool IsReleaseWhenDisable { get => isReleaseWhenDisable; set => isReleaseWhenDisable = value; }

    /// <summary>The joystick's resting anchored position.</summary>
    public Vector2 originPosition { get => _originPosition; set => _originPosition = value; }

    protected override void OnInitialize()
    {
        if (_joystickRect is not null) _originPosition = _joystickRect.AnchoredPosition;
        if (_innerRect is not null)
        {
            var position = _innerRect.LocalPosition;
            var size = _innerRect.Rect.Size;
            _inner = new Rect(position.X, position.Y, size.X, size.Y);
        }
        _lockedEventPointerId = -1;
    }

    protected override void OnDisable()
    {
        if (!IsReleaseWhenDisable) return;
        IsPressed = false;
        _lockedEventPointerId = -1;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (FilterByPointerId(eventData, false)) return;
        IsPressed = true;
        var outer = _outerRect ?? (RectTransform)Transform;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(outer, eventData.Position, null, out var point);
        if (!fixedJoystick && _joystickRect is { IsAlive: true })
            _joystickRect.AnchoredPosition = _inner.Contains(point) ? point : IntersectionWithRayFromCenter(_inner, point);
        (_joystick as IPointerDownHandler)?.OnPointerDown(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (FilterByPointerId(eventData, false)) return;
        (_joystick as IDragHandler)?.OnDrag(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (FilterByPointerId(eventData, true)) return;
        IsPressed = false;
        if (_joystickRect is { IsAlive: true }) _joystickRect.AnchoredPosition = _originPosition;
        (_joystick as IPointerUpHandler)?.OnPointerUp(eventData);
    }

    /// <summary>Unlike the joystick's filter, a release without a press passes.</summary>
    private bool FilterByPointerId(PointerEventData eventData, bool isRelease)
    {
        if (IsLockEventByPointerId && IsPressed && _lockedEventPointerId != -1 && _lockedEventPointerId != eventData.PointerId) return true;
        _lockedEventPointerId = isRelease ? -1 : eventData.PointerId;
        return false;
    }

    /// <summary>Where the ray from the rectangle's centre through the point leaves the rectangle.</summary>
    internal static Vector2 IntersectionWithRayFromCenter(Rect rect, Vector2 point)
    {
        var centre = rect.Center;
        var d = point - centre;
        // A point at the centre has no ray; without this the ratios below are 0/0 and the joystick lands at NaN.
        if (d == Vector2.Zero) return centre;
        var half = rect.Max - centre;
        var rx = d.X == 0 ? float.PositiveInfinity : half.X / MathF.Abs(d.X);
        var ry = d.Y == 0 ? float.PositiveInfinity : half.Y / MathF.Abs(d.Y);
        return rx < ry
            ? new Vector2(d.X > 0 ? rect.XMax : rect.X, centre.Y + d.Y * rx)
            : new Vector2(centre.X + d.X * ry, d.Y > 0 ? rect.YMax : rect.Y);
    }
}
