using System.Globalization;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>
/// The game's named clocks and the pause of the root clock. Pauses nest: each one pushes the root
/// clock's scale of that moment and only the last resume lets the clock run again.
/// </summary>
public sealed class TimeService : Service, ITimeService
{
    /// <summary>The rate assumed while the measured one is not above 30 frames per second.</summary>
    public const float TargetFps = 60f;

    private const float LowestTrustedFps = 30f;
    private const string RootClockKey = "Root";

    private readonly Stack<float> _timeScaleStack = new();
    private FPSService? _fpsService;
    private SceneObject? _timekeeper;
    private Timekeeper? _keeper;
    private GlobalClock? _rootClock;

    public override async Task OnServiceStart()
    {
        await base.OnServiceStart();
        await InitAsync();
    }

    /// <summary>The base stop destroys the kept keeper too; destroying it again is harmless.</summary>
    public override void OnServiceStop()
    {
        base.OnServiceStop();
        SceneObject.Destroy(_timekeeper);
    }

    public bool IsPausing => RootClock.Paused;

    public float Fps => _fpsService?.Fps ?? 0f;

    public float FixedFps => _fpsService?.FixedFps ?? 0f;

    public float LevelTime => RootClock.UnscaledTime;

    public void Pause()
    {
        var scale = RootClock.LocalTimeScale;
        Log.Info("Time Pause, Push " + scale.ToString(CultureInfo.InvariantCulture));
        _timeScaleStack.Push(scale);
        RootClock.Paused = true;
    }

    /// <summary>With no pause outstanding the stack's own error reaches the caller, before anything changes.</summary>
    public void Resume()
    {
        var scale = _timeScaleStack.Peek();
        Log.Info("Time Resume, Pop " + scale.ToString(CultureInfo.InvariantCulture));
        _timeScaleStack.Pop();
        if (_timeScaleStack.Count == 0) RootClock.Paused = false;
    }

    public float FrameToSecond(int frame) => frame / EffectiveFps;

    public int SecondToFrame(float second) => (int)(EffectiveFps * second);

    public void LerpTimeScale(string clockName, float timeScale, float duration, bool steady) =>
        Keeper.Clocks.Clock(clockName).LerpTimeScale(timeScale, duration, steady);

    /// <summary>The child meter, for tests that need a given measured rate.</summary>
    internal FPSService? FrameRateMeter => _fpsService;

    private float EffectiveFps => Fps > LowestTrustedFps ? Fps : TargetFps;

    private GlobalClock RootClock => _rootClock ?? throw new InvalidOperationException("The time service has not started.");

    private Timekeeper Keeper => _keeper ?? throw new InvalidOperationException("The time service has not started.");

    /// <summary>A keeper that cannot be placed, or one without "Root", fails the start and with it the boot.</summary>
    private async Task InitAsync()
    {
        _timekeeper = await InstantiateFromAssetBundleAsync(ShippedAssets.CoreBundle, ShippedAssets.TimeKeeper, true)
            ?? throw new InvalidOperationException($"The template \"{ShippedAssets.TimeKeeper}\" of bundle \"{ShippedAssets.CoreBundle}\" could not be placed.");
        _keeper = _timekeeper.GetComponent<Timekeeper>()
            ?? throw new InvalidOperationException($"The template \"{ShippedAssets.TimeKeeper}\" carries no time keeper.");
        _rootClock = _keeper.Clocks.Clock(RootClockKey);
        _fpsService = await CreateService<FPSService>();
    }
}
