using System.Buffers;
using Kestrune.Platform.Audio;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Hardware;
using Kestrune.Platform.Input;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Routines;
using Kestrune.Platform.Scenes;
using Kestrune.Platform.UI;

namespace Kestrune.Platform.Loop;

/// <summary>
/// The engine: scenes, behaviours, routines and the frame loop. One engine is current at a time and is
/// reached statically, as the host layer expects of its engine.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? _current;

    private readonly List<Action> _loadHooks = [];
    private readonly Dictionary<EnginePhase, List<Action>> _systems = [];
    private readonly SynchronizationContext? _previousContext;
    private readonly RenderList _renderList = new();
    private bool _started;

    public Engine(IBackend backend, EngineOptions? options = null)
    {
        Backend = backend;
        options ??= new EngineOptions();
        Time = new EngineTime(options);
        Random = options.Random ?? new EngineRandom(Environment.TickCount);
        Device = options.Device ?? DeviceInfo.FromHost();
        ApplicationVersion = options.ApplicationVersion ?? System.Reflection.Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";
        Scenes = new SceneManager();
        Behaviours = new BehaviourRegistry();
        Renderers = new RendererRegistry();
        AudioSources = new AudioSourceRegistry();
        Routines = new RoutineScheduler(Time);
        Destroyer = new DestroyQueue();
        MainThreadId = Environment.CurrentManagedThreadId;
        Context = new MainThreadContext(MainThreadId);
        TimeProvider = new EngineTimeProvider(Time);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        _current = this;
    }

    /// <summary>The running engine.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running.");

    public static bool HasCurrent => _current is not null;

    public IBackend Backend { get; }

    public EngineTime Time { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; } = new();

    /// <summary>The engine's random generator (main thread only).</summary>
    public EngineRandom Random { get; }

    /// <summary>What the engine reports about the device it runs on.</summary>
    public DeviceInfo Device { get; }

    /// <summary>The version text of the application build.</summary>
    public string ApplicationVersion { get; }

    /// <summary>The main thread's context; continuations posted to it run at the context step of a frame.</summary>
    public MainThreadContext Context { get; }

    public SynchronizationContext MainThreadContext => Context;

    /// <summary>Time on the engine's unscaled clock, for delays, timers and time-outs in host code.</summary>
    public EngineTimeProvider TimeProvider { get; }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int ScreenWidth => Backend.ScreenWidth;

    public int ScreenHeight => Backend.ScreenHeight;

    /// <summary>Sets the two vibration motors' intensities (0..1) where the device has them.</summary>
    public void SetVibration(float leftMotor, float rightMotor) => Backend.SetVibration(Math.Clamp(leftMotor, 0, 1), Math.Clamp(rightMotor, 0, 1));

    public bool IsQuitting { get; private set; }

    public bool HasQuit { get; private set; }

    private bool _quitRequested;

    public bool IsPaused { get; private set; }

    public bool IsFocused { get; private set; } = true;

    /// <summary>The list rendered by the last frame.</summary>
    public RenderList LastRenderList => _renderList;

    /// <summary>Raised after the quit callbacks, before every object is destroyed.</summary>
    public event Action? Quitting;

    internal BehaviourRegistry Behaviours { get; }

    internal RendererRegistry Renderers { get; }

    /// <summary>The running cameras, in enable order.</summary>
    internal List<Camera> Cameras { get; } = [];

    internal CanvasRegistry Canvases { get; } = new();

    /// <summary>The running full-screen effects, in the order they were enabled.</summary>
    internal List<Effects.ImageEffect> ImageEffects { get; } = [];

    /// <summary>Render textures lent to effects for part of a frame.</summary>
    public Effects.RenderTexturePool TemporaryTextures { get; } = new();

    /// <summary>This frame's full-screen work, handed to the backend with the render list.</summary>
    public Effects.FrameEffects Effects => _renderList.Effects;

    private Effects.RenderTexture? _scenePicture;

    internal AudioSourceRegistry AudioSources { get; }

    internal RoutineScheduler Routines { get; }

    internal DestroyQueue Destroyer { get; }

    /// <summary>Registers a hook that runs once, after the first scene has loaded and its objects have woken.</summary>
    public void AddLoadHook(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        _loadHooks.Add(hook);
    }

    /// <summary>Adds a per-frame system (physics, animation, tweens) at its phase of the frame.</summary>
    public void AddSystem(EnginePhase phase, Action tick)
    {
        if (!_systems.TryGetValue(phase, out var list)) _systems[phase] = list = [];
        list.Add(tick);
    }

    public void RemoveSystem(EnginePhase phase, Action tick)
    {
        if (_systems.TryGetValue(phase, out var list)) list.Remove(tick);
    }

    /// <summary>Loads the first scene at once, wakes it, then runs the load hooks.</summary>
    public void Start(string firstScene)
    {
        if (_started) throw new InvalidOperationException("The engine has already started.");
        _started = true;
        Scenes.LoadNow(firstScene, LoadSceneMode.Single);
        foreach (var hook in _loadHooks.ToArray())
        {
            try { hook(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>
    /// The camera hooks: every effect's pre-render, then the chain of pictures from the scene to the screen.
    /// Effects are walked over a copy, so one enabled or disabled by another joins or leaves from the next frame.
    /// Like updates, an effect joins once its Start has run: one added during this frame's updates would otherwise
    /// draw before the Start that finds its shaders.
    /// </summary>
    private void RunImageEffects()
    {
        var effects = _renderList.Effects;
        effects.Clear();
        effects.ScenePicture = null;
        var chain = ImageEffects.Count == 0 ? [] : ImageEffects.Where(e => e.HasStarted).ToArray();
        if (chain.Length == 0)
        {
            TemporaryTextures.EndFrame();
            return;
        }
        foreach (var effect in chain)
        {
            try { effect.OnPreRender(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        if (_scenePicture is null || _scenePicture.Width != ScreenWidth || _scenePicture.Height != ScreenHeight)
            _scenePicture = new Effects.RenderTexture(Math.Max(1, ScreenWidth), Math.Max(1, ScreenHeight), 24, 0, "scene");
        effects.ScenePicture = _scenePicture;
        var source = _scenePicture;
        for (var i = 0; i < chain.Length; i++)
        {
            var destination = i == chain.Length - 1 ? null : TemporaryTextures.GetTemporary(source.Width, source.Height);
            var before = effects.Commands.Count;
            try { chain[i].OnRenderImage(source, destination); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                effects.Blit(source, destination);
            }
            if (effects.Commands.Count == before) effects.Blit(source, destination);
            if (source.IsTemporary) TemporaryTextures.ReleaseTemporary(source);
            if (destination is null) break;
            source = destination;
        }
        TemporaryTextures.EndFrame();
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (HasQuit) return;
        if (SynchronizationContext.Current != Context) SynchronizationContext.SetSynchronizationContext(Context);

        Time.BeginFrame(Backend.BeginFrame());
        TimeProvider.FireDue();
        // Voices move on with the unscaled clock before anything reads them, so a clip ends on the
        // frame its length has passed, whatever the time scale.
        AudioSources.Update(Backend.Audio, Time.UnscaledDeltaTime);

        Input.BeginFrame();
        Backend.PollInput(Input);
        Input.UpdateAxes(Time.UnscaledDeltaTime);
        SetFocused(Backend.IsFocused);
        SetPaused(Backend.IsPaused);
        RunSystems(EnginePhase.Input);

        Scenes.ApplyPending();

        RunFixedSteps();

        Behaviours.RunStarts();
        Behaviours.UpdatePass();

        Routines.ResumeFramePass();

        Context.Drain();

        RunSystems(EnginePhase.Animation);

        Behaviours.LateUpdatePass();

        ViewFromMainCamera();
        Renderers.Collect(_renderList);
        Canvases.Emit(_renderList, ScreenWidth, ScreenHeight);
        _renderList.FrameCount = Time.FrameCount;
        RunImageEffects();
        RunSystems(EnginePhase.Render);
        Backend.Render(_renderList);

        Routines.ResumeEndOfFramePass();

        Destroyer.Run();
        Behaviours.Compact();

        if (Backend.CloseRequested || _quitRequested) Quit();
    }

    /// <summary>The world is drawn through the main camera; without one the view stays where it was last set.</summary>
    private void ViewFromMainCamera()
    {
        if (Camera.Main is not { } camera) return;
        var p = camera.Transform.Position;
        _renderList.ViewCenter = new System.Numerics.Vector2(p.X, p.Y);
        if (camera.OrthographicSize > 0f && float.IsFinite(camera.OrthographicSize)) _renderList.OrthographicSize = camera.OrthographicSize;
    }

    /// <summary>
    /// Quits at the end of the current frame. Code that runs inside a frame (a behaviour, a script)
    /// asks this way: a quit in mid-frame would destroy the objects and the script VM under its own caller.
    /// </summary>
    public void RequestQuit() => _quitRequested = true;

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        if (step <= 0) return;
        while (Time.FixedTimeAsDouble + step <= Time.TimeAsDouble)
        {
            Time.FixedTimeAsDouble += step;
            Time.InFixedStep = true;
            try
            {
                Behaviours.FixedUpdatePass();
                RunSystems(EnginePhase.Physics);
                Routines.ResumeFixedPass();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    private void RunSystems(EnginePhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list) || list.Count == 0) return;
        // The pass walks a copy: systems added or removed by a tick take effect from the next pass.
        // The copy is pooled, since physics runs this every fixed step.
        var count = list.Count;
        var pass = ArrayPool<Action>.Shared.Rent(count);
        list.CopyTo(pass);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try { pass[i](); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        finally
        {
            ArrayPool<Action>.Shared.Return(pass, clearArray: true);
        }
    }

    /// <summary>Posts an action to the main thread; it runs at the context step of a frame.</summary>
    public void Post(Action action) => Context.Post(static s => ((Action)s!)(), action);

    /// <summary>Quit callbacks on every running behaviour, then every object destroyed.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var b in Behaviours.Snapshot()) b.RunApplicationQuit();
        try { Quitting?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
        SceneManager.DestroyAllRoots(Scenes.LoadedScenes);
        Destroyer.Run();
        HasQuit = true;
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in Behaviours.Snapshot()) b.RunApplicationPause(paused);
    }

    public void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        foreach (var b in Behaviours.Snapshot()) b.RunApplicationFocus(focused);
    }

    public void Dispose()
    {
        if (!HasQuit) Quit();
        if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(_previousContext);
        if (_current == this) _current = null;
    }
}
