using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Testing;
using Kestrune.Platform.Tweens;

namespace Kestrune.Platform.Animation;

/// <summary>
/// The engine's animation phase: animators and animation components first, in the order they were
/// enabled, then tweens. Installed on an engine the first time anything animates on it. A player
/// enabled during the pass is first advanced in the next frame; one disabled during the pass is
/// skipped from then on.
/// </summary>
internal sealed class AnimationPhase
{
    private static AnimationPhase? _current;

    private readonly Engine _engine;
    private readonly List<IAnimationPlayer?> _players = [];
    private int _holes;

    static AnimationPhase() => EngineHarness.Resetting += static () => _current = null;

    private AnimationPhase(Engine engine)
    {
        _engine = engine;
        engine.AddSystem(EnginePhase.Animation, Run);
    }

    public TweenRunner Tweens { get; } = new();

    public static AnimationPhase For(Engine engine)
    {
        if (_current is null || _current._engine != engine) _current = new AnimationPhase(engine);
        return _current;
    }

    public void Add(IAnimationPlayer player)
    {
        if (player.PlayerSlot >= 0) return;
        player.PlayerSlot = _players.Count;
        _players.Add(player);
    }

    public void Remove(IAnimationPlayer player)
    {
        var slot = player.PlayerSlot;
        if (slot < 0 || slot >= _players.Count || _players[slot] != player) return;
        _players[slot] = null;
        player.PlayerSlot = -1;
        _holes++;
    }

    private void Run()
    {
        var time = _engine.Time;
        AdvancePlayers(time);
        Tweens.Advance(time);
    }

    internal void AdvancePlayers(EngineTime time)
    {
        var count = _players.Count;
        for (var i = 0; i < count; i++)
        {
            var player = _players[i];
            if (player is null) continue;
            try { player.AdvancePlayback(time); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _players.Count; read++)
        {
            var player = _players[read];
            if (player is null) continue;
            player.PlayerSlot = write;
            _players[write++] = player;
        }
        _players.RemoveRange(write, _players.Count - write);
        _holes = 0;
    }
}
