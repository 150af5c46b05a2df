using System.Globalization;

namespace Framework;

/// <summary>
/// One observable value: subscribers hear (old, new) after every real change, and the property can
/// follow one, two or three other observable values one way, through an optional conversion.
/// Equality is the value's own (bool and int by value, floats with NaN equal to NaN and -0 equal to 0,
/// objects by their <c>Equals</c>), so setting an equal value raises nothing.
/// </summary>
public sealed class BindableProperty<T> : IBindableProperty<T>
{
    private static readonly EqualityComparer<T> Comparer = EqualityComparer<T>.Default;

    /// <summary>How deep changes may re-enter one property before a binding cycle is assumed.</summary>
    internal const int MaxChangeDepth = 32;

    private readonly List<Action> _bindCache = [];
    private bool _isBound;
    private T _value;
    private int _changeDepth;

    public BindableProperty() => _value = default!;

    public BindableProperty(T value) => _value = value;

    // A field-like event: add and remove are an atomic compare-and-swap loop, and removal takes out the
    // latest subscription of a handler subscribed more than once.
    public event Action<T, T>? OnValueChanged;

    public T Value
    {
        get => _value;
        set => Set(value);
    }

    /// <summary>The same value and set rule; the form the binding handlers write through.</summary>
    public T InternalValue
    {
        get => _value;
        set => Set(value);
    }

    public bool IsBound => _isBound;

    public static implicit operator T(BindableProperty<T> property) => property.Value;

    public void ValueChanged(T oldValue, T newValue) => OnValueChanged?.Invoke(oldValue, newValue);

    public void Bind(IBindableProperty<T> source) => Bind(source, static v => v);

    /// <summary>Follows a source of another type, each value converted by <see cref="ChangeType{T1}"/>.</summary>
    public void Bind<T1>(IBindableProperty<T1> source) => Bind(source, ChangeType);

    public void Bind<T1>(IBindableProperty<T1> source, Func<T1, T> convert)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(convert);
        if (_isBound) Unbind();
        Action<T1, T1> handler = (_, v) => InternalValue = convert(v);
        Follow(source, handler);
        InternalValue = convert(source.Value);
        _isBound = true;
    }

    public void Bind<T1, T2>(IBindableProperty<T1> source1, IBindableProperty<T2> source2, Func<T1, T2, T> convert)
    {
        ArgumentNullException.ThrowIfNull(source1);
        ArgumentNullException.ThrowIfNull(source2);
        ArgumentNullException.ThrowIfNull(convert);
        if (_isBound) Unbind();
        Follow(source1, (_, v) => InternalValue = convert(v, source2.Value));
        Follow(source2, (_, v) => InternalValue = convert(source1.Value, v));
        InternalValue = convert(source1.Value, source2.Value);
        _isBound = true;
    }

    public void Bind<T1, T2, T3>(IBindableProperty<T1> source1, IBindableProperty<T2> source2, IBindableProperty<T3> source3, Func<T1, T2, T3, T> convert)
    {
        ArgumentNullException.ThrowIfNull(source1);
        ArgumentNullException.ThrowIfNull(source2);
        ArgumentNullException.ThrowIfNull(source3);
        ArgumentNullException.ThrowIfNull(convert);
        if (_isBound) Unbind();
        Follow(source1, (_, v) => InternalValue = convert(v, source2.Value, source3.Value));
        Follow(source2, (_, v) => InternalValue = convert(source1.Value, v, source3.Value));
        Follow(source3, (_, v) => InternalValue = convert(source1.Value, source2.Value, v));
        InternalValue = convert(source1.Value, source2.Value, source3.Value);
        _isBound = true;
    }

    /// <summary>Stops following; the value stays and nothing is raised. A failing detach propagates and keeps the cache.</summary>
    public void Unbind()
    {
        foreach (var detach in _bindCache) detach();
        _bindCache.Clear();
        _isBound = false;
    }

    /// <summary>
    /// The general conversion between the basic types. Number texts read with the invariant culture, so
    /// "1.5" is one and a half on every machine; nothing stays nothing for a reference type and becomes
    /// the default of a value type.
    /// </summary>
    public static T ChangeType<T1>(T1 value)
    {
        if (value is T same) return same;
        if (value is null) return default!;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    public override string ToString() => _value switch
    {
        null => "",
        bool b => b ? "True" : "False",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => _value.ToString() ?? "",
    };

    private void Follow<T1>(IBindableProperty<T1> source, Action<T1, T1> handler)
    {
        _bindCache.Add(() => source.OnValueChanged -= handler);
        source.OnValueChanged += handler;
    }

    private void Set(T value)
    {
        if (Comparer.Equals(_value, value)) return;
        var old = _value;
        _value = value;
        var handlers = OnValueChanged;
        if (handlers is null) return;
        // Properties bound to each other through a converter that never settles would recurse until
        // the stack overflows, which ends the process; a clear error ends the cycle instead.
        if (_changeDepth >= MaxChangeDepth)
            throw new InvalidOperationException($"A bindable property changed {MaxChangeDepth} times inside its own change: its bindings form a cycle.");
        _changeDepth++;
        try
        {
            handlers(old, value);
        }
        finally
        {
            _changeDepth--;
        }
    }
}
