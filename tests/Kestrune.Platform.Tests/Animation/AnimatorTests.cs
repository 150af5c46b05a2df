using Kestrune.Platform.Animation;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Animation;

[Collection("Engine")]
public sealed class AnimatorTests : IDisposable
{
    private const float Frame = 0.1f;

    private static readonly List<string> Trace = [];

    private readonly EngineHarness _h = new(frameDelta: Frame);

    public AnimatorTests()
    {
        Trace.Clear();
        _h.Start();
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>Records its callbacks the way a reload-progress bridge would report them.</summary>
    public sealed class ProgressBehaviour : StateMachineBehaviour
    {
        public string Tag = "";

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Trace.Add($"{Tag} enter {stateInfo.Name}");

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Trace.Add($"{Tag} update {stateInfo.NormalizedTime:0.##}");

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Trace.Add($"{Tag} exit {stateInfo.Name}");
    }

    public sealed class ThrowingBehaviour : StateMachineBehaviour
    {
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("state behaviour broke");
    }

    private static readonly AnimationClip Idle = ClipFixture.Clip("idle", """{"length": 1, "loop": true, "curves": [{"property": "position.y", "keys": [[0, 0], [0.5, 1], [1, 0]]}]}""");

    private static readonly AnimationClip Attack = ClipFixture.Clip("attack", """
        {"length": 0.4, "curves": [{"property": "position.x", "keys": [[0, 0], [0.4, 4]]}, {"path": "Fx", "property": "active", "keys": [[0, 1], [0.3, 0]]}],
         "events": [{"time": 0.2, "function": "Step", "parameter": "hit"}]}
        """);

    private const string Machine = """
        {"parameters": [{"name": "Attack", "type": "trigger"}, {"name": "Dead", "type": "bool"}, {"name": "Speed", "type": "float"}, {"name": "Combo", "type": "int", "default": 1}],
         "defaultState": "Idle",
         "states": [
           {"name": "Idle", "clip": {"bundle": "b", "asset": "idle"}, "behaviours": [{"type": "ProgressBehaviour", "fields": {"Tag": "idle"}}]},
           {"name": "Attack", "clip": {"bundle": "b", "asset": "attack"}, "behaviours": [{"type": "ProgressBehaviour", "fields": {"Tag": "attack"}}]},
           {"name": "Run"},
           {"name": "Dead"}],
         "transitions": [
           {"from": "Idle", "to": "Attack", "conditions": [{"parameter": "Attack", "mode": "if"}]},
           {"from": "Idle", "to": "Run", "conditions": [{"parameter": "Speed", "mode": "greater", "threshold": 0.1}, {"parameter": "Combo", "mode": "equals", "threshold": 1}]},
           {"from": "Run", "to": "Idle", "conditions": [{"parameter": "Speed", "mode": "less", "threshold": 0.1}]},
           {"from": "Attack", "to": "Idle", "hasExitTime": true, "exitTime": 1},
           {"from": "Any State", "to": "Dead", "conditions": [{"parameter": "Dead", "mode": "if"}], "canTransitionToSelf": false}]}
        """;

    private static (Animator Animator, AnimationProbe Probe, SceneObject Fx) Actor()
    {
        var obj = new SceneObject("Actor");
        var fx = new SceneObject("Fx");
        fx.Transform.SetParent(obj.Transform);
        var probe = obj.AddComponent<AnimationProbe>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = ClipFixture.Controller(Machine, Idle, Attack);
        return (animator, probe, fx);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_an_exit_time_returns_to_the_default_state()
    {
        var (animator, probe, fx) = Actor();
        _h.Step(6);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 3);

        animator.SetTrigger("Attack");
        Assert.True(animator.GetBool("Attack"));
        _h.Step();
        Assert.True(animator.GetCurrentStateInfo().IsName("Attack"));
        Assert.False(animator.GetBool("Attack"));
        Assert.True(fx.ActiveSelf);
        _h.Step(3);
        Assert.Equal(3f, animator.Transform.LocalPosition.X, 3);
        Assert.False(fx.ActiveSelf);
        Assert.Equal(["Step hit"], probe.Calls);
        _h.Step();
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(4f, animator.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void State_callbacks_run_enter_then_updates_with_normalised_time_then_exit_before_the_next_enter()
    {
        var (animator, _, _) = Actor();
        _h.Step(3);
        animator.SetTrigger("Attack");
        _h.Step(6);
        Assert.Equal(
        [
            "idle enter Idle", "idle update 0.1", "idle update 0.2", "idle update 0.3",
            "idle exit Idle", "attack enter Attack",
            "attack update 0.25", "attack update 0.5", "attack update 0.75", "attack update 1",
            "attack exit Attack", "idle enter Idle", "idle update 0.1",
        ], Trace);
    }

    [Fact]
    public void Float_and_int_conditions_must_all_hold_and_a_transition_from_any_state_wins()
    {
        var (animator, _, _) = Actor();
        _h.Step();
        animator.SetFloat("Speed", 0.5f);
        animator.SetInteger("Combo", 2);
        _h.Step(2);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        animator.SetInteger("Combo", 1);
        _h.Step();
        Assert.True(animator.GetCurrentStateInfo().IsName("Run"));
        animator.SetBool("Dead", true);
        animator.SetFloat("Speed", 0f);
        _h.Step();
        Assert.True(animator.GetCurrentStateInfo().IsName("Dead"));
        _h.Step(5);
        Assert.True(animator.GetCurrentStateInfo().IsName("Dead"));
        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void A_speed_that_is_not_a_number_holds_the_pose_instead_of_poisoning_it()
    {
        var (animator, _, _) = Actor();
        _h.Step(3);
        animator.Speed = float.NaN;
        _h.Step(3);
        Assert.Equal(0.2f, animator.GetCurrentStateInfo().NormalizedTime, 3);
        animator.Speed = 1f;
        _h.Step();
        Assert.Equal(0.3f, animator.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.True(float.IsFinite(animator.Transform.LocalPosition.Y));
    }

    [Fact]
    public void An_event_or_a_state_callback_that_deactivates_the_actor_stops_it_cleanly_and_it_starts_over_when_shown()
    {
        var hide = ClipFixture.Clip("hide", """{"length": 0.2, "events": [{"time": 0.1, "function": "Hide"}]}""");
        var controller = ClipFixture.Controller("""{"states": [{"name": "Show", "clip": {"bundle": "b", "asset": "hide"}}]}""", hide);
        var obj = new SceneObject("Warning");
        obj.AddComponent<Hider>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        _h.Step(5);
        Assert.False(obj.ActiveSelf);
        obj.SetActive(true);
        _h.Step();
        Assert.Equal(0f, animator.GetCurrentStateInfo().NormalizedTime);
        Assert.Empty(_h.Log.Lines(LogChannel.Error));
    }

    private sealed class Hider : Behaviour
    {
        public void Hide() => SceneObject.SetActive(false);
    }

    [Theory]
    [InlineData(1f, 0.4f)]
    [InlineData(0.5f, 0.2f)]
    [InlineData(0f, 0f)]
    public void Speed_scales_every_state(float speed, float expectedX)
    {
        var (animator, _, _) = Actor();
        _h.Step();
        animator.Speed = speed;
        animator.Play("Attack");
        _h.Step(5);
        Assert.Equal(expectedX * 10f, animator.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_switches_state_in_the_next_pass_at_the_normalised_time_given()
    {
        var (animator, _, _) = Actor();
        _h.Step();
        animator.Play("Attack", 0.5f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        _h.Step();
        Assert.True(animator.GetCurrentStateInfo().IsName("Attack"));
        Assert.Equal(2f, animator.Transform.LocalPosition.X, 3);
        animator.Play("Nowhere");
        _h.Step();
        Assert.True(animator.GetCurrentStateInfo().IsName("Attack"));
        Assert.Single(_h.Log.Lines(LogChannel.Warning), w => w.Contains("'Nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_warn_once_however_often_they_are_used()
    {
        var (animator, _, _) = Actor();
        for (var i = 0; i < 50; i++)
        {
            Assert.False(animator.GetBool("IsShow"));
            animator.SetFloat("Dead", 1f);
            _h.Step();
        }
        var warnings = _h.Log.Lines(LogChannel.Warning);
        Assert.Single(warnings, w => w.Contains("'IsShow'", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("'Dead'", StringComparison.Ordinal));
        Assert.False(animator.GetBool("Dead"));
    }

    [Fact]
    public void Enabling_again_starts_over_from_the_default_state_and_values_unless_told_to_keep_them()
    {
        var (animator, _, _) = Actor();
        animator.SetInteger("Combo", 5);
        animator.Play("Run");
        _h.Step(2);
        animator.SceneObject.SetActive(false);
        animator.SceneObject.SetActive(true);
        Assert.Equal(1, animator.GetInteger("Combo"));
        _h.Step();
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));

        animator.KeepAnimatorStateOnDisable = true;
        animator.SetFloat("Speed", 0.5f);
        animator.Play("Run");
        animator.SetInteger("Combo", 5);
        _h.Step();
        animator.Enabled = false;
        animator.Enabled = true;
        _h.Step();
        Assert.Equal(5, animator.GetInteger("Combo"));
        Assert.True(animator.GetCurrentStateInfo().IsName("Run"));
    }

    [Fact]
    public void A_throwing_state_behaviour_is_logged_and_the_animator_keeps_playing()
    {
        var controller = ClipFixture.Controller("""{"states": [{"name": "Idle", "clip": {"bundle": "b", "asset": "idle"}, "behaviours": ["ThrowingBehaviour", "NoSuchBehaviour"]}]}""", Idle);
        var animator = new SceneObject("Actor").AddComponent<Animator>();
        animator.Controller = controller;
        _h.Step(6);
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 3);
        Assert.Contains(_h.Log.Lines(LogChannel.Error), l => l.Contains("state behaviour broke", StringComparison.Ordinal));
        Assert.Single(_h.Log.Lines(LogChannel.Warning), w => w.Contains("NoSuchBehaviour", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copy_of_a_playing_actor_animates_itself_and_leaves_the_original_alone()
    {
        var (animator, _, _) = Actor();
        _h.Step();
        animator.Play("Attack");
        _h.Step(2);
        var copy = SceneObject.Instantiate(animator.SceneObject);
        copy.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 7);
        var copied = copy.GetComponent<Animator>()!;
        copied.Play("Attack");
        _h.Step(2);
        Assert.Equal(3f, animator.Transform.LocalPosition.X, 3);
        Assert.Equal(1f, copy.Transform.LocalPosition.X, 3);
        Assert.Equal(7f, copy.Transform.LocalPosition.Z);
        Assert.True(copy.Transform.Find("Fx")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Tweens_advance_after_animators_so_a_tween_on_an_animated_property_wins_the_frame()
    {
        var (animator, _, _) = Actor();
        _h.Step(2);
        Kestrune.Platform.Tweens.Tween.Float(5f, 5f, 10f, y => animator.Transform.LocalPosition = animator.Transform.LocalPosition with { Y = y });
        _h.Step(3);
        Assert.Equal(5f, animator.Transform.LocalPosition.Y);
    }

    [Fact]
    public void An_animator_without_a_controller_does_nothing_and_reads_defaults()
    {
        var animator = new SceneObject("Actor").AddComponent<Animator>();
        _h.Step(3);
        Assert.Equal("", animator.GetCurrentStateInfo().Name);
        Assert.Equal(0, animator.GetInteger("Case"));
    }

    [Theory]
    [InlineData("""{"states": []}""", "at least one state")]
    [InlineData("""{"states": [{"name": "A"}, {"name": "A"}]}""", "declared twice")]
    [InlineData("""{"defaultState": "B", "states": [{"name": "A"}]}""", "default state 'B'")]
    [InlineData("""{"states": [{"name": "A"}], "transitions": [{"from": "A", "to": "C", "hasExitTime": true}]}""", "'C', which is not a state")]
    [InlineData("""{"states": [{"name": "A"}, {"name": "B"}], "transitions": [{"from": "A", "to": "B"}]}""", "would fire in every frame")]
    [InlineData("""{"parameters": [{"name": "T", "type": "trigger"}], "states": [{"name": "A"}], "transitions": [{"from": "A", "to": "A", "conditions": [{"parameter": "T", "mode": "greater"}]}]}""", "cannot test")]
    [InlineData("""{"parameters": [{"name": "T", "type": "vector"}], "states": [{"name": "A"}]}""", "float, int, bool or trigger")]
    [InlineData("""{"states": [{"name": "A"}], "transitions": [{"from": "A", "to": "A", "conditions": [{"parameter": "Q", "mode": "if"}]}]}""", "'Q', which is not declared")]
    public void A_controller_that_cannot_work_is_refused_with_a_reason(string json, string reason)
    {
        var e = Assert.Throws<ContentFormatException>(() => ClipFixture.Controller(json));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"length": -1}""", "zero or more")]
    [InlineData("""{"length": 1, "curves": [{"property": "position.q", "keys": [[0, 0]]}]}""", "position.q")]
    [InlineData("""{"length": 1, "curves": [{"property": "position.x", "keys": [[1, 0], [0, 1]]}]}""", "time order")]
    [InlineData("""{"length": 1, "curves": [{"property": "position.x", "keys": [[1]]}]}""", "[time, value]")]
    [InlineData("""{"length": 1, "curves": [{"property": "sprite", "keys": [[0, 2]]}]}""", "not an index")]
    [InlineData("""{"length": 1, "events": [{"time": 2, "function": "F"}]}""", "outside the clip")]
    [InlineData("""{"length": 1, "events": [{"time": 0}]}""", "no \"function\"")]
    public void A_clip_that_cannot_work_is_refused_with_a_reason(string json, string reason)
    {
        var e = Assert.Throws<ContentFormatException>(() => ClipFixture.Clip("bad", json));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
