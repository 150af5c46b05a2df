namespace Kestrune.Platform.Loop;

/// <summary>The engine's clock for the current frame. During a fixed step the delta is the fixed delta.</summary>
public sealed class EngineTime
{
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;
    private float _frameDelta;
    private float _unscaledDelta;

    internal EngineTime(EngineOptions options)
    {
        FixedDeltaTime = options.FixedDeltaTime;
        MaximumDeltaTime = options.MaximumDeltaTime;
        IsDevelopmentBuild = options.IsDevelopmentBuild;
    }

    /// <summary>Scaled seconds of this frame (the fixed delta inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    public float UnscaledDeltaTime => _unscaledDelta;

    /// <summary>Scaled seconds since start-up, at the start of this frame.</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Seconds since start-up as the backend measured them, never clamped or scaled.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public float FixedDeltaTime { get; set; }

    /// <summary>Scaled time at the last fixed step.</summary>
    public float FixedTime => (float)FixedTimeAsDouble;

    internal double FixedTimeAsDouble { get; set; }

    public float MaximumDeltaTime { get; set; }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.") : value;
    }

    public bool IsDevelopmentBuild { get; }

    /// <summary>Always false: no editor runs this engine.</summary>
    public bool IsEditor => false;

    internal void BeginFrame(float measuredSeconds)
    {
        if (measuredSeconds < 0 || float.IsNaN(measuredSeconds)) measuredSeconds = 0;
        RealtimeSinceStartup += measuredSeconds;
        FrameCount++;
        // The first frame starts the clock; it has no elapsed time behind it.
        var delta = FrameCount == 1 ? 0f : Math.Min(measuredSeconds, MaximumDeltaTime);
        _unscaledDelta = delta;
        _frameDelta = delta * _timeScale;
        UnscaledTimeAsDouble += delta;
        TimeAsDouble += _frameDelta;
    }
}
