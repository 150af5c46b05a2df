namespace Framework;

/// <summary>A current observable value paired with a default one it can be reset to.</summary>
public sealed class DefaultableBindableProperty<T> : IBindable
{
    public DefaultableBindableProperty() : this(default!, default!)
    {
    }

    public DefaultableBindableProperty(T defaultValue) : this(defaultValue, defaultValue)
    {
    }

    public DefaultableBindableProperty(T defaultValue, T value)
    {
        Default = new BindableProperty<T>(defaultValue);
        Current = new BindableProperty<T>(value);
    }

    public BindableProperty<T> Default { get; }

    public BindableProperty<T> Current { get; set; }

    public static implicit operator T(DefaultableBindableProperty<T> property) => property.Current.Value;

    public void Bind(DefaultableBindableProperty<T> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Current.Bind(other.Current);
        Default.Bind(other.Default);
    }

    public void Unbind()
    {
        Current.Unbind();
        Default.Unbind();
    }

    public void Reset() => Current.Value = Default.Value;

    public override string ToString() => $"Value is {Current}, default value is {Default}";
}
