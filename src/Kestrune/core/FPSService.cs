using Kestrune.Platform.Loop;

namespace Framework.Service;

/// <summary>
/// Measures the frame and fixed-step rates over windows of real time just over half a second, so the
/// rates stay true while the game is paused or slowed.
/// </summary>
public sealed class FPSService : Service
{
    public const float UpdateInterval = 0.5f;
    public const float FixedUpdateInterval = 0.5f;

    private int _fixedFrames;
    private double _fixedLastInterval;
    private int _frames;
    private double _lastInterval;

    /// <summary>Fixed steps per second of the last closed window; 0 until the first closes.</summary>
    public float FixedFps;

    /// <summary>Frames per second of the last closed window; 0 until the first closes.</summary>
    public float Fps;

    private static double RealTime => Engine.Current.Time.RealtimeSinceStartup;

    public override async Task OnServiceStart()
    {
        await base.OnServiceStart();
        _lastInterval = _fixedLastInterval = RealTime;
        _frames = _fixedFrames = 0;
    }

    public override void OnServiceUpdate()
    {
        base.OnServiceUpdate();
        Count(ref _frames, ref _lastInterval, UpdateInterval, ref Fps);
    }

    public override void OnServiceFixedUpdate()
    {
        base.OnServiceFixedUpdate();
        Count(ref _fixedFrames, ref _fixedLastInterval, FixedUpdateInterval, ref FixedFps);
    }

    private static void Count(ref int frames, ref double windowStart, float interval, ref float rate)
    {
        frames++;
        var now = RealTime;
        if (now <= windowStart + interval) return;
        rate = (float)(frames / (now - windowStart));
        frames = 0;
        windowStart = RealTime;
    }
}
