using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// A component of which the game keeps one: the first active one found, or a new object made for it.
/// Once the application quits, <see cref="Instance"/> yields null instead of making a new one.
/// </summary>
public abstract class SingletonMono<T> : BaseBehaviour where T : SingletonMono<T>, new()
{
    private static readonly Lock Lock = new();
    private static T? _instance;

    public static bool ApplicationIsQuitting;

    static SingletonMono() => SingletonResets.Add(static () =>
    {
        _instance = null;
        ApplicationIsQuitting = false;
    });

    public static T? Instance
    {
        get
        {
            var name = typeof(T).FullName;
            if (ApplicationIsQuitting)
            {
                EngineLog.Warning($"[Singleton] Instance '{name}' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (Lock)
            {
                if (IsValid()) return _instance;
                var found = SceneObject.FindFirstObjectOfType<T>();
                if (found is null)
                {
                    var holder = new SceneObject("(singleton) " + name);
                    _instance = holder.AddComponent<T>();
                    EngineLog.Message($"[Singleton] An instance of {name} was created.");
                }
                else
                {
                    _instance = found;
                    EngineLog.Message("[Singleton] Using instance already created: " + found.SceneObject.Name);
                }
                return _instance;
            }
        }
    }

    public static bool IsValid() => _instance is { IsAlive: true };

    protected override void OnApplicationQuit() => ApplicationIsQuitting = true;

    /// <summary>
    /// Only the quit stops new instances. A singleton destroyed with its scene must come back on the
    /// next use, or every later caller would get null for the rest of the session.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Engine.HasCurrent && Engine.Current.IsQuitting) ApplicationIsQuitting = true;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
