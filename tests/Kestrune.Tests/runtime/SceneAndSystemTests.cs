/*
 * Drives the pause, scene and debug services through the static SL members on an engine booted by
 * BootedHost. xunit creates the class anew for each test and disposes it afterwards, so each test
 * has its own host, and the shared collection keeps tests on the process-wide engine from running
 * in parallel. Most tests register a handler first, then call a service or step frames, and
 * compare what the handler recorded.
 */
using Framework;
using Framework.Service;
using Kestrune.Platform.Clocks;

namespace Kestrune.Tests.runtime;

[Collection("Engine")]
public sealed class SceneAndSystemTests : IDisposable
{
    private readonly BootedHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Two_pauses_and_one_resume_post_three_pause_events_and_leave_the_clock_paused()
    {
        var seen = new List<(PauseEventArgs.State, bool)>();
        SystemEvent.Pause.Register<PauseEventArgs>(e =>
        {
            seen.Add((e.Status, SL.Time.IsPausing));
            return true;
        });

        SL.System.PauseGame();
        SL.System.PauseGame();
        SL.System.ResumeGame();

        // Pauses are counted: 1, 2, then back to 1, so the resume event still sees IsPausing as
        // true.
        Assert.Equal([(PauseEventArgs.State.Pause, true), (PauseEventArgs.State.Pause, true), (PauseEventArgs.State.Resume, true)], seen);
        Assert.True(Timekeeper.Clock("Root").Paused);

        SL.System.ResumeGame();
        Assert.Throws<InvalidOperationException>(SL.System.ResumeGame);
        Assert.Equal(4, seen.Count);  // the failing resume posts nothing
        Assert.False(SL.Time.IsPausing);
    }

    [Fact]
    public void A_load_started_through_the_engine_posts_SceneLoaded_with_the_scene()
    {
        _host.Harness.Engine.Scenes.Register("Battle");
        var loaded = new List<string>();
        SystemEvent.SceneLoaded.Register<SceneLoadedEventArgs>(e =>
        {
            loaded.Add(e.Scene.Name);
            return true;
        });

        _host.Harness.Engine.Scenes.LoadScene("Battle");
        _host.Step();
        Assert.Equal(["Battle"], loaded);
        Assert.Equal("Battle", SL.Scene.Name);

        var operation = SL.Scene.LoadSceneAsync("Main")!;
        // The load completes over later frames, so the test steps until IsDone instead of
        // expecting a result at once.
        Assert.True(_host.Harness.RunUntil(() => operation.IsDone, 10));
        Assert.Equal(["Battle", "Main"], loaded);
    }

    [Fact]
    public void A_stopped_scene_service_posts_nothing()
    {
        _host.Harness.Engine.Scenes.Register("Battle");
        var loaded = 0;
        SL.Event.Register("SceneLoaded", _ => ++loaded > 0);
        ((SceneService)SL.Scene).OnServiceStop();
        _host.Harness.Engine.Scenes.LoadScene("Battle");
        // The step gives a late event its chance to arrive before zero is asserted.
        _host.Step();
        Assert.Equal(0, loaded);
    }

    [Fact]
    public void The_debug_service_holds_the_view_that_scripts_set()
    {
        Assert.Null(SL.Debug.View);
        var debug = new DebugService { View = "overlay" };
        Assert.Equal("overlay", debug.View);
    }
}
