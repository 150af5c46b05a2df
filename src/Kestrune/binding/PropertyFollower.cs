namespace Framework;

/// <summary>
/// One widget's subscription to one observable value. Following a new value first lets go of the one
/// followed before, so a widget whose property is replaced never keeps reacting to the old one, and a
/// second enable never subscribes twice.
/// </summary>
internal sealed class PropertyFollower<T>(Action<T, T> onChanged)
{
    private BindableProperty<T>? _followed;

    public void Follow(BindableProperty<T> property)
    {
        Stop();
        property.OnValueChanged += onChanged;
        _followed = property;
    }

    public void Stop()
    {
        if (_followed is null) return;
        _followed.OnValueChanged -= onChanged;
        _followed = null;
    }
}
