using System.Collections.Concurrent;
using Framework;
using Framework.Service;

namespace Kestrune.Tests.runtime;

public sealed class EventHandlerTableTests
{
    private sealed class FakeThreading : IEventThreading
    {
        public readonly ConcurrentQueue<Action> Posted = new();
        public Func<bool> MainThread = () => true;
        public readonly HashSet<Delegate> ScriptHandlers = [];

        public bool IsMainThread => MainThread();
        public bool IsMainThreadOnly(Delegate handler) => ScriptHandlers.Contains(handler);
        public void PostToMainThread(Action action) => Posted.Enqueue(action);
    }

    private readonly FakeThreading _threading = new();
    private readonly EventHandlerTable _table;
    private readonly List<string> _calls = [];

    public EventHandlerTableTests() => _table = new EventHandlerTable(_threading);

    private Func<EventArgs, bool> Handler(string tag, bool answer = true) => _ =>
    {
        _calls.Add(tag);
        return answer;
    };

    [Fact]
    public void A_handler_registered_twice_runs_twice_and_one_unregistration_removes_one_entry()
    {
        var h = Handler("h");
        _table.Register("Tick", h);
        _table.Register("Tick", h);
        _table.Post("Tick", EventArgs.Empty);
        Assert.Equal(["h", "h"], _calls);

        Assert.True(_table.Unregister("Tick", h));
        _calls.Clear();
        _table.Post("Tick", EventArgs.Empty);
        Assert.Equal(["h"], _calls);
    }

    [Fact]
    public void The_answer_is_the_and_of_all_handlers_and_every_handler_is_called()
    {
        _table.Register("Tick", Handler("a", false));
        _table.Register("Tick", Handler("b", true));
        Assert.False(_table.Post("Tick", EventArgs.Empty));
        Assert.Equal(["a", "b"], _calls);
    }

    [Fact]
    public void Names_without_handlers_post_true_and_unregister_false()
    {
        Assert.True(_table.Post("Nobody", EventArgs.Empty));
        Assert.False(_table.Unregister("Nobody", Handler("x")));
        _table.Register("Once", Handler("x"));
        Assert.True(_table.Unregister("Once", Handler("y")));  // the name has a list: true even if nothing matched
        Assert.Throws<ArgumentNullException>(() => _table.Post<EventArgs>(null!, EventArgs.Empty));
    }

    [Fact]
    public void Typed_posts_reach_typed_and_general_handlers_and_general_posts_skip_typed_ones()
    {
        _table.Register("Pause", Handler("general"));
        _table.Register<PauseEventArgs>("Pause", e => { _calls.Add("typed " + e.Status); return true; });

        _table.Post("Pause", PauseEventArgs.Pause);
        Assert.Equal(["general", "typed Pause"], _calls);

        _calls.Clear();
        _table.Post<EventArgs>("Pause", PauseEventArgs.Resume);  // the static type decides, not the object
        Assert.Equal(["general"], _calls);
    }

    [Fact]
    public void An_entry_added_during_a_post_runs_in_it_and_a_removal_skips_the_next_entry()
    {
        var c = Handler("c");
        Func<EventArgs, bool>? a = null;
        a = _ =>
        {
            _calls.Add("a");
            _table.Unregister("Tick", a!);
            _table.Register("Tick", Handler("late"));
            return true;
        };
        _table.Register("Tick", a);
        _table.Register("Tick", Handler("b"));
        _table.Register("Tick", c);

        _table.Post("Tick", EventArgs.Empty);
        Assert.Equal(["a", "c", "late"], _calls);  // removing a shifted b into a's place, past the cursor
    }

    [Fact]
    public void A_throwing_handler_ends_the_post_and_reaches_the_poster()
    {
        _table.Register("Tick", (Func<EventArgs, bool>)(_ => throw new InvalidOperationException("boom")));
        _table.Register("Tick", Handler("after"));
        Assert.Throws<InvalidOperationException>(() => _table.Post("Tick", EventArgs.Empty));
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_worker_post_runs_host_handlers_where_posted_and_hands_script_handlers_to_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        _threading.MainThread = () => Environment.CurrentManagedThreadId == mainThread;
        var hostThread = 0;
        var scriptThread = 0;
        Func<EventArgs, bool> script = _ => { scriptThread = Environment.CurrentManagedThreadId; return false; };
        _threading.ScriptHandlers.Add(script);
        _table.Register("network_close", (Func<EventArgs, bool>)(_ => { hostThread = Environment.CurrentManagedThreadId; return true; }));
        _table.Register("network_close", script);

        var answer = false;
        var worker = new Thread(() => answer = _table.Post("network_close", EventArgs.Empty));
        worker.Start();
        worker.Join();

        Assert.True(answer);
        Assert.NotEqual(mainThread, hostThread);
        Assert.Equal(0, scriptThread);
        Assert.True(_threading.Posted.TryDequeue(out var handedOver));
        handedOver();
        Assert.Equal(mainThread, scriptThread);
    }

    [Fact]
    public void Posts_from_a_worker_stay_consistent_with_main_thread_registrations()
    {
        var calls = 0;
        Func<EventArgs, bool> counting = _ => { Interlocked.Increment(ref calls); return true; };
        _table.Register("network_close", counting);
        using var stop = new CancellationTokenSource();
        var worker = new Thread(() =>
        {
            while (!stop.IsCancellationRequested) _table.Post("network_close", EventArgs.Empty);
        });
        worker.Start();
        for (var i = 0; i < 20_000; i++)
        {
            var extra = Handler("extra");
            _table.Register("network_close", (Func<EventArgs, bool>)(_ => true));
            _table.Register("other" + (i % 7), extra);
            _table.Unregister("other" + (i % 7), extra);
        }
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref calls) > 0, TimeSpan.FromSeconds(10)));
        stop.Cancel();
        worker.Join();
        Assert.Equal(20_001, _table.HandlerCount("network_close"));
    }
}
