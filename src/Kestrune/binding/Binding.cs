using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// The base of the widgets that show a view model's value without script code: each finds the nearest
/// <see cref="View"/> above it and asks it for an observable value by the path its template stores.
/// A widget with no view above it, or whose path names no value, warns once and shows nothing.
/// </summary>
public abstract class Binding : UIBehaviour
{
    private View? _view;

    protected Binding()
    {
    }

    /// <summary>The nearest view on this object or its ancestors, inactive ones included; kept while it lives.</summary>
    public View? View
    {
        get
        {
            if (_view is { IsAlive: true }) return _view;
            _view = GetComponentInParent<View>(includeInactive: true);
            return _view;
        }
    }

    /// <summary>The view's value at the path, or null (with one warning) when there is no view or no such value.</summary>
    protected BindableProperty<T>? Property<T>(string path)
    {
        if (View is not { } view)
        {
            EngineLog.Warning($"{GetType().Name} on {SceneObject.Name}: no View on it or above it, so \"{path}\" is not shown");
            return null;
        }
        BindableProperty<T>? property;
        try
        {
            property = view.GetProperty<T>(path);
        }
        catch (KeyNotFoundException e)
        {
            EngineLog.Warning($"{GetType().Name} on {SceneObject.Name}: {e.Message}");
            return null;
        }
        if (property is null)
            EngineLog.Warning($"{GetType().Name} on {SceneObject.Name}: the view model has no {typeof(T).Name} value at \"{path}\"");
        return property;
    }

    /// <summary>The component this widget drives, or null with a warning naming what is missing.</summary>
    protected T? Own<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is null) EngineLog.Warning($"{GetType().Name} on {SceneObject.Name} needs a {typeof(T).Name} on the same object");
        return own;
    }
}
