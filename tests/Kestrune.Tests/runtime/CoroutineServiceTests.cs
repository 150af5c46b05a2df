using System.Collections;
using Framework;
using Framework.Service;
using Kestrune.Platform.Routines;

namespace Kestrune.Tests.runtime;

[Collection("Engine")]
public sealed class CoroutineServiceTests : IDisposable
{
    private readonly BootedHost _host = new();
    private readonly List<string> _trace = [];

    public void Dispose() => _host.Dispose();

    private IEnumerator Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _trace.Add($"{name}{i}");
            yield return null;
        }
    }

    private IEnumerator After(Wait wait, string name)
    {
        yield return wait;
        _trace.Add(name);
    }

    [Fact]
    public void Stop_with_the_routine_object_ends_it_before_its_next_step()
    {
        var routine = Steps("a", 10);
        SL.Coroutine.Start(routine);
        _host.Step();
        SL.Coroutine.Stop(routine);
        _host.Step(3);
        Assert.Equal(["a0", "a1"], _trace);
        SL.Coroutine.Stop(Steps("never started", 1));  // ignored
    }

    [Fact]
    public void Root_clock_waits_hold_while_the_game_is_paused_and_engine_waits_do_not()
    {
        SL.Time.Pause();
        SL.Coroutine.Start(After(SL.Coroutine.WaitForSeconds(1f), "root"));
        SL.Coroutine.Start(After(SL.Coroutine.WaitForSecondsIgnoreTimeScale(1f), "engine"));
        _host.Step(60);
        Assert.Equal(["engine"], _trace);

        SL.Time.Resume();
        _host.Step(45);
        Assert.Equal(["engine"], _trace);
        _host.Step(10);
        Assert.Equal(["engine", "root"], _trace);
    }

    [Fact]
    public void WaitForFrames_counts_frames_and_zero_is_finished_at_once()
    {
        Assert.False(((Routine)SL.Coroutine.WaitForFrames(0)).KeepWaiting);
        Assert.False(((Routine)SL.Coroutine.WaitForFrames(-2)).KeepWaiting);

        var three = (Routine)SL.Coroutine.WaitForFrames(3);
        _host.Step(2);
        Assert.False(three.IsDone);
        _host.Step();
        Assert.True(three.IsDone);
    }

    [Fact]
    public void StopAll_ends_every_routine_on_the_service_host_not_only_its_own()
    {
        SL.Coroutine.Start(Steps("mine", 10));
        _host.Host.StartRoutine(Steps("other", 10));  // as another service's StartRoutine would
        _host.Step();
        SL.Coroutine.StopAll();
        _host.Step(3);
        Assert.Equal(["mine0", "other0", "mine1", "other1"], _trace);
    }

    [Fact]
    public void DelayForSeconds_calls_once_on_the_root_clock_and_condition_waits_test_every_step()
    {
        var calls = 0;
        ((CoroutineService)SL.Coroutine).DelayForSeconds(() => calls++, 0.5f);
        _host.Step(24);
        Assert.Equal(0, calls);
        _host.Step(2);
        Assert.Equal(1, calls);
        _host.Step(50);
        Assert.Equal(1, calls);

        var tests = 0;
        var done = SL.Coroutine.Start(Co.WaitForTrue(() => ++tests > 0))!;
        Assert.True(done.IsDone);
        Assert.Equal(1, tests);

        var flag = true;
        var falseWait = SL.Coroutine.Start(Co.WaitForFalse(() => flag))!;
        _host.Step(2);
        Assert.False(falseWait.IsDone);
        flag = false;
        _host.Step();
        Assert.True(falseWait.IsDone);
        Assert.Same(Co.WaitForEndOfFrame, SL.Coroutine.WaitForEndOfFrame);
        Assert.Same(Co.WaitForFixedUpdate, SL.Coroutine.WaitForFixedUpdate);
    }
}
