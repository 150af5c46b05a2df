namespace Kestrune.Platform.Clocks;

/// <summary>
/// The global clocks of one game, by key (ordinal, case-sensitive). Owned by the
/// time keeper component, which advances it once per frame.
/// </summary>
public sealed class ClockSet
{
    private readonly Dictionary<string, GlobalClock> _byKey = new(StringComparer.Ordinal);
    private readonly List<GlobalClock> _inOrder = [];

    public IReadOnlyList<GlobalClock> Clocks => _inOrder;

    public GlobalClock Add(string key, float localTimeScale = 1f, bool paused = false)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("A global clock needs a key.", nameof(key));
        if (_byKey.ContainsKey(key))
            throw new ArgumentException($"Global clock '{key}' already exists.", nameof(key));
        var clock = new GlobalClock(this, key, localTimeScale, paused);
        _byKey.Add(key, clock);
        _inOrder.Add(clock);
        return clock;
    }

    /// <summary>The clock with this key; throws when the set holds none.</summary>
    public GlobalClock Clock(string key) =>
        key is not null && _byKey.TryGetValue(key, out var clock)
            ? clock
            : throw new KeyNotFoundException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unknown global clock '{0}'.", key));

    public bool HasClock(string key) => key is not null && _byKey.ContainsKey(key);

    public bool TryGetClock(string key, out GlobalClock? clock)
    {
        clock = null;
        return key is not null && _byKey.TryGetValue(key, out clock);
    }

    /// <summary>Runs one frame: every easing first, so parents and children agree on this frame's scales.</summary>
    public void Advance(float deltaTime, float unscaledDeltaTime)
    {
        foreach (var clock in _inOrder) clock.AdvanceEase(unscaledDeltaTime);
        foreach (var clock in _inOrder) clock.AdvanceTime(deltaTime, unscaledDeltaTime);
    }
}
