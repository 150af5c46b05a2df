namespace Framework.Service;

/// <summary>Inert but for its child frame-rate meter, until the clocks fill it in.</summary>
public sealed class TimeService : Service, ITimeService
{
    private FPSService? _fpsService;

    public override async Task OnServiceStart()
    {
        await base.OnServiceStart();
        _fpsService = await CreateService<FPSService>();
    }

    public bool IsPausing => false;

    public float Fps => _fpsService?.Fps ?? 0f;

    public float FixedFps => _fpsService?.FixedFps ?? 0f;

    public float LevelTime => 0f;

    public void Pause() { }

    public void Resume() { }

    public float FrameToSecond(int frame) => 0f;

    public int SecondToFrame(float second) => 0;

    public void LerpTimeScale(string clockName, float timeScale, float duration, bool steady) { }
}
