using Kestrune.Platform.Diagnostics;

namespace Framework.TouchControls;

/// <summary>
/// Every live touch control by its scene object's name, for the whole process: the input controllers
/// and the scripts find the battle screen's controls here.
/// </summary>
public static class FTCInput
{
    private static readonly Dictionary<string, FTCBase> _controls = new(StringComparer.Ordinal);

    /// <summary>Adds the control under its object's name; a name already taken keeps its first control.</summary>
    public static void Register<T>(T control) where T : FTCBase => Register((FTCBase)control);

    /// <summary>The entry point for scripts, which cannot name a type argument.</summary>
    public static void Register(FTCBase control)
    {
        ArgumentNullException.ThrowIfNull(control);
        var name = control.SceneObject.Name;
        if (!_controls.TryAdd(name, control)) EngineLog.Warning("FTCInput control : " + name + " already exists");
    }

    public static void Unregister<T>(T control) where T : FTCBase => Unregister((FTCBase)control);

    /// <summary>Removes the control's entry, and only its own.</summary>
    public static void Unregister(FTCBase control)
    {
        ArgumentNullException.ThrowIfNull(control);
        // A refused duplicate shares the live control's name; removing by name alone would take the
        // live control out of the registry when the duplicate is destroyed.
        var name = control.SceneObject.Name;
        if (_controls.TryGetValue(name, out var held) && ReferenceEquals(held, control)) _controls.Remove(name);
    }

    /// <summary>The control under the name when it is a <typeparamref name="T"/>, otherwise null.</summary>
    public static T? Get<T>(string name) where T : FTCBase => Get(name) as T;

    /// <summary>The control under the name, whatever its class.</summary>
    public static FTCBase Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _controls.TryGetValue(name, out var control) ? control : throw new KeyNotFoundException("FTCInput : " + name + " doesn't exist");
    }

    /// <summary>A new map of every control that is a <typeparamref name="T"/>; later registrations do not change it.</summary>
    public static Dictionary<string, T> GetAll<T>() where T : FTCBase
    {
        var all = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var (name, control) in _controls)
            if (control is T match) all.Add(name, match);
        return all;
    }

    internal static void Reset() => _controls.Clear();
}
