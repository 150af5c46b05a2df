namespace Kestrune.Platform.Content;

/// <summary>
/// Base of everything a bundle or the built-in resources hand out. An asset stays readable after
/// its bundle was unloaded with its objects; it then tests dead, like a destroyed scene object.
/// </summary>
public abstract class Asset
{
    private volatile bool _destroyed;

    public string Name { get; set; } = "";

    /// <summary>False once the asset was destroyed (directly or by unloading its bundle with its objects).</summary>
    public bool IsAlive => !_destroyed;

    /// <summary>Releases what the asset holds; destroying twice is harmless.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        OnDestroyed();
    }

    /// <summary>Lets an asset drop its data when it is destroyed.</summary>
    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
