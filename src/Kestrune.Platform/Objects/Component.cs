using Kestrune.Platform.Loop;

namespace Kestrune.Platform.Objects;

/// <summary>
/// A part of a scene object. A destroyed component stays readable; <see cref="IsAlive"/> turns false.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public bool IsAlive { get; private set; }

    /// <summary>Unique among the process's objects and components, never reused.</summary>
    public int InstanceId { get; } = Kestrune.Platform.Objects.SceneObject.NextInstanceId();

    internal bool IsAttached => _owner is not null;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        IsAlive = true;
    }

    internal void MarkDead() => IsAlive = false;

    public T? GetComponent<T>() => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T[] GetComponents<T>() => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) => SceneObject.GetComponentInParent<T>(includeInactive);

    public bool TryGetComponent<T>(out T? component) => SceneObject.TryGetComponent(out component);

    /// <summary>True when the component is null or destroyed, the test callers use in place of a null check.</summary>
    public static bool IsNullOrDead(Component? component) => component is null || !component.IsAlive;

    /// <summary>
    /// Called on the copy right after an object is instantiated, with the original; the default copy is
    /// a member-wise clone whose references into the copied tree are already remapped.
    /// </summary>
    protected internal virtual void OnCloned(Component original)
    {
    }

    internal Component CloneUnattached()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.IsAlive = false;
        copy.ResetEngineState();
        return copy;
    }

    /// <summary>Clears the life-cycle state a clone must not inherit.</summary>
    private protected virtual void ResetEngineState()
    {
    }

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";

    internal static Engine Engine => Engine.Current;
}
