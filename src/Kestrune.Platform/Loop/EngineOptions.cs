namespace Kestrune.Platform.Loop;

public sealed record EngineOptions
{
    /// <summary>Seconds of one fixed step.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>
    /// The longest frame the simulation accepts; a longer one (a debugger pause, a stall) is clamped,
    /// so it cannot trigger a storm of catch-up fixed steps.
    /// </summary>
    public float MaximumDeltaTime { get; init; } = EngineTime.DefaultMaximumDeltaTime;

    public bool IsDevelopmentBuild { get; init; }
}
