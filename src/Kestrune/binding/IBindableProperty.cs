namespace Framework;

/// <summary>An observable value that another property can follow.</summary>
public interface IBindableProperty<T> : IBindable
{
    /// <summary>Raised with (old, new) after the value really changed.</summary>
    event Action<T, T>? OnValueChanged;

    T Value { get; }
}
