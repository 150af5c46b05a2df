using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.Tests.UI.Events;

[Collection("Engine")]
public sealed class UIEventTests : IDisposable
{
    private readonly Kestrune.Platform.Testing.EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_throwing_listener_is_logged_and_the_next_still_runs()
    {
        var e = new UIEvent<int>();
        var seen = new List<int>();
        e.AddListener(_ => throw new InvalidOperationException("listener failed"));
        e.AddListener(seen.Add);

        e.Invoke(7);

        Assert.Equal([7], seen);
        Assert.Single(_h.Log.Lines(LogChannel.Error), l => l.Contains("listener failed"));
    }

    [Fact]
    public void Listeners_added_or_removed_during_an_invoke_count_from_the_next_one()
    {
        var e = new UIEvent();
        var trace = new List<string>();
        void Late() => trace.Add("late");
        void Second() => trace.Add("second");
        e.AddListener(() =>
        {
            trace.Add("first");
            e.AddListener(Late);
            e.RemoveListener(Second);
        });
        e.AddListener(Second);

        e.Invoke();
        e.Invoke();

        Assert.Equal(["first", "second", "first", "late"], trace);
    }

    [Fact]
    public void Removing_takes_one_registration_of_an_equal_delegate()
    {
        var e = new UIEvent();
        var count = 0;
        Action call = () => count++;
        e.AddListener(call);
        e.AddListener(call);

        e.RemoveListener(call);
        e.RemoveListener(() => { });
        e.Invoke();

        Assert.Equal(1, count);
        Assert.Equal(1, e.ListenerCount);
    }
}
