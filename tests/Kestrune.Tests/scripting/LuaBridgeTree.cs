using Framework.Service;
using Kestrune.Platform.Diagnostics;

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
