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
    internal static readonly IReadOnlyList<BootStep> BootTable =
    [
        BootStep.Of<AnalyticsService>(BootGroup.Base, s => SL.Analytics = s),
        BootStep.Of<AssetService>(BootGroup.Base, s => SL.Asset = s),
        BootStep.Of<TimeService>(BootGroup.Base, s => SL.Time = s),
        BootStep.Of<LogService>(BootGroup.More, s => SL.Log = s),
        BootStep.Of<UpdateService>(BootGroup.More, s => SL.Update = s),
        BootStep.Of<ObjectPoolService>(BootGroup.More, s => SL.ObjectPool = s),
        BootStep.Of<SpriteLoaderService>(BootGroup.More, s => SL.SpriteLoader = s),
        BootStep.Of<UIService>(BootGroup.More, s => SL.UI = s),
        BootStep.Of<SystemService>(BootGroup.More, s => SL.System = s),
        BootStep.Of<SceneService>(BootGroup.More, s => SL.Scene = s),
        BootStep.Of<TapTapService>(BootGroup.More, s => SL.TapTap = s),
        BootStep.Of<SensitiveWordService>(BootGroup.Custom, s => SL.SensitiveWords = s),
        BootStep.Of<LuaVmService>(BootGroup.Custom, s => SL.Lua = s, after: "after LuaVmService"),
        BootStep.Of<EventService>(BootGroup.Custom, s => SL.Event = s),
        BootStep.Of<NetworkService>(BootGroup.Custom, s => SL.Network = s),
        BootStep.Of<AudioService>(BootGroup.Custom, s => SL.Audio = s),
        BootStep.Of<LogicEventService>(BootGroup.Custom),
        BootStep.Of<CoroutineService>(BootGroup.Custom, s => SL.Coroutine = s),
        BootStep.Of<LuaService>(BootGroup.Custom, after: "after LuaService"),
    ];

    private readonly IReadOnlyList<BootStep> _steps;

    public MainService()
        : this(BootTable)
    {
    }

    internal MainService(IReadOnlyList<BootStep> steps)
    {
        _steps = steps;
    }

    /// <summary>
    /// The boot. A start that fails ends it there: later services are never created. A boot whose tree was
    /// stopped meanwhile (its host destroyed by a restart) ends at its next step, creating and registering
    /// nothing more: the next host's boot owns the locator now.
    /// </summary>
    public override async Task OnServiceStartAsync()
    {
        await CreateBaseFrameworkService();
        await CreateMoreFrameworkService();
        await CreateCustomService();
        if (IsActive) OnAllServiceStarted();
    }

    /// <summary>Stops the whole tree, then takes the Lua VM out of the locator.</summary>
    public override void OnServiceStop()
    {
        base.OnServiceStop();
        SL.Lua = null;
    }

    internal Task<T> CreateChild<T>() where T : Service, new() => CreateService<T>();

    private async Task CreateBaseFrameworkService()
    {
        await AppConfig.ParseConfigAsync();
        await RunGroup(BootGroup.Base);
    }

    private Task CreateMoreFrameworkService() => RunGroup(BootGroup.More);

    private Task CreateCustomService() => RunGroup(BootGroup.Custom);

    private async Task RunGroup(BootGroup group)
    {
        foreach (var step in _steps)
        {
            if (!IsActive) return;
            if (step.Group != group) continue;
            Service service;
            try
            {
                service = await step.Create(this);
            }
            catch (Exception) when (!IsActive)
            {
                // A start cut short by the tree's stop (its bundles unloaded under it) is no boot failure.
                return;
            }
            if (!IsActive) return;
            step.Register?.Invoke(service);
            if (step.After is not null) EngineLog.Message(step.After);
        }
    }
}
