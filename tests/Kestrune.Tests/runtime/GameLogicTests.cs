using Framework;
using Framework.Service;
using Kestrune.Platform.Objects;

namespace Kestrune.Tests.runtime;

[Collection("Engine")]
public sealed class GameLogicTests : IDisposable
{
    private readonly BootedHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Logic : GameLogic, ILogicInitialize, ILogicInitializeAsync, ILogicEnable, ILogicStart, ILogicUpdate, ILogicFixedUpdate, ILogicDisable, ILogicDestroy
    {
        public readonly List<string> Trace = [];
        public readonly List<int> UpdateFrames = [];
        public int FixedUpdates;
        public TaskCompletionSource? InitGate;

        public void OnLogicInitialize() => Trace.Add("init");

        public async Task OnLogicInitializeAsync()
        {
            Trace.Add("initAsync");
            if (InitGate is not null) await InitGate.Task;
            Trace.Add("initAsync done");
        }

        public void OnLogicEnable() => Trace.Add("enable");
        public void OnLogicStart() => Trace.Add("start");
        public void OnLogicUpdate() => UpdateFrames.Add(Kestrune.Platform.Loop.Engine.Current.Time.FrameCount);
        public void OnLogicFixedUpdate() => FixedUpdates++;
        public void OnLogicDisable() => Trace.Add("disable");
        public void OnLogicDestroy() => Trace.Add("destroy");
    }

    [Fact]
    public void The_life_cycle_reaches_the_logic_interfaces_and_the_first_update_comes_two_frames_after_an_enable_between_frames()
    {
        var frame = _host.Harness.Engine.Time.FrameCount;
        var logic = new SceneObject("logic").AddComponent<Logic>();
        Assert.Equal(["init", "enable"], logic.Trace);

        _host.Step(3);
        Assert.Equal(frame + 2, logic.UpdateFrames[0]);
        Assert.Equal(["init", "enable", "start"], logic.Trace.Where(t => !t.StartsWith("initAsync", StringComparison.Ordinal)));
        Assert.Equal(["initAsync", "initAsync done"], logic.Trace.Where(t => t.StartsWith("initAsync", StringComparison.Ordinal)));
        Assert.True(logic.FixedUpdates > 0);

        SceneObject.DestroyImmediate(logic.SceneObject);
        Assert.Equal(["disable", "destroy"], logic.Trace[^2..]);
        Assert.DoesNotContain(logic, LogicEventHost.LogicUpdateList);
        Assert.DoesNotContain(logic, LogicEventHost.LogicFixedUpdateList);
    }

    [Fact]
    public void Enabled_and_disabled_before_the_pass_never_updates()
    {
        var logic = new SceneObject("logic").AddComponent<Logic>();
        logic.Enabled = false;
        _host.Step(5);
        Assert.Empty(logic.UpdateFrames);
        Assert.Empty(LogicEventHost.FreshLogicUpdateList);
    }

    [Fact]
    public void Asynchronous_initialisations_run_one_after_another_in_the_background_loop()
    {
        var first = new SceneObject("first").AddComponent<Logic>();
        first.InitGate = new TaskCompletionSource();
        var second = new SceneObject("second").AddComponent<Logic>();
        _host.Step(5);
        Assert.Contains("initAsync", first.Trace);
        Assert.DoesNotContain("initAsync", second.Trace);

        first.InitGate.SetResult();
        _host.Step(3);
        Assert.Contains("initAsync done", second.Trace);
    }

    [Fact]
    public void A_throwing_logic_update_is_logged_and_the_others_still_update()
    {
        var bad = new SceneObject("bad").AddComponent<Throwing>();
        var good = new SceneObject("good").AddComponent<Logic>();
        _host.Step(4);
        Assert.NotEmpty(good.UpdateFrames);
        Assert.True(_host.Harness.Log.Contains("update failed"));
        Assert.Contains(bad, LogicEventHost.LogicUpdateList);
    }

    [Fact]
    public void At_quit_every_logic_component_disables_itself()
    {
        var logic = new SceneObject("logic").AddComponent<Logic>();
        _host.Harness.Engine.Quit();
        Assert.Contains("disable", logic.Trace);
        Assert.False(logic.Enabled);
    }

    private sealed class Throwing : GameLogic, ILogicUpdate
    {
        public void OnLogicUpdate() => throw new InvalidOperationException("update failed");
    }
}
