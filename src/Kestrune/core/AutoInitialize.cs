using Framework.Service;
using Kestrune.Platform.Async;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Scenes;

namespace Framework;

/// <summary>
/// The program's entry into the engine: at launch it creates the service host when the main scene is
/// active, and it offers the scripts a soft restart that sweeps the kept objects and boots a new tree.
/// </summary>
public static class AutoInitialize
{
    private const string MainScene = "Main";
    private const string SacrificialLamb = "Sacrificial Lamb";

    private static readonly string[] ActiveScenes = [MainScene];

    // Root objects that platform packages keep across scene loads for themselves; a restart leaves
    // them alone. None of our packages keeps such an object yet.
    private static readonly HashSet<string> PlatformRoots = new(StringComparer.Ordinal);

    // The restart that runs or is queued last. Restarts run one after another: two that overlapped would
    // both see the locator empty and each create a host.
    private static Task _restarting = Task.CompletedTask;

    /// <summary>Registers <see cref="OnLoad"/> as a load hook of the engine.</summary>
    internal static void Install(Engine engine) => engine.AddLoadHook(OnLoad);

    public static void OnLoad()
    {
        var scene = Engine.Current.Scenes.ActiveScene.Name;
        if (!ActiveScenes.Contains(scene, StringComparer.Ordinal)) return;
        CreateHost();
    }

    public static void Restart() => RestartAsync().Forget();

    private static Task RestartAsync()
    {
        var restart = RestartAfter(_restarting);
        _restarting = restart;
        return restart;
    }

    private static async Task RestartAfter(Task previous)
    {
        // A failed earlier restart was reported by its own caller; this one still runs.
        await previous.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ContinueOnCapturedContext);
        await RestartOnce();
    }

    private static async Task RestartOnce()
    {
        var engine = Engine.Current;
        engine.Scenes.LoadScene(MainScene, LoadSceneMode.Single);

        var lamb = new SceneObject(SacrificialLamb);
        SceneObject.KeepAlive(lamb);

        SceneObject? host = null;
        foreach (var root in engine.Scenes.KeptObjectsScene.GetRootObjects().ToArray())
        {
            if (PlatformRoots.Contains(root.Name)) continue;
            if (root.Name == ServiceHost.ObjectName)
            {
                host = root;
                continue;
            }
            EngineLog.Message("destroy:" + root.Name);
            SceneObject.Destroy(root);
        }

        await Task.Delay(TimeSpan.FromMilliseconds(1), engine.TimeProvider);

        if (host is not null) SceneObject.Destroy(host);
        // Without a host nothing would ever empty the locator, and the wait below would never end.
        else SL.ClearService();

        // The destruction is carried out at the end of the frame; a host whose boot has registered nothing
        // yet leaves the locator empty before that, and a new host created then would live beside it.
        while (SL.GetServiceCount() > 0 || host is { IsAlive: true })
            await Task.Delay(TimeSpan.FromMilliseconds(1), engine.TimeProvider);

        CreateHost();
    }

    private static void CreateHost()
    {
        // Tree files name the game's own tasks; they must be known before the boot loads its first bundle.
        SkillTasks.Register();
        _ = new SceneObject(ServiceHost.ObjectName, typeof(ServiceHost));
    }

    /// <summary>The restart that runs or is queued last; complete when none is pending.</summary>
    internal static Task Restarting => _restarting;

    internal static void Reset() => _restarting = Task.CompletedTask;
}
