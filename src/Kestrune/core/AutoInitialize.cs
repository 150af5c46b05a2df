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

    /// <summary>Registers <see cref="OnLoad"/> as a load hook of the engine.</summary>
    internal static void Install(Engine engine) => engine.AddLoadHook(OnLoad);

    public static void OnLoad()
    {
        var scene = Engine.Current.Scenes.ActiveScene.Name;
        if (!ActiveScenes.Contains(scene, StringComparer.Ordinal)) return;
        CreateHost();
    }

    public static void Restart() => RestartAsync().Forget();

    private static async Task RestartAsync()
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

        while (SL.GetServiceCount() > 0)
            await Task.Delay(TimeSpan.FromMilliseconds(1), engine.TimeProvider);

        CreateHost();
    }

    private static void CreateHost() => new SceneObject(ServiceHost.ObjectName, typeof(ServiceHost));
}
