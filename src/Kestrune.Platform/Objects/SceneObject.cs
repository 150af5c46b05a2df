using System.Numerics;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Scenes;

namespace Kestrune.Platform.Objects;

/// <summary>
/// An object in a scene: a name, a layer, an active flag, a transform and components in add order.
/// A destroyed object stays readable, but <see cref="IsAlive"/> is false.
/// </summary>
public sealed class SceneObject
{
    private static int _nextId;

    private readonly List<Component> _components = [];
    private Transform _transform;
    private string _name;
    private int _layer;
    private bool _activeSelf = true;
    private Scene? _scene;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, Engine.Current.Scenes.ActiveScene)
    {
    }

    /// <summary>Creates an object and adds the given components in order.</summary>
    public SceneObject(string name, params Type[] components)
        : this(name)
    {
        foreach (var type in components) AddComponent(type);
    }

    /// <summary>Creates an object outside every scene (not active in the hierarchy) while a copy is assembled.</summary>
    private SceneObject(string name, Scene? scene, Transform? transform = null)
    {
        _name = name;
        InstanceId = NextInstanceId();
        _transform = transform ?? new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        IsAlive = true;
        if (scene is not null) AttachToSceneRoots(scene);
    }

    internal static SceneObject CreateDetached(string name, Transform? transform = null) => new(name, null, transform);

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Unique for the life of the process; never reused.</summary>
    public int InstanceId { get; }

    /// <summary>Objects and components draw from one sequence, so no two of either share an id.</summary>
    internal static int NextInstanceId() => Interlocked.Increment(ref _nextId);

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= Layers.Count)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer must be in the range 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            LayerEpoch++;
        }
    }

    /// <summary>Counts layer changes of every object, so physics re-reads layers only after one.</summary>
    internal static int LayerEpoch { get; private set; }

    public HideFlags HideFlags { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (!_activeSelf || !IsAlive) return false;
            var parent = _transform.Parent;
            return parent is null ? _scene is not null : parent.SceneObject.ActiveInHierarchy;
        }
    }

    public bool IsAlive { get; private set; }

    internal bool DestroyPending { get; set; }

    public Transform Transform => _transform;

    /// <summary>The scene of this object's root; null while the object is being assembled or after it is destroyed.</summary>
    public Scene? Scene => _transform.Parent is null ? _scene : _transform.Root.SceneObject._scene;

    internal IReadOnlyList<Component> ComponentList => _components;

    /// <summary>Changes whenever a component is added, removed or replaced, so caches over the components know when to look again.</summary>
    internal int ComponentVersion { get; private set; }

    internal int RootIndex => _scene?.IndexOfRoot(this) ?? 0;

    internal void SetRootIndex(int index) => _scene?.MoveRoot(this, index);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        _transform.NotifyActivityChanged();
        OnHierarchyActivityMayHaveChanged(wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        foreach (var required in RequireComponentAttribute.RequiredBy(type))
            if (GetComponent(required) is null) AddComponent(required);
        var component = (Component)Activator.CreateInstance(type)!;
        AddExisting(component);
        return component;
    }

    /// <summary>
    /// An object gets a more derived transform (a plain object becoming a UI object) by handing its
    /// place, placement and children to the new one; any other second transform is refused.
    /// </summary>
    private Transform ReplaceTransform(Type type)
    {
        if (type.IsInstanceOfType(_transform)) return _transform;
        if (!_transform.GetType().IsAssignableFrom(type))
            throw new InvalidOperationException($"'{Name}' already has a transform.");
        var replacement = (Transform)Activator.CreateInstance(type)!;
        var old = _transform;
        replacement.Attach(this);
        _transform = replacement;
        _components[_components.IndexOf(old)] = replacement;
        ComponentVersion++;
        old.HandOverTo(replacement);
        old.MarkDead();
        return replacement;
    }

    /// <summary>Attaches a component instance (a new one or a copy) and wakes it when the object is active.</summary>
    internal void AddExisting(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        ComponentVersion++;
        if (component is Behaviour behaviour && ActiveInHierarchy) behaviour.ActivateInHierarchy();
    }

    public T? GetComponent<T>()
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return default;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>()
    {
        var result = new List<T>();
        foreach (var c in _components)
            if (c is T t) result.Add(t);
        return result.ToArray();
    }

    public bool TryGetComponent<T>(out T? component)
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>The first match on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
    {
        if (!includeInactive && !ActiveInHierarchy) return default;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return default;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive)
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t) result.Add(t);
        foreach (var child in _transform.ChildList) child.SceneObject.CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false)
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return default;
    }

    /// <summary>Every object of this subtree, parent first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        yield return this;
        foreach (var child in _transform.Children)
            foreach (var o in child.SceneObject.SelfAndDescendants(includeInactive))
                yield return o;
    }

    public override string ToString() => _name;

    /// <summary>True when the object is null or destroyed.</summary>
    public static bool IsNullOrDead(SceneObject? obj) => obj is null || !obj.IsAlive;

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.DestroyPending) return;
        Engine.Current.Destroyer.Defer(obj);
    }

    /// <summary>Destroys the component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || !component.IsAlive) return;
        if (component is Transform transform)
        {
            Destroy(transform.SceneObject);
            return;
        }
        Engine.Current.Destroyer.Defer(component);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        var wasActive = obj.ActiveInHierarchy;
        if (wasActive) obj.DeactivateSubtree();
        obj.RunDestroySubtree();
        if (obj._transform.Parent is null) obj.DetachFromSceneRoots();
        else obj._transform.DetachFromParentRaw();
        obj.MarkSubtreeDead();
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component is null || !component.IsAlive) return;
        var owner = component.SceneObject;
        if (component is Transform)
        {
            DestroyImmediate(owner);
            return;
        }
        if (component is Behaviour behaviour)
        {
            behaviour.DeactivateInHierarchy();
            behaviour.RunDestroy();
        }
        component.MarkDead();
        owner._components.Remove(component);
        owner.ComponentVersion++;
    }

    /// <summary>Copies an object and its subtree; the copy's root is named with "(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var copy = ObjectCloner.CloneTree(original);
        copy.Name = original.Name + "(Clone)";
        if (parent is not null && worldPositionStays)
        {
            var world = original._transform;
            PlaceIntoWorld(copy, parent);
            copy._transform.Position = world.Position;
            copy._transform.Rotation = world.Rotation;
            return Wake(copy);
        }
        PlaceIntoWorld(copy, parent);
        return Wake(copy);
    }

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.CloneTree(original);
        copy.Name = original.Name + "(Clone)";
        PlaceIntoWorld(copy, parent);
        copy._transform.Position = position;
        copy._transform.Rotation = rotation;
        return Wake(copy);
    }

    /// <summary>Copies the object a component is on and answers the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var owner = original.SceneObject;
        var index = owner._components.IndexOf(original);
        var copy = Instantiate(owner, parent);
        return (T)copy._components[index];
    }

    /// <summary>Puts a detached object (a fresh copy, or a template's objects) into the world and wakes it.</summary>
    internal static SceneObject AttachAndWake(SceneObject detached, Transform? parent)
    {
        PlaceIntoWorld(detached, parent);
        return Wake(detached);
    }

    private static void PlaceIntoWorld(SceneObject copy, Transform? parent)
    {
        if (parent is null) copy.AttachToSceneRoots(Engine.Current.Scenes.ActiveScene);
        else parent.AttachChildRaw(copy._transform);
    }

    private static SceneObject Wake(SceneObject copy)
    {
        if (copy.ActiveInHierarchy) copy.ActivateSubtree();
        return copy;
    }

    /// <summary>Moves the object's root to the kept-objects scene, so single-mode loads leave it alone.</summary>
    public static void KeepAlive(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        var root = obj._transform.Root.SceneObject;
        var kept = Engine.Current.Scenes.KeptObjectsScene;
        if (root._scene == kept) return;
        root.DetachFromSceneRoots();
        root.AttachToSceneRoots(kept);
    }

    /// <summary>The first active object with the name in the loaded scenes, roots first.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var scene in Engine.Current.Scenes.LoadedScenes)
            foreach (var root in scene.GetRootObjects())
                foreach (var o in root.SelfAndDescendants(includeInactive: false))
                    if (o.Name == name) return o;
        return null;
    }

    public static T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var scene in Engine.Current.Scenes.LoadedScenes)
            foreach (var root in scene.GetRootObjects())
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    internal void AttachToSceneRoots(Scene? scene)
    {
        _scene = scene;
        scene?.AddRoot(this);
    }

    internal void DetachFromSceneRoots()
    {
        _scene?.RemoveRoot(this);
        _scene = null;
    }

    internal void OnHierarchyActivityMayHaveChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) ActivateSubtree();
        else DeactivateSubtree();
    }

    /// <summary>Wakes and enables this subtree, parent first. Callbacks may change the tree: each step re-checks.</summary>
    internal void ActivateSubtree()
    {
        foreach (var c in _components.ToArray())
        {
            if (!ActiveInHierarchy) return;
            if (c is Behaviour b && b.IsAlive) b.ActivateInHierarchy();
        }
        foreach (var child in _transform.ChildList.ToArray())
        {
            if (!ActiveInHierarchy) return;
            var o = child.SceneObject;
            if (o.ActiveInHierarchy) o.ActivateSubtree();
        }
    }

    /// <summary>Runs the disable callbacks of this subtree, parent first.</summary>
    internal void DeactivateSubtree()
    {
        foreach (var c in _components.ToArray())
            if (c is Behaviour b) b.DeactivateInHierarchy();
        foreach (var child in _transform.ChildList.ToArray())
            if (child.SceneObject._activeSelf) child.SceneObject.DeactivateSubtree();
    }

    private void RunDestroySubtree()
    {
        foreach (var c in _components.ToArray())
            if (c is Behaviour b && b.IsAlive) b.RunDestroy();
        foreach (var child in _transform.ChildList.ToArray()) child.SceneObject.RunDestroySubtree();
    }

    private void MarkSubtreeDead()
    {
        IsAlive = false;
        foreach (var c in _components) c.MarkDead();
        foreach (var child in _transform.ChildList) child.SceneObject.MarkSubtreeDead();
    }

    internal void CopyStateFrom(SceneObject original)
    {
        _layer = original._layer;
        _activeSelf = original._activeSelf;
        HideFlags = original.HideFlags;
        Tag = original.Tag;
    }

}
