using Framework;
using Framework.Service;

namespace Kestrune.Tests.runtime;

[Collection("Engine")]
public sealed class LogicPassTests : IDisposable
{
    private readonly List<string> _trace = [];

    public LogicPassTests()
    {
        LogicEventHost.Reset();
        Kestrune.Platform.Diagnostics.EngineLog.ResetCapture();
    }

    public void Dispose() => LogicEventHost.Reset();

    private sealed class Entry(string name, List<string> trace, Action? onCall = null)
        : ILogicInitialize, ILogicEnable, ILogicStart, ILogicUpdate, ILogicFixedUpdate, ILogicInitializeAsync, ILogicStartAsync
    {
        public Func<Task>? Async;

        private void Call(string what)
        {
            trace.Add($"{name}.{what}");
            onCall?.Invoke();
        }

        public void OnLogicInitialize() => Call("init");
        public void OnLogicEnable() => Call("enable");
        public void OnLogicStart() => Call("start");
        public void OnLogicUpdate() => Call("update");
        public void OnLogicFixedUpdate() => Call("fixed");

        public Task OnLogicInitializeAsync()
        {
            Call("initAsync");
            return Async?.Invoke() ?? Task.CompletedTask;
        }

        public Task OnLogicStartAsync()
        {
            Call("startAsync");
            return Async?.Invoke() ?? Task.CompletedTask;
        }
    }

    [Fact]
    public void A_frame_pass_runs_the_lists_in_order_and_newcomers_update_from_the_next_pass()
    {
        var a = new Entry("a", _trace);
        LogicEventHost.LogicInitialList.Add(a);
        LogicEventHost.FreshEventRegisterList.Add(a);
        LogicEventHost.FreshLogicStartList.Add(a);
        LogicEventHost.FreshLogicUpdateList.Add(a);

        LogicPasses.RunFramePass();
        Assert.Equal(["a.init"], _trace);

        _trace.Clear();
        LogicPasses.RunFramePass();
        Assert.Equal(["a.enable", "a.start", "a.update"], _trace);

        _trace.Clear();
        LogicPasses.RunFramePass();
        Assert.Equal(["a.update"], _trace);
        Assert.Empty(LogicEventHost.LogicInitialList);
        Assert.Empty(LogicEventHost.EventRegisterList);
        Assert.Empty(LogicEventHost.LogicStartList);
    }

    [Fact]
    public void An_entry_appended_to_a_walked_list_is_reached_in_the_same_walk_and_one_enabled_there_waits_a_pass()
    {
        var late = new Entry("late", _trace);
        var joiner = new Entry("joiner", _trace);
        var first = new Entry("first", _trace, () =>
        {
            if (LogicEventHost.LogicUpdateList.Contains(late)) return;
            LogicEventHost.LogicUpdateList.Add(late);
            LogicEventHost.FreshLogicUpdateList.Add(joiner);
        });
        LogicEventHost.LogicUpdateList.Add(first);

        LogicPasses.RunFramePass();
        Assert.Equal(["first.update", "late.update"], _trace);

        _trace.Clear();
        LogicPasses.RunFramePass();
        Assert.Equal(["first.update", "late.update", "joiner.update"], _trace);
    }

    [Fact]
    public void A_throwing_entry_is_logged_and_the_others_still_run_and_the_list_is_emptied()
    {
        var bad = new Entry("bad", _trace, () => throw new InvalidOperationException("broken entry"));
        var good = new Entry("good", _trace);
        LogicEventHost.LogicStartList.AddRange([bad, good]);
        LogicEventHost.LogicUpdateList.AddRange([bad, good]);
        LogicEventHost.LogicFixedUpdateList.AddRange([bad, good]);

        LogicPasses.RunFramePass();
        LogicPasses.RunFixedPass();

        Assert.Equal(["bad.start", "good.start", "bad.update", "good.update", "bad.fixed", "good.fixed"], _trace);
        Assert.Empty(LogicEventHost.LogicStartList);
        Assert.Equal(2, LogicEventHost.LogicUpdateList.Count);
        Assert.Equal(3, Kestrune.Platform.Diagnostics.EngineLog.Capture.Entries.Count(e => e.Message.Contains("broken entry")));
    }

    [Fact]
    public async Task Asynchronous_entries_are_awaited_one_after_another_and_late_ones_wait_for_the_next_pass()
    {
        var gateA = new TaskCompletionSource();
        var a = new Entry("a", _trace) { Async = () => gateA.Task };
        var b = new Entry("b", _trace);
        var late = new Entry("late", _trace);
        LogicEventHost.LogicInitialAsyncList.AddRange([a, b]);
        LogicEventHost.LogicStartAsyncList.Add(a);

        var pass = LogicPasses.RunAsyncPassAsync();
        Assert.Equal(["a.initAsync"], _trace);

        gateA.SetResult();  // b runs only now; then the start walk reaches a, already complete
        await pass;
        Assert.Equal(["a.initAsync", "b.initAsync", "a.startAsync"], _trace);

        var gateStart = new TaskCompletionSource();
        a.Async = () => gateStart.Task;
        LogicEventHost.LogicStartAsyncList.Add(a);
        _trace.Clear();
        pass = LogicPasses.RunAsyncPassAsync();
        LogicEventHost.LogicInitialAsyncList.Add(late);  // queued while the loop awaits a start entry
        gateStart.SetResult();
        await pass;
        Assert.Equal(["a.startAsync"], _trace);
        Assert.Equal([late], LogicEventHost.LogicInitialAsyncList);

        await LogicPasses.RunAsyncPassAsync();
        Assert.Equal(["a.startAsync", "late.initAsync"], _trace);
    }

    [Fact]
    public async Task A_failing_asynchronous_entry_is_logged_and_the_next_one_is_still_awaited()
    {
        var bad = new Entry("bad", _trace) { Async = () => Task.FromException(new InvalidOperationException("async failure")) };
        var good = new Entry("good", _trace);
        LogicEventHost.LogicInitialAsyncList.AddRange([bad, good]);

        await LogicPasses.RunAsyncPassAsync();

        Assert.Equal(["bad.initAsync", "good.initAsync"], _trace);
        Assert.Empty(LogicEventHost.LogicInitialAsyncList);
        Assert.Contains(Kestrune.Platform.Diagnostics.EngineLog.Capture.Entries, e => e.Message.Contains("async failure"));
    }
    [Fact]
    public async Task A_pass_of_an_ended_loop_stops_before_its_next_entry_and_a_new_pass_takes_each_entry_once()
    {
        var gate = new TaskCompletionSource();
        var oldEntry = new Entry("old", _trace) { Async = () => gate.Task };
        var queued = new Entry("queued", _trace);
        LogicEventHost.LogicInitialAsyncList.AddRange([oldEntry, queued]);
        var oldLoopLive = true;

        var oldPass = LogicPasses.RunAsyncPassAsync(() => oldLoopLive);
        oldLoopLive = false;  // its tree stops while it awaits an entry
        var fresh = new Entry("fresh", _trace);
        LogicEventHost.LogicInitialAsyncList.Add(fresh);
        await LogicPasses.RunAsyncPassAsync();
        gate.SetResult();
        await oldPass;

        Assert.Equal(["old.initAsync", "queued.initAsync", "fresh.initAsync"], _trace);
        Assert.Empty(LogicEventHost.LogicInitialAsyncList);
    }
}
