using System.Diagnostics;
using System.Runtime.InteropServices;
using Framework;
using Framework.Service;
using Kestrune.Platform.Backends;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Raylib;

namespace Kestrune.Desktop;

/// <summary>
/// Builds the engine on the chosen backend, registers scene "Main", runs frames until the window closes,
/// the frame count is reached or the process is asked to stop, then quits the engine cleanly.
/// </summary>
public sealed class Launcher(LaunchOptions options, TextWriter output, TextWriter error)
{
    public const string ApplicationName = "Kestrune";
    public const string MainScene = "Main";

    private const double HeadlessFrameSeconds = 1.0 / 60.0;
    private static readonly TimeSpan UnpacedBootLimit = TimeSpan.FromSeconds(2);

    private volatile bool _stopRequested;

    public int Run()
    {
        if (!options.Headless && !DisplayProbe.HasDisplay())
        {
            error.WriteLine(DisplayProbe.NoDisplayLine);
            return ExitCodes.NoDisplay;
        }

        ApplicationFolders.PersistentDataPath = options.DataPath ?? DefaultDataFolder();
        ApplicationFolders.PackagedContentPath = options.ContentPath ?? Path.Combine(AppContext.BaseDirectory, "content");
        Directory.CreateDirectory(ApplicationFolders.PersistentDataPath);

        using var logs = new LogOutputs(output, ApplicationFolders.PersistentDataPath);
        using var stopSignals = ListenForStop();

        EngineLog.Message($"{ApplicationName} starting ({(options.Headless ? "headless" : "window")}); data: {ApplicationFolders.PersistentDataPath}; content: {ApplicationFolders.PackagedContentPath}");
        IBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : new RaylibBackend();
        }
        catch (DisplayUnavailableException e)
        {
            error.WriteLine($"{e.Message} Run with --headless, or under xvfb-run for a virtual display.");
            return ExitCodes.NoDisplay;
        }

        try
        {
            return RunEngine(backend);
        }
        finally
        {
            (backend as IDisposable)?.Dispose();
        }
    }

    private int RunEngine(IBackend backend)
    {
        using var engine = new Engine(backend, new EngineOptions { IsDevelopmentBuild = ApplicationFolders.IsDevelopmentBuild });
        // Scene "Main" starts empty: the scripts' tree fills it once the host has booted.
        engine.Scenes.Register(MainScene);

        // ---- The host layer's load hook --------------------------------------------------------
        // The host boots its service tree from here, once scene "Main" has loaded and woken.
        engine.AddLoadHook(AutoInitialize.OnLoad);
        // ----------------------------------------------------------------------------------------

        engine.Start(MainScene);
        RunFrames(engine, backend as RaylibBackend);
        engine.Quit();
        EngineLog.Message($"{ApplicationName} quit after {engine.Time.FrameCount} frames.");

        if (ServiceHost.BootFailure is { } failure)
        {
            error.WriteLine($"Kestrune: the boot failed ({failure.Message}); the log above says more.");
            return ExitCodes.Failure;
        }

        if (options.ScreenshotPath is { } screenshot && !File.Exists(Path.GetFullPath(screenshot)))
        {
            error.WriteLine($"Kestrune: the screenshot {screenshot} was not written; the log above says why.");
            return ExitCodes.Failure;
        }
        return ExitCodes.Success;
    }

    private void RunFrames(Engine engine, RaylibBackend? window)
    {
        if (window is not null && options.ScreenshotPath is { } path)
        {
            // Fixed now: the native layer may change the working directory while it runs.
            path = Path.GetFullPath(path);
            if (File.Exists(path)) File.Delete(path);
            window.ScreenshotOnClose = path;
        }
        // A headless run with no frame limit stands in for the game; pacing it keeps real and engine time together.
        var pace = options.Headless && options.Frames is null;
        var clock = Stopwatch.StartNew();
        // The boot's frames show none of the game yet: unpaced, they bring it up sooner. The window's pace
        // starts with the game, or after a while in case the boot waits on something slow.
        var windowRate = window?.TargetFrameRate ?? 0;
        if (window is not null) window.TargetFrameRate = 0;

        while (!engine.HasQuit)
        {
            if (_stopRequested)
            {
                EngineLog.Message("Stop requested; quitting.");
                // One more frame, so an asked-for screenshot still shows the last frame.
                if (window?.ScreenshotOnClose is { } final)
                {
                    window.RequestScreenshot(final);
                    engine.Step();
                }
                break;
            }
            if (ServiceHost.BootFailure is not null)
            {
                // Nothing runs the game now; a run without a frame limit would wait forever.
                EngineLog.Error("The boot failed; quitting.");
                break;
            }
            var isLastFrame = engine.Time.FrameCount + 1 == options.Frames;
            if (isLastFrame && window?.ScreenshotOnClose is { } last) window.RequestScreenshot(last);

            engine.Step();
            if (window is not null && window.TargetFrameRate != windowRate && (ServiceHost.HasBooted || clock.Elapsed > UnpacedBootLimit))
                window.TargetFrameRate = windowRate;

            if (engine.Time.FrameCount >= options.Frames) break;
            if (pace)
            {
                var wait = engine.Time.FrameCount * HeadlessFrameSeconds - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }

    /// <summary>Ctrl+C and SIGTERM end the loop at the next frame, so quit callbacks still run.</summary>
    private IDisposable ListenForStop()
    {
        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            _stopRequested = true;
        }

        Console.CancelKeyPress += OnCancel;
        var sigterm = OperatingSystem.IsWindows()
            ? null
            : PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                _stopRequested = true;
            });
        return new StopListener(() =>
        {
            Console.CancelKeyPress -= OnCancel;
            sigterm?.Dispose();
        });
    }

    private static string DefaultDataFolder()
    {
        var perUser = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // An account without a home folder (a service user, a bare container) gets one in the temp folder.
        if (string.IsNullOrEmpty(perUser)) perUser = Path.GetTempPath();
        return Path.Combine(perUser, ApplicationName);
    }

    private sealed class StopListener(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }
}
