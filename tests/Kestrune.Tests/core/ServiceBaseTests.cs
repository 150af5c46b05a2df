using System.Collections;
using Framework.Service;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Routines;

namespace Kestrune.Tests.Core;

[Collection("Engine")]
public sealed class ServiceBaseTests
{
    [Fact]
    public void A_child_is_logged_and_receives_frames_before_its_start_completes()
    {
        using var boot = HostBoot.Start(scene: "Empty");
        var parent = new ProbeService();
        parent.OnServiceStart();

        var creation = parent.Create<SlowStartService>();
        parent.OnServiceUpdate();

        Assert.False(creation.IsCompleted);
        Assert.Contains("SlowStartService start", boot.Messages);
        var child = SlowStartService.Last!;
        Assert.Equal(1, child.Updates);
        Assert.False(child.BackgroundStarted);

        child.Gate.SetResult();

        Assert.True(creation.IsCompletedSuccessfully);
        Assert.True(child.BackgroundStarted);
    }

    [Fact]
    public void Stop_takes_the_children_down_last_to_first_and_the_parent_last()
    {
        using var boot = HostBoot.Start(scene: "Empty");
        var parent = new ProbeService();
        parent.OnServiceStart();
        parent.Create<ChildA>();
        parent.Create<ChildB>();
        parent.Create<ChildC>();

        parent.OnServiceStop();
        parent.OnServiceStop();

        var stops = boot.Messages.Where(m => m.EndsWith(" stop", StringComparison.Ordinal));
        Assert.Equal(["ChildC stop", "ChildB stop", "ChildA stop", "ProbeService stop", "ProbeService stop"], stops);
        Assert.False(parent.Active);
    }

    [Fact]
    public async Task Kill_stops_a_child_and_forgets_it_but_only_stops_a_stranger()
    {
        using var boot = HostBoot.Start(scene: "Empty");
        var parent = new ProbeService();
        await parent.OnServiceStart();
        var child = await parent.Create<ChildA>();
        var stranger = new ChildB();

        parent.Kill(child);
        parent.Kill(stranger);
        parent.OnServiceStop();

        var stops = boot.Messages.Where(m => m.EndsWith(" stop", StringComparison.Ordinal));
        Assert.Equal(["ChildA stop", "ChildB stop", "ProbeService stop"], stops);
    }

    [Fact]
    public void A_routine_of_an_inactive_service_never_runs_its_body()
    {
        using var boot = HostBoot.Start();
        var service = new ProbeService();
        var steps = 0;

        var handle = service.Run(Count(() => steps++));
        boot.Harness.Step(3);

        Assert.NotNull(handle);
        Assert.Equal(0, steps);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Routines_end_at_their_next_step_once_their_service_stops()
    {
        using var boot = HostBoot.Start();
        var service = new ProbeService();
        service.OnServiceStart();
        var steps = 0;
        var handle = service.Run(Count(() => steps++));
        boot.Harness.Step(2);
        var before = steps;

        service.OnServiceStop();
        boot.Harness.Step(3);

        Assert.Equal(3, before);
        Assert.Equal(before, steps);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void A_routine_stops_by_its_routine_object_and_stop_all_reaches_every_service()
    {
        using var boot = HostBoot.Start();
        var first = new ProbeService();
        var second = new ProbeService();
        first.OnServiceStart();
        second.OnServiceStart();
        var byObject = Count(() => { });
        var a = first.Run(byObject);
        var b = second.Run(Count(() => { }));
        var c = second.Run(Count(() => { }));

        first.Stop(byObject);
        first.Stop(Count(() => { }));
        boot.Harness.Step();
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);

        first.StopAll();
        boot.Harness.Step();

        Assert.True(b.IsDone);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void Kept_objects_survive_scene_loads_and_die_with_their_service()
    {
        using var boot = HostBoot.Start();
        boot.Harness.Engine.Scenes.Register("Battle");
        var service = new ProbeService();
        service.OnServiceStart();
        var kept = service.Create(keepAlive: true, "Kept");
        var plain = service.Create(keepAlive: false, "Plain");

        boot.Harness.Engine.Scenes.LoadScene("Battle");
        boot.Harness.Step(2);
        Assert.True(kept.IsAlive);
        Assert.False(plain.IsAlive);

        service.OnServiceStop();
        boot.Harness.Step();

        Assert.False(kept.IsAlive);
    }

    [Theory]
    [InlineData("ui/window", "prefabs/ui/window")]
    [InlineData("prefabs/ui/window", "prefabs/ui/window")]
    [InlineData("Prefabs/ui", "prefabs/Prefabs/ui")]
    public void Resource_templates_are_looked_up_under_the_template_folder(string path, string expected)
    {
        using var boot = HostBoot.Start(scene: "Empty");
        var assets = new ResourceRecorder();
        SL.Asset = assets;
        var service = new ProbeService();

        service.FromResources(path, "window");

        Assert.Equal((expected, "window"), assets.Asked);
    }

    private static IEnumerator Count(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    private sealed class ProbeService : Service
    {
        public bool Active => IsActive;

        public Task<T> Create<T>() where T : Service, new() => CreateService<T>();

        public SceneObject Create(bool keepAlive, string name) => CreateSceneObject(keepAlive, name);

        public void Kill(Service service) => KillService(service);

        public Routine Run(IEnumerator routine) => StartRoutine(routine);

        public void Stop(IEnumerator routine) => StopRoutine(routine);

        public void StopAll() => StopAllRoutines();

        public SceneObject? FromResources(string path, string name) => InstantiateFromResources(path, name, false);
    }

    private sealed class SlowStartService : Service
    {
        public SlowStartService() => Last = this;

        public static SlowStartService? Last { get; private set; }

        public TaskCompletionSource Gate { get; } = new();

        public int Updates { get; private set; }

        public bool BackgroundStarted { get; private set; }

        public override async Task OnServiceStart()
        {
            await base.OnServiceStart();
            await Gate.Task;
        }

        public override Task OnServiceStartAsync()
        {
            BackgroundStarted = true;
            return Task.CompletedTask;
        }

        public override void OnServiceUpdate()
        {
            base.OnServiceUpdate();
            Updates++;
        }
    }

    private sealed class ChildA : Service;

    private sealed class ChildB : Service;

    private sealed class ChildC : Service;

    private sealed class ResourceRecorder : IAssetService
    {
        public (string Path, string Name)? Asked { get; private set; }

        public T? LoadFromResources<T>(string path, string name) where T : class => null;

        public T? InstantiateFromResources<T>(string path, string name) where T : class
        {
            Asked = (path, name);
            return null;
        }

        public AssetBundleLoadAssetOperation<T>? LoadAsset<T>(string assetBundleName, string assetName) where T : class => null;

        public T? InstantiateAssetSync<T>(string assetBundleName, string assetName) where T : class => null;

        public Task<T?> LoadAssetAsync<T>(string assetBundleName, string assetName) where T : class => Task.FromResult<T?>(null);

        public T? LoadAssetSync<T>(string assetBundleName, string assetName) where T : class => null;

        public AssetBundleInstantiateAssetOperation<T>? InstantiateAsset<T>(string assetBundleName, string assetName) where T : class => null;

        public Task<T?> InstantiateAssetAsync<T>(string assetBundleName, string assetName) where T : class => Task.FromResult<T?>(null);

        public void Unload(string assetBundleName, string assetName) { }

        public void ClearCache(string assetBundleName) { }
    }
}
