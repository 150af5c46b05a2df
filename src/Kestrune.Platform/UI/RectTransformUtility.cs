using System.Numerics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>
/// Conversions between screen points and UI rectangles. Screen points are pixels from the bottom left
/// of the screen, y up (the input state's mouse position is from the top left: flip y first). Without
/// a camera the screen point is the world point, as on an overlay canvas.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The world point on the rectangle's plane under a screen point.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var onScreen = camera is null ? new Vector3(screenPoint, 0f) : camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        // Looking down z, the rectangle's plane is met where the ray's z reaches it.
        var m = rect.LocalToWorldMatrix;
        var origin = new Vector3(m.M41, m.M42, m.M43);
        var normal = Vector3.Normalize(Vector3.Cross(new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23)));
        if (!float.IsFinite(normal.X) || MathF.Abs(normal.Z) < 1e-6f)
        {
            worldPoint = default;
            return false;
        }
        var distance = Vector3.Dot(origin - onScreen, normal) / normal.Z;
        worldPoint = onScreen + new Vector3(0, 0, distance);
        return true;
    }

    /// <summary>A screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector3 world;
        if (camera is null && rect.IsFlat(out var planeZ))
        {
            // The usual UI rectangle turns only about z: its plane is z = constant, no ray to intersect.
            // Raycasters test every graphic this way each frame.
            world = new Vector3(screenPoint, planeZ);
        }
        else if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out world))
        {
            localPoint = default;
            return false;
        }
        var local = Vector3.Transform(world, rect.CachedWorldToLocal);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (camera is null && rect.TryContainsFlatPoint(screenPoint, out var inside)) return inside;
        return ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);
    }

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
