using System.Numerics;

namespace Kestrune.Platform.Objects;

/// <summary>
/// Placement of a scene object and its place in the hierarchy. World values are derived from the
/// parent chain on demand; the local values are the stored truth.
/// </summary>
public class Transform : Component
{
    private List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The children in order; a snapshot, so callers may change the hierarchy while walking it.</summary>
    public IReadOnlyList<Transform> Children => _children.ToArray();

    internal List<Transform> ChildList => _children;

    public int GetSiblingIndex() => _parent is null ? SceneObject.RootIndex : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.SetRootIndex(index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        PlacementChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a relative path of names ("a/b/c"), inactive objects included.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (or to the root of its scene), appended as the
    /// last child. With <paramref name="worldPositionStays"/> the world placement is kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot make '{parent.Name}' the parent of its own ancestor '{Name}'.");

        var owner = SceneObject;
        var wasActive = owner.ActiveInHierarchy;
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var scene = owner.Scene;
        if (_parent is null) owner.DetachFromSceneRoots();
        else _parent._children.Remove(this);

        _parent = parent;
        if (parent is null) owner.AttachToSceneRoots(scene);
        else parent._children.Add(this);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }


        PlacementChanged();
        owner.OnHierarchyActivityMayHaveChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Sets the parent without the activation pass; used while a copy is assembled.</summary>
    internal void AttachChildRaw(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.PlacementChanged();
    }

    internal void DetachFromParentRaw()
    {
        _parent?._children.Remove(this);
        _parent = null;
        PlacementChanged();
    }

    /// <summary>
    /// Gives this transform's place (parent slot, children, placement) to <paramref name="replacement"/>,
    /// which takes over as the object's transform; used when an object becomes a UI object.
    /// </summary>
    internal void HandOverTo(Transform replacement)
    {
        replacement._localRotation = _localRotation;
        replacement._localScale = _localScale;
        replacement._parent = _parent;
        if (_parent is not null) _parent._children[_parent._children.IndexOf(this)] = replacement;
        replacement._children = _children;
        foreach (var child in _children) child._parent = replacement;
        _children = [];
        _parent = null;
        // Through the property: a rect transform keeps the same local position by anchoring it.
        replacement.LocalPosition = _localPosition;
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            PlacementChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            PlacementChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            PlacementChanged();
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public virtual Matrix4x4 LocalToWorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    /// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.FromQuaternion(_localRotation);
        set => LocalRotation = EulerMath.ToQuaternion(value);
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.FromQuaternion(Rotation);
        set => Rotation = EulerMath.ToQuaternion(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    // Numeric forms: a script moves or reads an object in one call, without making a vector.

    public void SetLocalPosition(float x, float y, float z) => LocalPosition = new Vector3(x, y, z);

    public void SetPosition(float x, float y, float z) => Position = new Vector3(x, y, z);

    public void SetLocalScale(float x, float y, float z) => LocalScale = new Vector3(x, y, z);

    /// <summary>Euler degrees, as <see cref="LocalEulerAngles"/>.</summary>
    public void SetLocalEulerAngles(float x, float y, float z) => LocalEulerAngles = new Vector3(x, y, z);

    public void GetLocalPosition(out float x, out float y, out float z)
    {
        var p = LocalPosition;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public void GetPosition(out float x, out float y, out float z)
    {
        var p = Position;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public void Translate(float x, float y, float z) => Translate(new Vector3(x, y, z));

    /// <summary>Rotates by Euler degrees in local space.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EulerMath.ToQuaternion(eulerDegrees);

    public void Translate(Vector3 delta) => Position += delta;

    private protected override void ResetEngineState()
    {
        // A copy starts outside the hierarchy; the cloner links its own children.
        _children = [];
        _parent = null;
    }

    internal void CopyPlacementFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        PlacementChanged();
    }

    /// <summary>
    /// When this transform's placement or parent last changed, on one clock for all transforms; a
    /// system that mirrors world placements (physics) compares the newest stamp up the parent chain
    /// with the one it last saw instead of reading the placement again.
    /// </summary>
    internal long PlacementStamp { get; private set; } = ++_stampClock;

    private static long _stampClock;

    /// <summary>
    /// The newest placement stamp of this transform and its parents, or <see cref="long.MaxValue"/>
    /// when the chain holds a transform kind (a rect transform) whose world placement also follows
    /// layout, which the stamps do not see.
    /// </summary>
    internal long ChainStamp()
    {
        var newest = 0L;
        for (var t = this; t is not null; t = t._parent)
        {
            if (t.GetType() != typeof(Transform)) return long.MaxValue;
            if (t.PlacementStamp > newest) newest = t.PlacementStamp;
        }
        return newest;
    }

    private void PlacementChanged()
    {
        PlacementStamp = ++_stampClock;
        OnPlacementChanged();
    }

    /// <summary>
    /// The placement or the place in the hierarchy changed. Plain transforms compute world values on
    /// demand and need nothing; rect transforms drop their cached layout here.
    /// </summary>
    private protected virtual void OnPlacementChanged()
    {
    }

    /// <summary>The object's active flag changed; layouts that skip inactive children must look again.</summary>
    internal void NotifyActivityChanged() => PlacementChanged();
}
