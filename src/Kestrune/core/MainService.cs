using Kestrune.Platform.Diagnostics;

namespace Framework.Service;

/// <summary>
/// The root of the service tree. Its background start is the boot: the framework services, one at a
/// time and in a fixed order, each registered in the locator once its start has completed. The order
/// matters: assets before anything that loads a template, clocks before anything that waits on them,
/// the Lua VM before the services that call into Lua, and the scripts' own tree last.
/// </summary>
public sealed class MainService : Service
{
    public override async Task OnServiceStartAsync()
    {
        await CreateBaseFrameworkService();
        await CreateMoreFrameworkService();
        await CreateCustomService();
        OnAllServiceStarted();
    }

    /// <summary>Stops the whole tree, then takes the Lua VM out of the locator.</summary>
    public override void OnServiceStop()
    {
        base.OnServiceStop();
        SL.Lua = null;
    }

    private async Task CreateBaseFrameworkService()
    {
        SL.Analytics = await CreateService<AnalyticsService>();
        SL.Asset = await CreateService<AssetService>();
        SL.Time = await CreateService<TimeService>();
    }

    private async Task CreateMoreFrameworkService()
    {
        SL.Log = await CreateService<LogService>();
        SL.Update = await CreateService<UpdateService>();
        SL.ObjectPool = await CreateService<ObjectPoolService>();
        SL.SpriteLoader = await CreateService<SpriteLoaderService>();
        SL.UI = await CreateService<UIService>();
        SL.System = await CreateService<SystemService>();
        SL.Scene = await CreateService<SceneService>();
        SL.TapTap = await CreateService<TapTapService>();
    }

    private async Task CreateCustomService()
    {
        SL.SensitiveWords = await CreateService<SensitiveWordService>();
        SL.Lua = await CreateService<LuaVmService>();
        EngineLog.Message("after LuaVmService");
        SL.Event = await CreateService<EventService>();
        SL.Network = await CreateService<NetworkService>();
        SL.Audio = await CreateService<AudioService>();
        await CreateService<LogicEventService>();
        SL.Coroutine = await CreateService<CoroutineService>();
        await CreateService<LuaService>();
        EngineLog.Message("after LuaService");
    }
}
