using Framework.Service;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// Stacked slow motion of the battle clocks "Sandbox", "Enemy" and "Player". The newest interval
/// governs; when it ends, the one under it (if still running) takes over, easing to its own speed
/// over the time it has left; the clocks return to full speed, at once, only when none is left.
/// Intervals are measured in unscaled time, which no time scale or pause moves.
/// </summary>
public sealed partial class CameraSlowMotion : Behaviour
{
    private const string Sandbox = "Sandbox";
    private const string Enemy = "Enemy";
    private const string Player = "Player";

    public List<SlowMotion> SlowMotions = [];
    private bool _start;
    private Stack<SlowMotionEvent> _slowMotionEvents = new();

    /// <summary>The intervals in force, newest first.</summary>
    public int IntervalCount => _slowMotionEvents.Count;

    protected override void OnCloned(Component original) => SlowMotions = [.. SlowMotions];

    protected override void Awake()
    {
        _start = false;
        _slowMotionEvents = new Stack<SlowMotionEvent>();
    }

    public void StartSlowMotions(string effectName)
    {
        if (Find(effectName) is { } effect) StartSlowMotions(effect);
    }

    public void StartSlowMotions(string effectName, bool witchTime, float durationTime)
    {
        if (Find(effectName) is { } effect) StartSlowMotions(effect, witchTime, durationTime);
    }

    public void StartSlowMotions(SlowMotion effect) => StartSlowMotions(effect, false, effect.Duration);

    public void StartSlowMotions(SlowMotion effect, bool witchTime, float durationTime)
    {
        ArgumentNullException.ThrowIfNull(effect);
        _start = true;
        _slowMotionEvents.Push(new SlowMotionEvent { EndTime = Now + durationTime, IsWitchTime = witchTime, Speed = effect.Speed });
        LerpClocks(effect.Speed, witchTime ? 1f : effect.Speed, 0f);
    }

    /// <summary>Drops every interval; the clocks go back to full speed at the next frame if slow motion was in force.</summary>
    public void StopSlowMotions() => _slowMotionEvents.Clear();

    // Nothing would time the end of a slow motion whose camera is gone, and the game would stay slowed for good.
    protected override void OnDisable()
    {
        if (!_start) return;
        _slowMotionEvents.Clear();
        _start = false;
        if (Kestrune.Platform.Clocks.Timekeeper.Current is not null) LerpClocks(1f, 1f, 0f);
    }

    protected override void Update()
    {
        // During a restart the clocks are gone for a frame while kept objects still update.
        if (!_start || Kestrune.Platform.Clocks.Timekeeper.Current is null) return;
        var now = Now;
        if (_slowMotionEvents.Count > 0 && Ended(_slowMotionEvents.Peek(), now))
        {
            _slowMotionEvents.Pop();
            while (_slowMotionEvents.Count > 0 && Ended(_slowMotionEvents.Peek(), now)) _slowMotionEvents.Pop();
            if (_slowMotionEvents.Count > 0)
            {
                _start = true;
                var top = _slowMotionEvents.Peek();
                LerpClocks(top.Speed, top.IsWitchTime ? 1f : top.Speed, top.EndTime - now);
            }
        }
        if (_slowMotionEvents.Count > 0) return;
        _start = false;
        LerpClocks(1f, 1f, 0f);
    }

    // Written so that an interval ending at NaN (a NaN duration) is over at once rather than never.
    private static bool Ended(SlowMotionEvent e, float now) => !(e.EndTime >= now);

    private static void LerpClocks(float speed, float playerSpeed, float duration)
    {
        var time = SL.Time;
        time.LerpTimeScale(Sandbox, speed, duration, false);
        time.LerpTimeScale(Enemy, speed, duration, false);
        time.LerpTimeScale(Player, playerSpeed, duration, false);
    }

    private SlowMotion? Find(string name)
    {
        foreach (var effect in SlowMotions)
            if (string.Equals(effect.Name, name, StringComparison.Ordinal)) return effect;
        return null;
    }

    private static float Now => Kestrune.Platform.Loop.Engine.Current.Time.UnscaledTime;
}
