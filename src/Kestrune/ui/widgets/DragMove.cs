using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Events;

namespace Framework;

/// <summary>
/// Drags an element after the pointer with easing (80 % of the remaining way each frame), kept inside the
/// area that two marker children of <see cref="validArea"/> span when one is set. The area may show
/// itself through its canvas group while a drag lasts.
/// </summary>
public sealed class DragMove : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Image? body;
    private RectTransform? bodyRect;
    private RectTransform? canvasRectangle;
    private bool dragging;
    private Vector2 targetPosition;
    private Vector2 offset;
    private PointerEventData? _pointerEventData;
    private EventSystem? _eventSystem;
    private CanvasGroup? _canvasValidGroup;
    private Transform? _leftBottomTransform;
    private Transform? _rightUpTransform;
    private Vector2 _leftBottom;
    private Vector2 _rightUp;

    /// <summary>Optional: its first child marks the bottom-left corner of the allowed area, its second the top-right.</summary>
    public SceneObject? validArea;

    public bool showValidArea;

    protected override void Start()
    {
        body = GetComponent<Image>();
        bodyRect = Transform as RectTransform;
        canvasRectangle = Transform.Parent as RectTransform;
        _eventSystem = EventSystem.Current;
        if (_eventSystem is not null) _pointerEventData = new PointerEventData(_eventSystem);
        if (validArea is not { IsAlive: true } area) return;
        _canvasValidGroup = area.GetComponent<CanvasGroup>();
        if (area.Transform.ChildCount >= 2)
        {
            _leftBottomTransform = area.Transform.GetChild(0);
            _rightUpTransform = area.Transform.GetChild(1);
        }
        UpdateValidArea();
    }

    protected override void Update()
    {
        if (!dragging || bodyRect is not { IsAlive: true } rect) return;
        rect.AnchoredPosition += 0.8f * (targetPosition - rect.AnchoredPosition);
    }

    /// <summary>Reads the corners again from the markers; call it after moving them.</summary>
    public void UpdateValidArea()
    {
        if (validArea is null || canvasRectangle is null) return;
        var camera = _pointerEventData?.PressEventCamera;
        if (_leftBottomTransform is { } lb && RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRectangle, Flat(lb.Position), camera, out var l))
            _leftBottom = l;
        if (_rightUpTransform is { } ru && RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRectangle, Flat(ru.Position), camera, out var r))
            _rightUp = r;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (bodyRect is null || canvasRectangle is null) return;
        targetPosition = bodyRect.AnchoredPosition;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRectangle, eventData.Position, eventData.PressEventCamera, out var l))
        {
            offset = bodyRect.AnchoredPosition - l;
            dragging = true;
        }
        ShowArea(true);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (canvasRectangle is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRectangle, eventData.Position, eventData.PressEventCamera, out var l)) return;
        targetPosition = l + offset;
        if (validArea is not null) targetPosition = Vector2.Clamp(targetPosition, _leftBottom, Vector2.Max(_leftBottom, _rightUp));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        dragging = false;
        ShowArea(false);
    }

    private void ShowArea(bool shown)
    {
        if (_canvasValidGroup is not { IsAlive: true } group || !showValidArea) return;
        group.BlocksRaycasts = shown;
        group.Alpha = shown ? 1f : 0f;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
