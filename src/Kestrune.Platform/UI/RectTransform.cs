using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.UI;

/// <summary>
/// The transform of a UI object: a rectangle placed by anchors (fractions of the parent's rectangle),
/// a pivot (a fraction of its own rectangle), an anchored position (of the pivot from the anchors'
/// reference point) and a size delta (its size beyond the anchors' span). The local position is derived
/// from these, so a parent that changes size moves and stretches its children.
/// Rect, local position and world matrix are cached until something in any UI layout changes.
/// </summary>
public sealed class RectTransform : Transform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    [SerializeField] private Vector2 _anchorMin = Half;
    [SerializeField] private Vector2 _anchorMax = Half;
    [SerializeField] private Vector2 _pivot = Half;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 _anchoredPosition;
    private float _localZ;

    private int _cachedAt = -1;
    private Rect _rect;
    private Vector2 _anchorReference;
    private int _matrixCachedAt = -1;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point the rectangle turns and scales around, as a fraction of its size from the bottom left.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>The size beyond the anchors' span: the size itself when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The pivot's position from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _localZ);
        set
        {
            if (value.Z == _localZ && new Vector2(value.X, value.Y) == _anchoredPosition) return;
            _localZ = value.Z;
            Set(ref _anchoredPosition, new Vector2(value.X, value.Y), force: true);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            Set(ref _anchoredPosition, _anchoredPosition + offset * (Vector2.One - _pivot), force: true);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            Set(ref _anchoredPosition, _anchoredPosition + offset * _pivot, force: true);
        }
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            Refresh();
            return new Vector3(_anchorReference + _anchoredPosition, _localZ);
        }
        set
        {
            Refresh();
            var anchored = new Vector2(value.X, value.Y) - _anchorReference;
            // Scroll views and drags write this every frame; an unchanged value must leave layouts cached.
            if (anchored == _anchoredPosition && value.Z == _localZ) return;
            _localZ = value.Z;
            Set(ref _anchoredPosition, anchored, force: true);
        }
    }

    public override Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            RefreshMatrix();
            return _localToWorld;
        }
    }

    /// <summary>
    /// For a rectangle in a plane of constant world z (turned only about z), whether the world point
    /// (x, y) on that plane falls inside it; false when the rectangle is tilted out of its plane.
    /// One cache check and no matrix copies: raycasters ask this of every graphic each frame.
    /// </summary>
    internal bool TryContainsFlatPoint(Vector2 point, out bool inside)
    {
        RefreshMatrix();
        inside = false;
        if (_localToWorld.M13 != 0 || _localToWorld.M23 != 0) return false;
        ref readonly var m = ref _worldToLocal;
        var z = _localToWorld.M43;
        var x = point.X * m.M11 + point.Y * m.M21 + z * m.M31 + m.M41;
        var y = point.X * m.M12 + point.Y * m.M22 + z * m.M32 + m.M42;
        Refresh();
        inside = _rect.Contains(new Vector2(x, y));
        return true;
    }

    /// <summary>Whether the rectangle lies in a plane of constant world z, and that z.</summary>
    internal bool IsFlat(out float z)
    {
        RefreshMatrix();
        z = _localToWorld.M43;
        return _localToWorld.M13 == 0 && _localToWorld.M23 == 0;
    }

    internal Matrix4x4 CachedWorldToLocal
    {
        get
        {
            RefreshMatrix();
            return _worldToLocal;
        }
    }

    /// <summary>Writes the rectangle's corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        CheckCorners(corners);
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>Writes the rectangle's corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectTransformAxis axis, float size)
    {
        var parentSize = ParentRect.Size;
        var i = (int)axis;
        var span = parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        var delta = _sizeDelta;
        delta[i] = size - span;
        SizeDelta = delta;
    }

    /// <summary>Anchors the rectangle to one edge of its parent, at an inset from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectTransformEdge edge, float inset, float size)
    {
        var axis = edge is RectTransformEdge.Top or RectTransformEdge.Bottom ? 1 : 0;
        var end = edge is RectTransformEdge.Top or RectTransformEdge.Right;
        var anchor = end ? 1f : 0f;
        var min = _anchorMin;
        var max = _anchorMax;
        min[axis] = anchor;
        max[axis] = anchor;
        var delta = _sizeDelta;
        delta[axis] = size;
        var position = _anchoredPosition;
        position[axis] = end ? -inset - size * (1 - _pivot[axis]) : inset + size * _pivot[axis];
        // Layouts call this every pass; only a real change may move the epoch, or they never settle.
        if (min == _anchorMin && max == _anchorMax && delta == _sizeDelta && position == _anchoredPosition) return;
        _anchorMin = min;
        _anchorMax = max;
        _sizeDelta = delta;
        Set(ref _anchoredPosition, position, force: true);
    }

    private Rect ParentRect => Parent is RectTransform parent ? parent.Rect : default;

    private void Set(ref Vector2 field, Vector2 value, bool force = false)
    {
        if (!force && field == value) return;
        field = value;
        LayoutEpoch.Bump();
    }

    private protected override void OnPlacementChanged() => LayoutEpoch.Bump();

    private void Refresh()
    {
        var epoch = LayoutEpoch.Current;
        if (_cachedAt == epoch) return;
        var parent = ParentRect;
        var anchorMin = parent.Min + parent.Size * _anchorMin;
        var anchorMax = parent.Min + parent.Size * _anchorMax;
        var size = anchorMax - anchorMin + _sizeDelta;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _anchorReference = Vector2.Lerp(anchorMin, anchorMax, _pivot);
        _cachedAt = epoch;
    }

    private void RefreshMatrix()
    {
        var epoch = LayoutEpoch.Current;
        if (_matrixCachedAt == epoch) return;
        var parent = Parent;
        var local = LocalMatrix;
        _localToWorld = parent is null ? local : local * parent.LocalToWorldMatrix;
        _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        // A plain transform above does not move the epoch when it moves, so only a chain of rect
        // transforms up to the root may keep its matrix.
        _matrixCachedAt = IsRectChainToRoot(parent) ? epoch : -1;
    }

    private static bool IsRectChainToRoot(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t is not RectTransform) return false;
        return true;
    }

    private static void CheckCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("The corner array needs room for four corners.", nameof(corners));
    }

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _cachedAt = -1;
        _matrixCachedAt = -1;
    }
}
