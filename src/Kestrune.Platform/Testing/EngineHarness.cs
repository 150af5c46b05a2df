using Kestrune.Platform.Backends;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;

namespace Kestrune.Platform.Testing;

/// <summary>
/// A headless engine for one test: temp data and content folders, a fresh log capture, and every
/// registered static reset run first. Dispose quits the engine and deletes the folders.
/// </summary>
public sealed class EngineHarness : IDisposable
{
    private readonly string _root;

    public EngineHarness(float frameDelta = 1f / 60f, EngineOptions? options = null, string? contentPath = null)
    {
        Resetting?.Invoke();
        ContentStatics.Reset();
        EngineLog.ResetCapture();
        _root = Path.Combine(Path.GetTempPath(), "kestrune-test-" + Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(_root, "data");
        ContentPath = contentPath ?? Path.Combine(_root, "content");
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(ContentPath);
        ApplicationFolders.PersistentDataPath = DataPath;
        ApplicationFolders.PackagedContentPath = ContentPath;
        Backend = new HeadlessBackend(frameDelta);
        Engine = new Engine(Backend, options);
    }

    /// <summary>Static resets of the layers above the engine (locators, registries) hook in here.</summary>
    public static event Action? Resetting;

    public Engine Engine { get; }

    public HeadlessBackend Backend { get; }

    /// <summary>The writable data folder of this test.</summary>
    public string DataPath { get; }

    /// <summary>The packaged content folder of this test.</summary>
    public string ContentPath { get; }

    /// <summary>A scratch folder inside this test's temp root.</summary>
    public string TempPath(string name)
    {
        var path = Path.Combine(_root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Every engine log line since the harness was created.</summary>
    public CaptureLogSink Log => EngineLog.Capture;

    /// <summary>Starts the engine in the scene, registering it empty when no test registered it.</summary>
    public void Start(string firstScene = "Main")
    {
        if (!Engine.Scenes.IsRegistered(firstScene)) Engine.Scenes.Register(firstScene);
        Engine.Start(firstScene);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Engine.HasQuit; i++) Engine.Step();
    }

    /// <summary>Steps until the condition holds; false when it still fails after the frame limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Engine.HasQuit) return false;
            Engine.Step();
        }
        return condition();
    }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a test's worker; the OS temp cleaner takes it.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
