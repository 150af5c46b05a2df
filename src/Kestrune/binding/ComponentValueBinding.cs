using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// The shape shared by the widgets that show one value of the view model on a component of their own
/// object: the value is read at enable, followed while enabled, and let go at disable. Each widget keeps
/// the path under the field name its templates store.
/// </summary>
public abstract class ComponentValueBinding<TValue, TTarget> : Binding where TTarget : Component
{
    private readonly PropertyFollower<TValue> _follower;
    private BindableProperty<TValue>? _property;
    private TTarget? _target;

    protected ComponentValueBinding() => _follower = new PropertyFollower<TValue>((_, value) => Show(value));

    /// <summary>The view-model path of the value, as the template stores it.</summary>
    protected abstract string ValueArg { get; }

    /// <summary>Whether an empty path means "bind nothing" quietly, instead of a path naming no value.</summary>
    protected virtual bool SkipsEmptyPath => false;

    /// <summary>Puts the value on the target, which is alive whenever this is called.</summary>
    protected abstract void Apply(TTarget target, TValue value);

    protected override void Awake()
    {
        if (SkipsEmptyPath && string.IsNullOrEmpty(ValueArg)) return;
        _target = Own<TTarget>();
        _property = Property<TValue>(ValueArg);
    }

    protected override void OnEnable()
    {
        if (_property is null) return;
        Show(_property.Value);
        _follower.Follow(_property);
    }

    protected override void OnDisable() => _follower.Stop();

    private void Show(TValue value)
    {
        if (_target is { IsAlive: true }) Apply(_target, value);
    }
}
