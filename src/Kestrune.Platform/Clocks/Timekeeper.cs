using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Clocks;

/// <summary>
/// The component that holds the game's global clocks. While enabled it advances them right after
/// the input poll, so every callback, routine and fixed step of a frame sees the same clock state.
/// The keeper that woke last is the one the lookups by name use: a restart places a new keeper
/// while the old one is still waiting for its deferred destroy. A keeper placed from a template
/// builds the clocks its template lists when it wakes; code may add more afterwards.
/// </summary>
public sealed class Timekeeper : Behaviour
{
    private static Timekeeper? _current;

    [SerializeField]
    private ClockDefinition[] clocks = [];

    // Not readonly: a copy of a template gets its own set and its own delegate (see OnCloned).
    private ClockSet _clocks = new();
    private Action _advance;
    private Engine? _advancedBy;

    static Timekeeper() => EngineHarness.Resetting += Reset;

    public Timekeeper() => _advance = Advance;

    public ClockSet Clocks => _clocks;

    /// <summary>The keeper in charge, or null when none is alive.</summary>
    public static Timekeeper? Current => _current is { IsAlive: true } keeper ? keeper : null;

    /// <summary>The global clock <paramref name="key"/> of the keeper in charge.</summary>
    public static GlobalClock Clock(string key) =>
        (Current ?? throw new InvalidOperationException("No time keeper is active, so there are no global clocks.")).Clocks.Clock(key);

    protected internal override void Awake()
    {
        _current = this;
        foreach (var definition in clocks) AddClock(definition);
    }

    /// <summary>
    /// A member-wise copy would share the template's clock set and advance the template's clocks
    /// through the copied delegate; the copy starts with an empty set of its own instead.
    /// </summary>
    protected internal override void OnCloned(Component original)
    {
        _clocks = new ClockSet();
        _advance = Advance;
        _advancedBy = null;
    }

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

    private void AddClock(ClockDefinition definition)
    {
        var clock = _clocks.Add(definition.Key, definition.LocalTimeScale, definition.Paused);
        if (string.IsNullOrEmpty(definition.Parent)) return;
        if (!_clocks.TryGetClock(definition.Parent, out var parent))
            throw new InvalidOperationException($"Global clock '{definition.Key}' names the parent '{definition.Parent}', which is not listed before it.");
        clock.Parent = parent;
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
