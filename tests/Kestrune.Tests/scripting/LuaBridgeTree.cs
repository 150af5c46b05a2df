using Framework.Service;
using Kestrune.Platform.Async;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Kestrune.Tests.Scripting;

/// <summary>
/// The part of the boot the Lua bridge stands on, in the boot's own order: the logic service, the Lua VM
/// service, the event bus, the Lua service. A "Root" clock stands in for the time service's keeper.
/// </summary>
internal sealed class LuaBridgeTree : Service
{
    public override async Task OnServiceStartAsync()
    {
        await CreateService<LogicEventService>();
        SL.Lua = await CreateService<LuaVmService>();
        EngineLog.Message("after LuaVmService");
        SL.Event = await CreateService<EventService>();
        await CreateService<LuaService>();
        EngineLog.Message("after LuaService");
    }

    public override void OnServiceStop()
    {
        base.OnServiceStop();
        SL.Lua = null;
    }
}

/// <summary>Carries <see cref="LuaBridgeTree"/> on a scene object and forwards the engine's callbacks to it.</summary>
internal sealed class LuaBridgeHost : Behaviour
{
    private readonly LuaBridgeTree _tree = new();

    protected internal override void Awake()
    {
        var keeper = new SceneObject("time_keeper").AddComponent<Timekeeper>();
        if (!keeper.Clocks.HasClock(Timeline.DefaultClockKey)) keeper.Clocks.Add(Timeline.DefaultClockKey);
        _tree.OnServiceStart().Forget();
        _tree.OnServiceStartAsync().Forget();
    }

    protected internal override void Update() => _tree.OnServiceUpdate();

    protected internal override void LateUpdate() => _tree.OnServiceLateUpdate();

    protected internal override void FixedUpdate() => _tree.OnServiceFixedUpdate();

    protected internal override void OnApplicationQuit() => _tree.OnServiceStop();
}
