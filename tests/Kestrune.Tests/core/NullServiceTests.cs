using Framework.Service;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Routines;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Core;

[Collection("Engine")]
public sealed class NullServiceTests
{
    [Fact]
    public void The_members_that_do_more_than_nothing_answer_their_own_values()
    {
        using var harness = new EngineHarness();

        Assert.Equal("", SL.SensitiveWords.Filter("x"));
        Assert.Equal(-1, SL.Update.GetFileTotalSize("a"));
        Assert.Equal("", SL.Update.CheckResult);
        Assert.Throws<NotImplementedException>(() => SL.UI.GetAssetBundleName("a"));
        Assert.False(SL.Event.Register("Pause", _ => true));
        Assert.Null(SL.Coroutine.Start(Steps()));
        Assert.Null(SL.ObjectPool.Spawn("pool"));
        Assert.False(SL.ObjectPool.CreatePool<List<int>>(1, 2));
        var load = SL.Scene.LoadSceneAsync("Battle");
        Assert.NotNull(load);
        Assert.NotSame(load, SL.Scene.LoadSceneAsync("Battle"));
        Assert.False(load.IsDone);
    }

    [Fact]
    public async Task Every_task_member_answers_a_completed_task()
    {
        using var harness = new EngineHarness();
        var tasks = new Task?[]
        {
            SL.UI.InstantiateView("ui", "view", UILayer.Layer.Normal),
            SL.UI.CreateView("ui", "view", UILayer.Layer.Normal, show: true),
            SL.UI.ImageSetSprite(null, "ui", "sprite", fade: false),
            SL.Asset.LoadAssetAsync<SceneObject>("core", "a"),
            SL.Asset.InstantiateAssetAsync<SceneObject>("core", "a"),
            SL.SpriteLoader.GetSpriteAsync("sprite", "ui"),
            SL.SpriteLoader.LoadSpriteAsync(new object(), "sprite"),
            SL.Audio.Create(),
            SL.Camera.Create(),
            SL.Network.LoginAsync("token"),
            SL.Network.LogoutAsync(),
            SL.TapTap.IsLogin(),
            SL.TapTap.Login(null),
            SL.Update.CheckVersion(),
            SL.Update.Check(),
            SL.Update.Update(),
        };

        Assert.All(tasks, t => Assert.True(t!.IsCompletedSuccessfully));
        Assert.Null(await SL.UI.InstantiateView("ui", "view", UILayer.Layer.Normal));
        Assert.False(await SL.TapTap.IsLogin()!);
    }

    [Fact]
    public void The_null_frame_routine_service_hands_out_engine_waits()
    {
        using var harness = new EngineHarness();

        Assert.IsType<WaitForEndOfFrame>(SL.Coroutine.WaitForEndOfFrame);
        Assert.NotSame(SL.Coroutine.WaitForEndOfFrame, SL.Coroutine.WaitForEndOfFrame);
        Assert.IsType<WaitForFixedUpdate>(SL.Coroutine.WaitForFixedUpdate);
        Assert.IsType<WaitForSeconds>(SL.Coroutine.WaitForSeconds(1f));
        Assert.IsType<WaitForSeconds>(SL.Coroutine.WaitForSecondsIgnoreTimeScale(1f));
    }

    [Fact]
    public void Waiting_frames_without_services_is_a_zero_second_wait_that_ends_next_frame()
    {
        using var harness = new EngineHarness();
        harness.Start("Empty");
        var runner = new SceneObject("runner").AddComponent<RoutineRunner>();
        var after = false;

        runner.StartRoutine(WaitThen(SL.Coroutine.WaitForFrames(10), () => after = true));
        Assert.False(after);
        harness.Step();

        Assert.True(after);
    }

    [Fact]
    public void The_null_update_service_keeps_handlers_and_never_raises()
    {
        using var harness = new EngineHarness();
        var update = SL.Update;
        Action<string> handler = _ => throw new InvalidOperationException();

        update.UpdateFinish += handler;
        update.UpdateFinish -= handler;
        update.DownloadedFileCountChanged += (_, _, _) => { };

        Assert.Equal(0, update.GetTotalSize());
        Assert.False(update.IsCheckOver);
    }

    private static IEnumerator<object?> Steps()
    {
        yield return null;
    }

    private static System.Collections.IEnumerator WaitThen(object wait, Action then)
    {
        yield return wait;
        then();
    }

    private sealed class RoutineRunner : Behaviour;
}
