using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Events;

namespace Framework.TouchControls;

/// <summary>A touch pad: its value is the touch relative to its centre in units of half its width, unclamped.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class FTCTouchJoystick : FTCBase, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public Vector2 Value;
    public bool IsPressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        IsPressed = true;
        UpdateValue(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public void OnDrag(PointerEventData eventData) => UpdateValue(eventData.Position);

    private void UpdateValue(Vector2 screenPosition)
    {
        var rect = (RectTransform)Transform;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPosition, null, out var local);
        // A pad of no width has no scale to measure in; it reads as centred rather than infinite.
        var halfWidth = rect.SizeDelta.X * 0.5f;
        Value = halfWidth == 0 ? Vector2.Zero : local / halfWidth;
    }
}
