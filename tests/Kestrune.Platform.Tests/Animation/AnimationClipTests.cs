using System.Numerics;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;
using LegacyAnimation = Kestrune.Platform.Animation.Animation;

namespace Kestrune.Platform.Tests.Animation;

[Collection("Engine")]
public sealed class AnimationClipTests : IDisposable
{
    private const float Frame = 0.1f;

    private readonly EngineHarness _h = new(frameDelta: Frame);
    private readonly Sprite _a = ClipFixture.Sprite("a");
    private readonly Sprite _b = ClipFixture.Sprite("b");

    public AnimationClipTests()
    {
        _h.Start();
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    private const string WindowClip = """
        {"length": 1, "sprites": [{"bundle": "ui", "asset": "a"}, {"bundle": "ui", "asset": "b"}], "curves": [
          {"path": "", "property": "position.x", "keys": [[0, 0], [1, 2]]},
          {"path": "", "property": "scale.y", "keys": [[0, 0.5], [0.5, 1], [1, 1]]},
          {"path": "", "property": "rotation.z", "keys": [[0, 0], [1, 90]]},
          {"path": "", "property": "alpha", "keys": [[0, 0], [1, 1]]},
          {"path": "", "property": "sprite", "keys": [[0, 0], [0.5, 1]]},
          {"path": "Badge", "property": "active", "keys": [[0, 0], [0.5, 1]]},
          {"path": "Badge", "property": "color.g", "keys": [[0, 1], [1, 0]]},
          {"path": "Badge", "property": "AnimationProbe.Level", "keys": [[0, 10], [1, 20]]},
          {"path": "Badge", "property": "AnimationProbe.Tint.b", "keys": [[0, 1], [1, 0]]},
          {"path": "Badge", "property": "AnimationProbe.Stage", "keys": [[0, 1], [0.75, 3]]},
          {"path": "Badge", "property": "AnimationProbe.Lit", "keys": [[0, 0], [1, 1]]}
        ]}
        """;

    private (SceneObject Root, SpriteRenderer Renderer, SceneObject Badge, AnimationProbe Probe) Window()
    {
        var root = new SceneObject("Window");
        var renderer = root.AddComponent<SpriteRenderer>();
        var badge = new SceneObject("Badge");
        badge.Transform.SetParent(root.Transform);
        badge.AddComponent<SpriteRenderer>();
        var probe = badge.AddComponent<AnimationProbe>();
        return (root, renderer, badge, probe);
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, 0f, 0f, "a", false, 1f, 10f, 1f, 1, false)]
    [InlineData(0.5f, 1f, 1f, 45f, 0.5f, "b", true, 0.5f, 15f, 0.5f, 1, false)]
    [InlineData(1f, 2f, 1f, 90f, 1f, "b", true, 0f, 20f, 0f, 3, true)]
    [InlineData(7f, 2f, 1f, 90f, 1f, "b", true, 0f, 20f, 0f, 3, true)]
    public void A_clip_sampled_at_a_time_poses_every_property_it_drives(
        float time, float x, float scaleY, float angle, float alpha, string sprite, bool badgeActive, float green, float level, float tintBlue, int stage, bool lit)
    {
        var clip = ClipFixture.Clip("appear", WindowClip, _a, _b);
        var (root, renderer, badge, probe) = Window();
        clip.SampleAnimation(root, time);

        Assert.Equal(x, root.Transform.LocalPosition.X, 4);
        Assert.Equal(scaleY, root.Transform.LocalScale.Y, 4);
        Assert.Equal(angle, root.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(alpha, renderer.Color.A, 4);
        Assert.Equal(sprite, renderer.Sprite?.Name);
        Assert.Equal(badgeActive, badge.ActiveSelf);
        Assert.Equal(green, badge.GetComponent<SpriteRenderer>()!.Color.G, 4);
        Assert.Equal((level, tintBlue, stage, lit), (probe.Level, probe.Tint.B, probe.Stage, probe.Lit));
    }

    [Fact]
    public void A_played_clip_advances_on_the_frame_clock_fires_its_events_and_holds_its_end_pose()
    {
        var clip = ClipFixture.Clip("appear", """
            {"length": 0.5, "curves": [{"property": "position.x", "keys": [[0, 0], [0.5, 5]]}],
             "events": [{"time": 0, "function": "Land"}, {"time": 0.25, "function": "Step", "parameter": "left"},
                        {"time": 0.5, "function": "Record", "parameter": "end", "floatParameter": 1.5, "intParameter": 3}]}
            """);
        var obj = new SceneObject("Window");
        var probe = obj.AddComponent<AnimationProbe>();
        var animation = obj.AddComponent<LegacyAnimation>();
        animation.AddClip(clip, "appear");

        Assert.True(animation.Play("appear"));
        Assert.True(animation.IsPlaying("appear"));
        _h.Step();
        Assert.Equal(1f, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(["Land"], probe.Calls);
        _h.Step(2);
        Assert.Equal(3f, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(["Land", "Step left"], probe.Calls);
        _h.Step(2);
        Assert.Equal(5f, obj.Transform.LocalPosition.X);
        Assert.False(animation.IsPlaying());
        Assert.Equal(["Land", "Step left", "Record end 1.5 3 appear"], probe.Calls);
        _h.Step(5);
        Assert.Equal(5f, obj.Transform.LocalPosition.X);
        Assert.Equal(3, probe.Calls.Count);
    }

    [Fact]
    public void Playing_one_clip_stops_the_other_and_a_looping_clip_repeats_its_events()
    {
        var appear = ClipFixture.Clip("appear", """{"length": 1, "curves": [{"property": "position.x", "keys": [[0, 0], [1, 1]]}]}""");
        var idle = ClipFixture.Clip("idle", """
            {"length": 0.2, "loop": true, "curves": [{"property": "position.y", "keys": [[0, 0], [0.2, 2]]}],
             "events": [{"time": 0.1, "function": "Step", "parameter": "beat"}]}
            """);
        var obj = new SceneObject("Window");
        var probe = obj.AddComponent<AnimationProbe>();
        var animation = obj.AddComponent<LegacyAnimation>();
        animation.AddClip(appear, "appear");
        animation.AddClip(idle, "idle");
        animation.Play("appear");
        _h.Step(3);
        animation.Play("idle");
        Assert.False(animation.IsPlaying("appear"));
        Assert.Equal(0f, animation["appear"]!.Time);
        _h.Step(10);
        Assert.Equal(5, probe.Calls.Count(c => c == "Step beat"));
        Assert.True(animation.IsPlaying("idle"));
        Assert.InRange(animation["idle"]!.Time, 0.99f, 1.01f);
    }

    [Fact]
    public void The_default_clip_plays_by_itself_when_the_component_is_enabled()
    {
        var obj = new SceneObject("Window");
        obj.SetActive(false);
        var animation = obj.AddComponent<LegacyAnimation>();
        animation.Clip = ClipFixture.Clip("spin", """{"length": 1, "loop": true, "curves": [{"property": "rotation.z", "keys": [[0, 0], [1, 360]]}]}""");
        obj.SetActive(true);
        _h.Step(3);
        Assert.True(animation.IsPlaying("spin"));
        Assert.Equal(108f, obj.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Curves_that_name_a_missing_object_or_member_are_skipped_with_one_warning_and_the_rest_still_play()
    {
        var clip = ClipFixture.Clip("broken", """
            {"length": 1, "loop": true, "curves": [
              {"path": "Ghost", "property": "position.x", "keys": [[0, 0], [1, 1]]},
              {"property": "AnimationProbe.Nothing", "keys": [[0, 0], [1, 1]]},
              {"property": "position.y", "keys": [[0, 0], [1, 10]]}],
             "events": [{"time": 0.5, "function": "NoSuchMethod"}]}
            """);
        var obj = new SceneObject("Window");
        obj.AddComponent<AnimationProbe>();
        var animation = obj.AddComponent<LegacyAnimation>();
        animation.AddClip(clip, "broken");
        animation.Play("broken");
        _h.Step(25);

        Assert.Equal(5f, obj.Transform.LocalPosition.Y, 2);
        var warnings = _h.Log.Lines(LogChannel.Warning);
        Assert.Single(warnings, w => w.Contains("'Ghost'", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("AnimationProbe.Nothing", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("'NoSuchMethod'", StringComparison.Ordinal));
        Assert.False(animation.Play("missing"));
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_other_receivers_still_get_the_event()
    {
        var clip = ClipFixture.Clip("hit", """{"length": 0.1, "events": [{"time": 0, "function": "Explode"}, {"time": 0, "function": "Land"}]}""");
        var obj = new SceneObject("Window");
        var probe = obj.AddComponent<AnimationProbe>();
        var animation = obj.AddComponent<LegacyAnimation>();
        animation.AddClip(clip, "hit");
        animation.Play("hit");
        _h.Step(3);
        Assert.Equal(["Land"], probe.Calls);
        Assert.Single(_h.Log.Lines(LogChannel.Error), l => l.Contains("receiver broke", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_that_destroys_its_object_ends_the_pass_for_it_without_an_error()
    {
        var clip = ClipFixture.Clip("die", """{"length": 0.3, "events": [{"time": 0.1, "function": "Die"}, {"time": 0.2, "function": "Land"}]}""");
        var obj = new SceneObject("Enemy");
        obj.AddComponent<Destroyer>();
        var animation = obj.AddComponent<LegacyAnimation>();
        animation.AddClip(clip, "die");
        animation.Play("die");
        _h.Step(6);
        Assert.False(obj.IsAlive);
        Assert.Empty(_h.Log.Lines(LogChannel.Error));
    }

    private sealed class Destroyer : Behaviour
    {
        public void Die() => SceneObject.DestroyImmediate(SceneObject);
    }

    [Fact]
    public void Sample_poses_the_playing_clip_at_a_time_set_on_its_state()
    {
        var clip = ClipFixture.Clip("move", """{"length": 2, "curves": [{"property": "position.x", "keys": [[0, 0], [2, 4]]}]}""");
        var obj = new SceneObject("Window");
        var animation = obj.AddComponent<LegacyAnimation>();
        animation.AddClip(clip, "move");
        animation.Play("move");
        animation["move"]!.NormalizedTime = 0.75f;
        animation.Sample();
        Assert.Equal(new Vector3(3, 0, 0), obj.Transform.LocalPosition);
    }
}
