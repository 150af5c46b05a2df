using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Loop;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;

namespace Framework;

/// <summary>
/// Two-finger zoom of a scroll view's content, between the scale at which it covers its parent and three
/// times that. The pivot follows the fingers, so the content grows around them, and scrolling is locked
/// while two fingers are down.
/// </summary>
public sealed class PinchZoom : GameLogic, ILogicUpdate
{
    [SerializeField] internal float _zoomSpeed = 0.01f;
    [SerializeField] internal RectTransform? _zoomTarget;
    [SerializeField] internal ScrollRect? _scrollRect;
    [SerializeField] internal bool _scroll;
    [SerializeField] internal CanvasGroup? _canvasGroup;

    private float _scaleSize = -1f;
    private bool _scrollEnable = true;
    private bool _usePositionPivot;

    internal float CoverScale => _scaleSize;

    public void OnLogicUpdate()
    {
        if (_zoomTarget is not { IsAlive: true } target) return;
        if (_scaleSize < 0f) MeasureCover(target);
        if (_canvasGroup is not { IsAlive: true, BlocksRaycasts: true }) return;
        var engine = Engine.Current;
        var input = engine.Input;
        if (input.TouchCount == 2)
        {
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            var p0 = t0.Position - t0.DeltaPosition;
            var p1 = t1.Position - t1.DeltaPosition;
            if (_scrollEnable && engine.ScreenWidth > 0 && engine.ScreenHeight > 0)
            {
                _usePositionPivot = false;
                var m = (p0 + p1) / 2f;
                ResetPivot(target, new Vector2(m.X / engine.ScreenWidth, m.Y / engine.ScreenHeight));
            }
            var d = Vector2.Distance(p0, p1) - Vector2.Distance(t0.Position, t1.Position);
            if (d > 0f) CheckPosition(target);
            var s = Math.Clamp(target.LocalScale.X - d * _zoomSpeed, _scaleSize, 3f * _scaleSize);
            target.LocalScale = new Vector3(s, s, s);
        }
        EnableScroll(input.TouchCount != 2);
    }

    private void MeasureCover(RectTransform target)
    {
        var size = target.Rect.Size;
        var parent = (target.Parent as RectTransform)?.Rect.Size ?? Vector2.Zero;
        if (!(size.X > 0f) || !(size.Y > 0f)) return;
        _scaleSize = Math.Max(parent.X / size.X, parent.Y / size.Y);
        target.LocalScale = new Vector3(_scaleSize, _scaleSize, _scaleSize);
    }

    /// <summary>Moves the pivot to <paramref name="pivot"/> and shifts the target so it stays where it was on screen.</summary>
    private static void ResetPivot(RectTransform target, Vector2 pivot)
    {
        var c = target.LocalScale;
        var z = target.Rect.Size;
        var q = target.Pivot;
        target.Pivot = pivot;
        target.LocalPosition -= new Vector3(c.X * z.X * (q.X - pivot.X), c.Y * z.Y * (q.Y - pivot.Y), 0f);
    }

    private void CheckPosition(RectTransform target)
    {
        if (_usePositionPivot) return;
        _usePositionPivot = true;
        var c = target.LocalScale.X;
        var z = target.Rect.Size;
        var q = target.Pivot;
        var o = target.OffsetMin;
        var p = (target.Parent as RectTransform)?.Rect.Size ?? Vector2.Zero;
        ResetPivot(target, new Vector2(Axis(c, z.X, q.X, o.X, p.X), Axis(c, z.Y, q.Y, o.Y, p.Y)));
    }

    private static float Axis(float c, float size, float pivot, float offset, float parent)
    {
        var overhang = c * size - parent;
        if (!(overhang > 0f)) return 0f;
        var at = Math.Clamp((c - 1f) * pivot * size - offset - parent * 0.5f, 0f, overhang);
        return at / overhang;
    }

    private void EnableScroll(bool enable)
    {
        if (!_scroll || enable == _scrollEnable) return;
        _scrollEnable = enable;
        if (_scrollRect is not { IsAlive: true } scroll) return;
        scroll.Horizontal = enable;
        scroll.Vertical = enable;
    }
}
