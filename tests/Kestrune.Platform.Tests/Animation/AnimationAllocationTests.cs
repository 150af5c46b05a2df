using System.Text;
using Kestrune.Platform.Animation;
using Kestrune.Platform.Content;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;
using Kestrune.Platform.Tweens;
using LegacyAnimation = Kestrune.Platform.Animation.Animation;

namespace Kestrune.Platform.Tests.Animation;

/// <summary>Steady animation must not feed the garbage collector: tweens, clips, animators and their callbacks each frame.</summary>
[Collection("Engine")]
public sealed class AnimationAllocationTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    public sealed class Counter : StateMachineBehaviour
    {
        public int Updates;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Updates++;
    }

    [Fact]
    public void A_steady_frame_of_tweens_clips_and_animators_allocates_nothing()
    {
        _h.Start();
        var sprite = ClipFixture.Sprite("f");
        var clip = ClipFixture.Clip("walk", """
            {"length": 1, "loop": true, "sprites": [{"bundle": "b", "asset": "f"}], "curves": [
              {"property": "position.x", "keys": [[0, 0], [0.5, 1], [1, 0]]}, {"property": "color.a", "keys": [[0, 1], [1, 0]]},
              {"property": "sprite", "keys": [[0, 0]]}, {"property": "active", "keys": [[0, 1]]}]}
            """, sprite);
        var controller = AnimatorControllerReader.Read("c", Encoding.UTF8.GetBytes("""
            {"parameters": [{"name": "Run", "type": "bool"}],
             "states": [{"name": "Walk", "clip": {"bundle": "b", "asset": "walk"}, "behaviours": ["Counter"]}, {"name": "Run"}],
             "transitions": [{"from": "Walk", "to": "Run", "conditions": [{"parameter": "Run", "mode": "if"}]}]}
            """), _ => clip);
        var values = new float[50];
        for (var i = 0; i < 50; i++)
        {
            var slot = i;
            Tween.Float(0f, 1f, 1000f, v => values[slot] = v).OnUpdate(() => values[slot] += 0f);
            var actor = new SceneObject("actor " + i);
            actor.AddComponent<SpriteRenderer>();
            actor.AddComponent<Animator>().Controller = controller;
            var legacy = actor.AddComponent<LegacyAnimation>();
            legacy.AddClip(clip, "walk");
            legacy.Play("walk");
        }
        _h.Step(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _h.Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(values[0] > 0f);
    }
}
