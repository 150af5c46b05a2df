using System.Numerics;
using System.Text;
using Framework;
using Framework.Service;
using Kestrune.Platform.BehaviourTrees;
using Kestrune.Platform.Cameras;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Particles;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Skeletal;
using Kestrune.Tests.runtime;

namespace Kestrune.Tests.Gameplay;

/// <summary>A restart that lands while every battle piece is busy: effects, camera work, skeletons and trees.</summary>
[Collection("Engine")]
public sealed class BattleRestartTests : IDisposable
{
    private const string Skeleton = """
        {"pages":["page"],"regions":{"body":{"rect":[0,0,4,4]}},
         "bones":[{"name":"root"},{"name":"arm","parent":"root"}],
         "slots":[{"name":"body","bone":"arm","attachment":"body"}],
         "skins":{"default":{"body":{"body":{}}}},
         "animations":{"wave":{"duration":1,"bones":{"arm":{"rotate":[[0,0],[1,90]]}}}}}
        """;

    private readonly BootedHost _host = new(frameDelta: 0.05f);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_restart_with_busy_effects_cameras_skeletons_and_trees_alive_is_swept_and_boots_again_without_errors_at_full_speed(bool kept)
    {
        var busy = Busy(kept);
        _host.Step(5);
        _host.Harness.Log.Clear();

        AutoInitialize.Restart();
        Assert.True(_host.Harness.RunUntil(() => AutoInitialize.Restarting.IsCompleted && SL.Coroutine is CoroutineService, 200));
        _host.Step(40);

        Assert.Empty(_host.Harness.Log.Lines(LogChannel.Error));
        foreach (var clock in new[] { "Sandbox", "Enemy", "Player" }) Assert.Equal(1f, Timekeeper.Clock(clock).LocalTimeScale);
        // Kept or not, the restart swept them; nothing of theirs ran against the new tree.
        Assert.All(busy, o => Assert.False(o.IsAlive));
    }

    private static List<SceneObject> Busy(bool kept)
    {
        var camera = new SceneObject("busy camera");
        camera.AddComponent<Camera>();
        var follow = camera.AddComponent<FollowCamera2D>();
        var shake = camera.AddComponent<CameraShake2D>();
        shake.ShakePresets.Add(new ShakePreset { Name = "hit", Duration = 10f });
        camera.AddComponent<ZoomToFitTargets2D>();
        var slow = camera.AddComponent<CameraSlowMotion>();
        slow.SlowMotions.Add(new CameraSlowMotion.SlowMotion { Name = "finish", Speed = 0.3f, Duration = 30f });
        var scale = camera.AddComponent<CameraScale>();
        scale.ScaleEffects.Add(new CameraScale.ScaleEffect { Name = "pulse", Duration = 30f, Speed = 0.1f });

        var sparks = new SceneObject("busy sparks");
        var particles = sparks.AddComponent<ParticleSystem>();
        particles.Main.StopAction = ParticleSystemStopAction.Callback;
        particles.Stopped += s => s.Play();

        var hero = new SceneObject("busy hero");
        var animator = hero.AddComponent<SkeletonAnimator>();
        animator.StartingAnimation = "wave";
        animator.SkeletonData = SkeletonReader.Read("hero", Encoding.UTF8.GetBytes(Skeleton), _ => Texture2D.Solid(4, 4, 255, 255, 255));
        var brain = hero.AddComponent<BehaviorTreeOwner>();
        brain.ExternalBehavior = ExternalBehaviorTree.Parse("brain", """{"root":{"task":"Repeater","children":[{"task":"Wait","fields":{"Seconds":0.1}}]}}""");

        follow.AddCameraTarget(hero.Transform, duration: 1f);
        follow.AddCameraTarget(sparks.Transform);
        shake.Shake("hit");
        slow.StartSlowMotions("finish");
        scale.StartScale("pulse");
        List<SceneObject> all = [camera, sparks, hero];
        if (kept) all.ForEach(SceneObject.KeepAlive);
        return all;
    }
}
