using Kestrune.Platform.Content.Serialization;
using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Cameras;

/// <summary>
/// Moves its camera toward the influence-weighted centre of its targets after the frame's
/// updates, then lets the extensions on the same object adjust it: zoom-to-fit sets the
/// orthographic size, the shake adds its offset. It runs on unscaled time, so slowing the game's
/// clocks does not slow the view.
/// </summary>
public sealed class FollowCamera2D : Behaviour
{
    private List<CameraTarget> _targets = [];
    private Vector2 _center;
    private bool _placed;

    /// <summary>Seconds to close most of the distance to the targets; 0 follows at once.</summary>
    [SerializeField] private float _smoothness = 0.15f;

    public float Smoothness
    {
        get => _smoothness;
        set => _smoothness = value;
    }

    [SerializeField] private bool _followHorizontal = true;

    public bool FollowHorizontal
    {
        get => _followHorizontal;
        set => _followHorizontal = value;
    }

    [SerializeField] private bool _followVertical = true;

    public bool FollowVertical
    {
        get => _followVertical;
        set => _followVertical = value;
    }

    /// <summary>Added to the targets' centre.</summary>
    [SerializeField] private Vector2 _overallOffset;

    public Vector2 OverallOffset
    {
        get => _overallOffset;
        set => _overallOffset = value;
    }

    public IReadOnlyList<CameraTarget> CameraTargets => _targets;

    /// <summary>The camera on this object.</summary>
    public Camera? GameCamera => GetComponent<Camera>();

    /// <summary>Follows <paramref name="target"/>; with a duration its weight eases in over that many seconds.</summary>
    public CameraTarget AddCameraTarget(Transform target, float targetInfluenceH = 1f, float targetInfluenceV = 1f, float duration = 0f, Vector2 targetOffset = default)
    {
        ArgumentNullException.ThrowIfNull(target);
        var record = new CameraTarget(target, targetInfluenceH, targetInfluenceV, targetOffset);
        Ease(record, duration, leaving: false);
        _targets.Add(record);
        return record;
    }

    /// <summary>Stops following <paramref name="target"/>, at once or easing out over <paramref name="duration"/>; a transform not followed is ignored.</summary>
    public void RemoveCameraTarget(Transform? target, float duration = 0f)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_targets[i].TargetTransform, target)) continue;
            Leave(i, duration);
        }
    }

    public void RemoveAllCameraTargets(float duration = 0f)
    {
        for (var i = _targets.Count - 1; i >= 0; i--) Leave(i, duration);
    }

    /// <summary>Puts the camera on its targets at once, skipping the smoothing (after a scene change).</summary>
    public void CenterOnTargets()
    {
        if (TargetCenter() is { } center) Place(center);
    }

    protected internal override void LateUpdate()
    {
        var dt = Engine.Time.UnscaledDeltaTime;
        StepPresence(dt);
        if (TargetCenter() is { } center)
        {
            // Snapping also mends a centre that went non-finite: easing from NaN would stay NaN for good.
            if (!_placed || !(Smoothness > 0f) || !float.IsFinite(_center.X) || !float.IsFinite(_center.Y)) _center = center;
            else _center = Vector2.Lerp(_center, center, 1f - MathF.Exp(-dt * 3f / Smoothness));
            _placed = true;
        }
        else if (!_placed)
        {
            var p = Transform.Position;
            _center = new Vector2(p.X, p.Y);
        }
        if (GetComponent<ZoomToFitTargets2D>() is { Enabled: true } zoom) zoom.Fit(this, dt);
        var shake = GetComponent<CameraShake2D>() is { Enabled: true } shaker ? shaker.Step(dt) : Vector2.Zero;
        var position = Transform.Position;
        var view = _center + OverallOffset + shake;
        Transform.Position = new Vector3(FollowHorizontal ? view.X : position.X, FollowVertical ? view.Y : position.Y, position.Z);
    }

    // A copy follows nothing of its own yet: the member-wise copy would share the original's list.
    protected internal override void OnCloned(Component original)
    {
        _targets = [];
        _placed = false;
    }

    /// <summary>The influence-weighted centre of the live targets, or none when no weight is left.</summary>
    internal Vector2? TargetCenter()
    {
        float wx = 0, wy = 0, x = 0, y = 0;
        foreach (var t in _targets)
        {
            if (!t.TargetTransform.IsAlive) continue;
            var p = t.TargetPosition;
            var h = t.TargetInfluenceH * t.Presence;
            var v = t.TargetInfluenceV * t.Presence;
            // A target at NaN or at infinity (or weighted so) is left out rather than carried into the view.
            if (!float.IsFinite(p.X * h) || !float.IsFinite(p.Y * v) || !float.IsFinite(h) || !float.IsFinite(v)) continue;
            x += p.X * h;
            y += p.Y * v;
            wx += h;
            wy += v;
        }
        if (wx <= 0f && wy <= 0f) return null;
        var current = _center;
        return new Vector2(wx > 0f ? x / wx : current.X, wy > 0f ? y / wy : current.Y);
    }

    private void Place(Vector2 center)
    {
        _center = center;
        _placed = true;
        var position = Transform.Position;
        Transform.Position = new Vector3(center + OverallOffset, position.Z);
    }

    private void Leave(int index, float duration)
    {
        if (duration <= 0f)
        {
            _targets.RemoveAt(index);
            return;
        }
        Ease(_targets[index], duration, leaving: true);
    }

    private static void Ease(CameraTarget target, float duration, bool leaving)
    {
        target.Leaving = leaving;
        target.Rate = duration > 0f ? 1f / duration : float.PositiveInfinity;
        if (float.IsPositiveInfinity(target.Rate)) target.Presence = leaving ? 0f : 1f;
    }

    private void StepPresence(float dt)
    {
        // Walks backwards so finished leavers can be dropped in the same pass.
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (!t.TargetTransform.IsAlive)
            {
                _targets.RemoveAt(i);
                continue;
            }
            var step = float.IsPositiveInfinity(t.Rate) ? 1f : t.Rate * dt;
            t.Presence = Math.Clamp(t.Presence + (t.Leaving ? -step : step), 0f, 1f);
            if (t.Leaving && t.Presence <= 0f) _targets.RemoveAt(i);
        }
    }
}
