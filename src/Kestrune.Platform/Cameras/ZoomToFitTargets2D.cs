using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Cameras;

/// <summary>
/// The follow camera's zoom-to-fit extension: while enabled it sets the camera's orthographic size
/// so every target, with a margin, stays in view, within a smallest and largest size.
/// </summary>
public sealed class ZoomToFitTargets2D : Behaviour
{
    /// <summary>World units kept free around the targets on each side.</summary>
    public float Margin { get; set; } = 1f;

    public float MinOrthographicSize { get; set; } = 3f;

    public float MaxOrthographicSize { get; set; } = 12f;

    /// <summary>Seconds to close most of the size difference; 0 sets it at once.</summary>
    public float Smoothness { get; set; } = 0.3f;

    internal void Fit(FollowCamera2D follow, float dt)
    {
        var camera = follow.GameCamera;
        if (camera is null || follow.TargetCenter() is not { } center) return;
        var aspect = camera.PixelHeight > 0 ? camera.PixelWidth / camera.PixelHeight : 1f;
        float half = 0f;
        foreach (var t in follow.CameraTargets)
        {
            if (!t.TargetTransform.IsAlive || t.Presence <= 0f) continue;
            var d = t.TargetPosition - center;
            half = MathF.Max(half, MathF.Max(MathF.Abs(d.Y), MathF.Abs(d.X) / MathF.Max(aspect, 1e-4f)));
        }
        var wanted = Math.Clamp(half + Margin, MinOrthographicSize, MathF.Max(MinOrthographicSize, MaxOrthographicSize));
        camera.OrthographicSize = Smoothness <= 0f
            ? wanted
            : camera.OrthographicSize + (wanted - camera.OrthographicSize) * (1f - MathF.Exp(-dt * 3f / Smoothness));
    }
}
