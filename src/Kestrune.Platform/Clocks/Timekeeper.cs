using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Clocks;

/// <summary>
/// The component that holds the game's global clocks. While enabled it advances them right after
/// the input poll, so every callback, routine and fixed step of a frame sees the same clock state.
/// The keeper that woke last is the one the lookups by name use: a restart places a new keeper
/// while the old one is still waiting for its deferred destroy.
/// </summary>
public sealed class Timekeeper : Behaviour
{
    private static Timekeeper? _current;

    private readonly Action _advance;
    private Engine? _advancedBy;

    static Timekeeper() => EngineHarness.Resetting += Reset;

    public Timekeeper() => _advance = Advance;

    public ClockSet Clocks { get; } = new();

    /// <summary>The keeper in charge, or null when none is alive.</summary>
    public static Timekeeper? Current => _current is { IsAlive: true } keeper ? keeper : null;

    /// <summary>The global clock <paramref name="key"/> of the keeper in charge.</summary>
    public static GlobalClock Clock(string key) =>
        (Current ?? throw new InvalidOperationException("No time keeper is active, so there are no global clocks.")).Clocks.Clock(key);

    protected internal override void Awake() => _current = this;

    protected internal override void OnEnable()
    {
        if (_advancedBy is not null) return;
        _advancedBy = Engine.Current;
        _advancedBy.AddSystem(EnginePhase.Input, _advance);
    }

    protected internal override void OnDisable() => StopAdvancing();

    protected internal override void OnDestroy()
    {
        StopAdvancing();
        if (_current == this) _current = null;
    }

    private void StopAdvancing()
    {
        _advancedBy?.RemoveSystem(EnginePhase.Input, _advance);
        _advancedBy = null;
    }

    private void Advance()
    {
        var time = Engine.Current.Time;
        Clocks.Advance(time.DeltaTime, time.UnscaledDeltaTime);
    }

    internal static void Reset() => _current = null;
}
