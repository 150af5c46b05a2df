using Kestrune.Platform.Loop;

namespace Kestrune.Platform.Tweens;

/// <summary>
/// The active tweens of one engine, in creation order. A pass advances the tweens that existed when
/// it began; a tween created by a callback during the pass starts moving in the next frame's pass.
/// Ended tweens leave the list at the end of the pass, so the pass itself never shifts entries.
/// </summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];

    public int Count => _tweens.Count;

    public void Add(Tween tween) => _tweens.Add(tween);

    public void Advance(EngineTime time)
    {
        var count = _tweens.Count;
        var ended = 0;
        var scaled = time.DeltaTime;
        var unscaled = time.UnscaledDeltaTime;
        for (var i = 0; i < count; i++)
            if (!_tweens[i].Advance(scaled, unscaled)) ended++;
        if (ended > 0) Compact();
    }

    /// <summary>
    /// Walks the tweens that existed when it was called: a kill callback that starts a new tween (a
    /// restart-on-kill pattern) leaves that one running instead of looping for ever.
    /// </summary>
    public int KillWhere(Func<Tween, bool> match, bool complete)
    {
        var killed = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive || !match(tween)) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    public int CountWhere(Func<Tween, bool> match)
    {
        var n = 0;
        foreach (var tween in _tweens)
            if (tween.IsActive && match(tween)) n++;
        return n;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var tween = _tweens[read];
            if (tween.IsActive) _tweens[write++] = tween;
        }
        _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
