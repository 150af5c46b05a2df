using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Cameras;

/// <summary>
/// The follow camera's zoom-to-fit extension: while enabled it sets the camera's orthographic size
/// so every target, with a margin, stays in view, within a smallest and largest size.
/// </summary>
public sealed class ZoomToFitTargets2D : Behaviour
{
    /// <summary>World units kept free around the targets on each side.</summary>
    [SerializeField] private float _margin = 1f;

    public float Margin
    {
        get => _margin;
        set => _margin = value;
    }

    [SerializeField] private float _minOrthographicSize = 3f;

    public float MinOrthographicSize
    {
        get => _minOrthographicSize;
        set => _minOrthographicSize = value;
    }

    [SerializeField] private float _maxOrthographicSize = 12f;

    public float MaxOrthographicSize
    {
        get => _maxOrthographicSize;
        set => _maxOrthographicSize = value;
    }

    /// <summary>Seconds to close most of the size difference; 0 sets it at once.</summary>
    [SerializeField] private float _smoothness = 0.3f;

    public float Smoothness
    {
        get => _smoothness;
        set => _smoothness = value;
    }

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
        // A NaN limit or margin leaves the size alone; a size gone non-finite is replaced, not eased from.
        if (!float.IsFinite(wanted)) return;
        camera.OrthographicSize = !(Smoothness > 0f) || !float.IsFinite(camera.OrthographicSize)
            ? wanted
            : camera.OrthographicSize + (wanted - camera.OrthographicSize) * (1f - MathF.Exp(-dt * 3f / Smoothness));
    }
}
