using Framework;
using Framework.Service;
using Kestrune.Platform.Diagnostics;

namespace Kestrune.Tests.Core;

[Collection("Engine")]
public sealed class BootTests
{
    // Each service with the number of locator entries at its " start" line: the registration order.
    private static readonly (string Service, int Registered)[] StartTable =
    [
        ("AnalyticsService", 0), ("AssetService", 1), ("TimeService", 2), ("FPSService", 2), ("LogService", 3),
        ("UpdateService", 4), ("ObjectPoolService", 5), ("SpriteLoaderService", 6), ("UIService", 7),
        ("SystemService", 8), ("SceneService", 9), ("TapTapService", 10), ("SensitiveWordService", 11),
        ("LuaVmService", 12), ("EventService", 13), ("NetworkService", 14), ("AudioService", 15),
        ("LogicEventService", 16), ("CoroutineService", 16), ("LuaService", 17),
    ];

    [Fact]
    public void Boot_creates_and_registers_the_services_in_table_order()
    {
        using var boot = HostBoot.Start();

        Assert.Equal(StartTable, boot.Starts);
        Assert.Equal(17, SL.GetServiceCount());
        var milestones = boot.Messages.Where(m => m.StartsWith("after ", StringComparison.Ordinal) || m is "LuaVmService start" or "EventService start" or "LuaService start");
        Assert.Equal(["LuaVmService start", "after LuaVmService", "EventService start", "LuaService start", "after LuaService"], milestones);
        Assert.Single(boot.HostObjects());
    }

    [Fact]
    public void Each_property_holds_the_service_of_its_step()
    {
        using var boot = HostBoot.Start();

        Assert.IsType<AnalyticsService>(SL.Analytics);
        Assert.IsType<AssetService>(SL.Asset);
        Assert.IsType<TimeService>(SL.Time);
        Assert.IsType<LogService>(SL.Log);
        Assert.IsType<UpdateService>(SL.Update);
        Assert.IsType<ObjectPoolService>(SL.ObjectPool);
        Assert.IsType<SpriteLoaderService>(SL.SpriteLoader);
        Assert.IsType<UIService>(SL.UI);
        Assert.IsType<SystemService>(SL.System);
        Assert.IsType<SceneService>(SL.Scene);
        Assert.IsType<TapTapService>(SL.TapTap);
        Assert.IsType<SensitiveWordService>(SL.SensitiveWords);
        Assert.IsType<LuaVmService>(SL.Lua);
        Assert.IsType<EventService>(SL.Event);
        Assert.IsType<NetworkService>(SL.Network);
        Assert.IsType<AudioService>(SL.Audio);
        Assert.IsType<CoroutineService>(SL.Coroutine);
        boot.Harness.Log.Clear();
        Assert.IsType<NullCameraService>(SL.Camera);
        Assert.IsType<NullInputService>(SL.Input);
        Assert.IsType<NullDebugService>(SL.Debug);
    }

    [Fact]
    public void A_release_build_shows_only_the_start_lines_written_before_the_log_service_set_the_level()
    {
        using var boot = HostBoot.Start(developmentBuild: false);

        Assert.Equal(["AnalyticsService", "AssetService", "TimeService", "FPSService", "LogService"], boot.Starts.Select(s => s.Service));
        Assert.Equal(17, SL.GetServiceCount());
        Assert.Equal(Log.LogLevel.Warning, Log.CurrentLevel);
    }

    [Theory]
    [InlineData("Battle")]
    [InlineData("main")]
    public void A_launch_in_another_scene_boots_nothing(string scene)
    {
        using var boot = HostBoot.Start(scene: scene);

        Assert.Empty(boot.Starts);
        Assert.Empty(boot.HostObjects());
        Assert.Null(SL.Lua);
        Assert.IsType<NullTimeService>(SL.Time);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(19)]
    public void A_failing_start_ends_the_boot_at_its_step(int failingStep)
    {
        using var boot = HostBoot.Start(scene: "Empty");
        var steps = MainService.BootTable.ToList();
        var replaced = steps[failingStep - 1];
        steps[failingStep - 1] = BootStep.Of<FailingStartService>(replaced.Group);
        AllStartedProbe? probe = null;
        steps.Insert(0, BootStep.Of<AllStartedProbe>(BootGroup.Base, s => probe = s));
        var root = new MainService(steps);

        root.OnServiceStart();
        var task = root.OnServiceStartAsync();
        // Bundle loads finish on a later frame, so the boot is stepped until it ends.
        boot.Harness.RunUntil(() => task.IsCompleted, 120);

        Assert.True(task.IsFaulted);
        Assert.Equal(FailingStartService.Message, task.Exception!.InnerException!.Message);
        Assert.False(probe!.AllStartedReached);
        var registeredBefore = MainService.BootTable.Take(failingStep - 1).Count(s => s.Register is not null);
        Assert.Equal(registeredBefore, SL.GetServiceCount());
        var created = boot.Starts.Select(s => s.Service).ToList();
        Assert.Equal("FailingStartService", created[^1]);
        Assert.DoesNotContain(replaced.ServiceType.Name, created);
        foreach (var later in MainService.BootTable.Skip(failingStep)) Assert.DoesNotContain(later.ServiceType.Name, created);
        if (failingStep <= 13) Assert.Null(SL.Lua);
        if (failingStep <= 18) Assert.IsType<NullCoroutineService>(SL.Coroutine);
    }

    [Fact]
    public void All_started_reaches_every_service_of_a_boot_that_completes()
    {
        using var boot = HostBoot.Start(scene: "Empty");
        AllStartedProbe? probe = null;
        var steps = MainService.BootTable.Prepend(BootStep.Of<AllStartedProbe>(BootGroup.Base, s => probe = s)).ToList();
        var root = new MainService(steps);

        root.OnServiceStart();
        var task = root.OnServiceStartAsync();
        boot.Harness.RunUntil(() => task.IsCompleted, 120);
        Assert.True(task.IsCompletedSuccessfully);

        Assert.True(probe!.AllStartedReached);
    }

    [Fact]
    public void Quit_stops_the_tree_in_reverse_order_then_the_root_again_and_empties_the_locator()
    {
        using var boot = HostBoot.Start();
        boot.Harness.Log.Clear();

        boot.Harness.Engine.Quit();

        var stops = boot.Messages.Where(m => m.EndsWith(" stop", StringComparison.Ordinal)).Select(m => m[..^" stop".Length]);
        var expected = StartTable.Select(s => s.Service).Where(s => s is not ("TimeService" or "FPSService")).Reverse().ToList();
        expected.Insert(expected.IndexOf("AssetService"), "FPSService");
        expected.Insert(expected.IndexOf("AssetService"), "TimeService");
        expected.AddRange(["MainService", "MainService"]);
        Assert.Equal(expected, stops);
        Assert.Equal(0, SL.GetServiceCount());
    }

    [Fact]
    public void The_root_stop_takes_only_the_lua_vm_out_of_the_locator()
    {
        using var boot = HostBoot.Start(scene: "Empty");
        var root = new MainService();
        root.OnServiceStart();
        var task = root.OnServiceStartAsync();
        boot.Harness.RunUntil(() => task.IsCompleted, 120);
        Assert.NotNull(SL.Lua);

        root.OnServiceStop();

        Assert.Null(SL.Lua);
        Assert.Equal(16, SL.GetServiceCount());
    }

    [Fact]
    public void The_first_frame_of_the_host_reaches_the_tree()
    {
        using var boot = HostBoot.Start(scene: "Empty");
        FrameCounter? counter = null;
        var root = new MainService(MainService.BootTable.Prepend(BootStep.Of<FrameCounter>(BootGroup.Base, s => counter = s)).ToList());
        root.OnServiceStart();
        root.OnServiceStartAsync();

        root.OnServiceUpdate();
        root.OnServiceLateUpdate();
        root.OnServiceFixedUpdate();

        Assert.Equal((1, 1, 1), (counter!.Updates, counter.LateUpdates, counter.FixedUpdates));
    }

    private sealed class FailingStartService : Service
    {
        public const string Message = "start failed";

        public override Task OnServiceStart() => throw new InvalidOperationException(Message);
    }

    private sealed class AllStartedProbe : Service
    {
        public bool AllStartedReached { get; private set; }

        public override void OnAllServiceStarted()
        {
            base.OnAllServiceStarted();
            AllStartedReached = true;
        }
    }

    private sealed class FrameCounter : Service
    {
        public int Updates { get; private set; }

        public int LateUpdates { get; private set; }

        public int FixedUpdates { get; private set; }

        public override void OnServiceUpdate() => Updates++;

        public override void OnServiceLateUpdate() => LateUpdates++;

        public override void OnServiceFixedUpdate() => FixedUpdates++;
    }
}
