using System.Collections;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Routines;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Loop;

[Collection("Engine")]
public sealed class RoutineTests : IDisposable
{
    private readonly EngineHarness _h = new(frameDelta: 0.1f);
    private readonly Host _host;

    public RoutineTests()
    {
        _h.Start();
        _h.Step();
        _host = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _h.Dispose();

    private sealed class Host : Behaviour;

    /// <summary>Runs a routine that yields the wait once, and answers the frame at which it resumed.</summary>
    private int FramesUntilResumed(object wait, Action? betweenFrames = null)
    {
        var resumedAt = -1;
        IEnumerator Body()
        {
            yield return wait;
            resumedAt = _h.Engine.Time.FrameCount;
        }
        var start = _h.Engine.Time.FrameCount;
        _host.StartRoutine(Body());
        for (var i = 0; i < 20 && resumedAt < 0; i++)
        {
            betweenFrames?.Invoke();
            _h.Step();
        }
        return resumedAt - start;
    }

    public static TheoryData<string, int> Waits => new()
    {
        { "null", 1 },
        { "seconds 0.25", 3 },
        { "end of frame", 1 },
        { "fixed update", 1 },
        { "until counter > 2", 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_kind_resumes_when_due(string kind, int frames)
    {
        var counter = 0;
        object wait = kind switch
        {
            "null" => null!,
            "seconds 0.25" => new WaitForSeconds(0.25f),
            "end of frame" => new WaitForEndOfFrame(),
            "fixed update" => new WaitForFixedUpdate(),
            _ => new WaitUntil(() => counter > 2),
        };
        Assert.Equal(frames, FramesUntilResumed(wait, () => counter++));
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_and_unscaled_ones_do_not()
    {
        _h.Engine.Time.TimeScale = 0;
        Assert.Equal(3, FramesUntilResumed(new WaitForSecondsUnscaled(0.25f)));
        Assert.Equal(-1, FramesUntilResumedOrNever(new WaitForSeconds(0.1f)));
        _h.Engine.Time.TimeScale = 1;
    }

    private int FramesUntilResumedOrNever(object wait)
    {
        var resumed = false;
        IEnumerator Body()
        {
            yield return wait;
            resumed = true;
        }
        _host.StartRoutine(Body());
        _h.Step(10);
        return resumed ? 0 : -1;
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_handles_wait_for_their_routine()
    {
        var trace = new List<string>();
        IEnumerator Inner()
        {
            trace.Add("inner 1");
            yield return null;
            trace.Add("inner 2");
        }
        IEnumerator Outer()
        {
            trace.Add("outer 1");
            yield return Inner();
            trace.Add("outer 2");
        }
        var outer = _host.StartRoutine(Outer());
        Assert.Equal(["outer 1", "inner 1"], trace);
        IEnumerator Waiter()
        {
            yield return outer;
            trace.Add("waiter");
        }
        _host.StartRoutine(Waiter());
        _h.Step(3);
        Assert.Equal(["outer 1", "inner 1", "inner 2", "outer 2", "waiter"], trace);
        Assert.True(outer.IsDone);
    }

    [Theory]
    [InlineData("handle")]
    [InlineData("enumerator")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_routine_stops_by_handle_and_with_its_behaviour(string how)
    {
        var steps = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var body = Forever();
        var routine = _host.StartRoutine(body);
        _h.Step();
        Assert.Equal(2, steps);
        switch (how)
        {
            case "handle": _host.StopRoutine(routine); break;
            case "enumerator": _host.StopRoutine(body); break;
            case "disable": _host.Enabled = false; break;
            case "deactivate": _host.SceneObject.SetActive(false); break;
            default: SceneObject.DestroyImmediate(_host.SceneObject); break;
        }
        _h.Step(3);
        Assert.Equal(2, steps);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_throwing_step_ends_only_its_routine()
    {
        var other = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("step failed");
        }
        IEnumerator Good()
        {
            while (true)
            {
                other++;
                yield return null;
            }
        }
        var bad = _host.StartRoutine(Bad());
        _host.StartRoutine(Good());
        _h.Step(3);
        Assert.True(bad.IsDone);
        Assert.Equal(4, other);
        Assert.Contains(_h.Log.Lines(Diagnostics.LogChannel.Error), l => l.Contains("step failed"));
    }
}
