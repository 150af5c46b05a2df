using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;

namespace Kestrune.Platform.Tweens;

/// <summary>Tweens of the usual properties, each targeting the component it drives (so it dies with it).</summary>
public static class TweenShortcuts
{
    /// <summary>The renderer's alpha from its present value to <paramref name="endAlpha"/>.</summary>
    public static Tween FadeTo(this SpriteRenderer renderer, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Tween.To(() => renderer.Color.A, a => renderer.Color = renderer.Color.WithAlpha(a), endAlpha, duration).SetTarget(renderer);
    }

    public static Tween ColorTo(this SpriteRenderer renderer, Color endColor, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var start = renderer.Color;
        return Tween.Float(0f, 1f, duration, t => renderer.Color = Lerp(start, endColor, t)).SetTarget(renderer);
    }

    /// <summary>The group's alpha from its present value to <paramref name="endAlpha"/>.</summary>
    public static Tween FadeTo(this CanvasGroup group, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tween.To(() => group.Alpha, a => group.Alpha = a, endAlpha, duration).SetTarget(group);
    }

    /// <summary>The graphic's colour alpha from its present value to <paramref name="endAlpha"/>.</summary>
    public static Tween FadeTo(this Graphic graphic, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tween.To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), endAlpha, duration).SetTarget(graphic);
    }

    public static Tween ColorTo(this Graphic graphic, Color endColor, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var start = graphic.Color;
        return Tween.Float(0f, 1f, duration, t => graphic.Color = Lerp(start, endColor, t)).SetTarget(graphic);
    }

    /// <summary>The world position from where it is now to <paramref name="endPosition"/>.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 endPosition, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var start = transform.Position;
        return Tween.Float(0f, 1f, duration, t => transform.Position = Vector3.Lerp(start, endPosition, t)).SetTarget(transform);
    }

    public static Tween LocalMoveTo(this Transform transform, Vector3 endPosition, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var start = transform.LocalPosition;
        return Tween.Float(0f, 1f, duration, t => transform.LocalPosition = Vector3.Lerp(start, endPosition, t)).SetTarget(transform);
    }

    public static Tween ScaleTo(this Transform transform, Vector3 endScale, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var start = transform.LocalScale;
        return Tween.Float(0f, 1f, duration, t => transform.LocalScale = Vector3.Lerp(start, endScale, t)).SetTarget(transform);
    }

    /// <summary>Unclamped, so overshooting eases overshoot the colour too.</summary>
    internal static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
