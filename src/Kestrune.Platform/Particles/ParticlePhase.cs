using Kestrune.Platform.Animation;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Particles;

/// <summary>
/// Advances the playing particle systems in the engine's animation phase, in the order they were
/// enabled. A system enabled during the pass first moves in the next frame; one disabled during
/// the pass is skipped from then on.
/// </summary>
internal sealed class ParticlePhase
{
    private static ParticlePhase? _current;

    private readonly Engine _engine;
    private readonly List<ParticleSystem?> _systems = [];
    private int _holes;

    static ParticlePhase() => EngineHarness.Resetting += static () => _current = null;

    private ParticlePhase(Engine engine)
    {
        _engine = engine;
        engine.AddSystem(EnginePhase.Animation, Run);
    }

    public static ParticlePhase For(Engine engine)
    {
        if (_current is null || _current._engine != engine) _current = new ParticlePhase(engine);
        return _current;
    }

    public void Add(ParticleSystem system)
    {
        if (system.PhaseSlot >= 0) return;
        system.PhaseSlot = _systems.Count;
        _systems.Add(system);
    }

    public void Remove(ParticleSystem system)
    {
        var slot = system.PhaseSlot;
        if (slot < 0 || slot >= _systems.Count || _systems[slot] != system) return;
        _systems[slot] = null;
        system.PhaseSlot = -1;
        _holes++;
    }

    private void Run()
    {
        var time = _engine.Time;
        var count = _systems.Count;
        for (var i = 0; i < count; i++)
        {
            var system = _systems[i];
            if (system is null) continue;
            try { system.Advance(system.Main.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _systems.Count; read++)
        {
            var system = _systems[read];
            if (system is null) continue;
            system.PhaseSlot = write;
            _systems[write++] = system;
        }
        _systems.RemoveRange(write, _systems.Count - write);
        _holes = 0;
    }
}
