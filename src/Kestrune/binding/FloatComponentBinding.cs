using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// The shape shared by the widgets that show one float value of the view model on a component of their own
/// object: the value is read at enable, followed while enabled, and let go at disable.
/// </summary>
public abstract class FloatComponentBinding<TTarget> : Binding where TTarget : Component
{
    [SerializeField]
    private string _valueArg = "";

    private readonly PropertyFollower<float> _follower;
    private BindableProperty<float>? _property;
    private TTarget? _target;

    protected FloatComponentBinding() => _follower = new PropertyFollower<float>((_, value) => Show(value));

    /// <summary>Puts the value on the target, which is alive whenever this is called.</summary>
    protected abstract void Apply(TTarget target, float value);

    protected override void Awake()
    {
        _target = Own<TTarget>();
        _property = Property<float>(_valueArg);
    }

    protected override void OnEnable()
    {
        if (_property is null) return;
        Show(_property.Value);
        _follower.Follow(_property);
    }

    protected override void OnDisable() => _follower.Stop();

    private void Show(float value)
    {
        if (_target is { IsAlive: true }) Apply(_target, value);
    }
}
