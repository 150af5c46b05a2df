using Kestrune.Platform.Hardware;
using Kestrune.Platform.Mathematics;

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

    /// <summary>The engine's random generator; a time-seeded one when not given.</summary>
    public EngineRandom? Random { get; init; }

    /// <summary>What the engine reports about the device; this machine when not given.</summary>
    public DeviceInfo? Device { get; init; }

    /// <summary>The application's version text; the entry assembly's version when not given.</summary>
    public string? ApplicationVersion { get; init; }
}
