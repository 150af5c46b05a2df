using System.Numerics;
using Framework;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;
using Kestrune.Tests.runtime;

namespace Kestrune.Tests.Gameplay;

/// <summary>The interface's sprite-frame animation, the timed self-destruction and the bullet attachments, on the real engine loop.</summary>
[Collection("Engine")]
public sealed class EffectComponentTests : IDisposable
{
    // Quarter-second frames and four frames a second: one frame interval is exactly one engine frame.
    private readonly BootedHost _host = new(frameDelta: 0.25f);
    private readonly Sprite[] _frames = Enumerable.Range(0, 4).Select(i => new Sprite(Texture2D.Solid(2, 2, 255, 255, 255), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f, default, $"f{i}")).ToArray();

    public void Dispose()
    {
        Engine.Current.Time.TimeScale = 1f;
        _host.Dispose();
    }

    private ImageSequenceAnim ImageAnim(bool loop, float speed = 4f)
    {
        var o = new SceneObject("icon");
        o.SetActive(false);
        o.AddComponent<Image>();
        var anim = o.AddComponent<ImageSequenceAnim>().Set("_spriteArray", _frames).Set("_loop", loop).Set("_animSpeed", speed);
        o.SetActive(true);
        return anim;
    }

    private static string? Shown(ImageSequenceAnim anim) => anim.SceneObject.GetComponent<Image>()!.Sprite?.Name;

    [Fact]
    public void A_one_shot_image_sequence_shows_its_frames_then_clears_its_image_and_hides_its_own_object_not_the_kept_one()
    {
        var kept = new SceneObject("kept");
        var anim = ImageAnim(loop: false);
        anim.Set("_object", kept);
        var shown = new List<string?> { Shown(anim) };
        for (var i = 0; i < 12 && anim.SceneObject.ActiveSelf; i++)
        {
            _host.Step();
            shown.Add(Shown(anim));
        }

        Assert.Equal(["f0", "f0", "f1", "f2", "f3", null], shown);
        Assert.False(anim.SceneObject.ActiveSelf);
        Assert.Equal(3, anim.FrameIndex);
        Assert.True(kept.ActiveSelf);
    }

    [Fact]
    public void Disabling_an_image_sequence_clears_its_image_and_enabling_it_starts_over()
    {
        var anim = ImageAnim(loop: true);
        _host.Step(3);
        Assert.Equal("f2", Shown(anim));

        anim.Enabled = false;
        Assert.Null(Shown(anim));
        anim.Enabled = true;
        Assert.Equal("f0", Shown(anim));
    }

    // The interface animation runs on the engine's scaled frame time alone; the battle's also on its "Sandbox" clock.
    [Theory]
    [InlineData(1f, 0.5f, 4, 2)]
    [InlineData(0.5f, 1f, 2, 2)]
    [InlineData(0f, 1f, 0, 0)]
    public void The_image_sequence_follows_the_engine_time_scale_and_not_the_battle_clock(float engineScale, float sandboxScale, int imageFrames, int battleFrames)
    {
        var image = ImageAnim(loop: true, speed: 4.1f);
        var battleObject = new SceneObject("battle fx");
        battleObject.SetActive(false);
        battleObject.AddComponent<SpriteRenderer>();
        var battle = battleObject.AddComponent<HitEffect>().Set("_spriteArray", _frames).Set("_loop", true).Set("_animSpeed", 4.1f);
        battleObject.SetActive(true);
        Engine.Current.Time.TimeScale = engineScale;
        Timekeeper.Clock("Sandbox").LocalTimeScale = sandboxScale;

        var imageSteps = 0;
        var battleSteps = 0;
        int lastImage = image.FrameIndex, lastBattle = battle.FrameIndex;
        for (var i = 0; i < 4; i++)
        {
            _host.Step();
            if (image.FrameIndex != lastImage) imageSteps++;
            if (battle.FrameIndex != lastBattle) battleSteps++;
            (lastImage, lastBattle) = (image.FrameIndex, battle.FrameIndex);
        }

        Assert.Equal(imageFrames, imageSteps);
        Assert.Equal(battleFrames, battleSteps);
    }

    [Theory]
    [InlineData(1f, 9)]
    [InlineData(0.5f, 17)]
    public void Auto_destroy_ends_strictly_after_its_time_of_scaled_game_time_and_says_so_once(float timeScale, int frames)
    {
        Engine.Current.Time.TimeScale = timeScale;
        var o = new SceneObject("temporary");
        var auto = o.AddComponent<AutoDestroy>();
        var said = 0;
        auto.OnDestroy += () => said++;
        _host.Step(); // its start: game time is taken here

        _host.Step(frames - 1);
        Assert.True(o.IsAlive, "destroyed before its time was over");
        _host.Step();
        Assert.False(o.IsAlive);
        Assert.Equal(1, said);
    }

    [Fact]
    public void An_auto_destroy_handler_from_a_script_that_fails_is_logged_and_the_object_still_goes()
    {
        var o = new SceneObject("scripted");
        var auto = o.AddComponent<AutoDestroy>();
        auto.destroyTime = 0.5f;
        var lua = Framework.Service.SL.Lua!;
        lua.LoadString<Action<AutoDestroy>>("""
            local auto = ...
            fx_seen = 0
            auto.OnDestroy:Add(function() fx_seen = fx_seen + 1 error('the effect broke') end)
            """, "test")(auto);
        var other = new SceneObject("other").AddComponent<IconRotate>();

        _host.Step(6);

        Assert.False(o.IsAlive);
        Assert.Equal(1L, lua.DoString("return fx_seen", "test")[0]);
        Assert.Single(_host.Harness.Log.Entries, e => e.Message.Contains("the effect broke", StringComparison.Ordinal));
        Assert.Equal(30f, other.Transform.EulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(1f, 0f, 0.5f, 0f)]
    [InlineData(0f, 2f, 0f, 1.5f)]
    [InlineData(-3f, 4f, -2.7f, 3.6f)]
    public void The_after_image_trails_its_parent_at_its_spacing_on_the_side_it_came_from(float toX, float toY, float atX, float atY)
    {
        var parent = new SceneObject("bullet");
        var trail = new SceneObject("trail");
        trail.SetActive(false);
        trail.AddComponent<BulletAfterImage>().Set("_parent", parent).Set("_spacing", 0.5f);
        trail.SetActive(true);

        parent.Transform.Position = new Vector3(toX, toY, 0f);
        _host.Step();

        Assert.Equal(atX, trail.Transform.Position.X, 3);
        Assert.Equal(atY, trail.Transform.Position.Y, 3);
    }

    [Fact]
    public void An_after_image_sits_on_a_parent_that_stopped_and_stays_put_once_the_parent_is_gone()
    {
        var parent = new SceneObject("bullet");
        parent.Transform.Position = new Vector3(2f, 1f, 0f);
        var trail = new SceneObject("trail");
        trail.SetActive(false);
        trail.AddComponent<BulletAfterImage>().Set("_parent", parent);
        trail.SetActive(true);
        _host.Step();
        Assert.Equal(new Vector3(2f, 1f, 0f), trail.Transform.Position);

        SceneObject.Destroy(parent);
        _host.Step(2);
        Assert.Equal(new Vector3(2f, 1f, 0f), trail.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    public void The_collider_offset_sits_below_its_target_turned_so_its_up_runs_from_p2_to_p1(float dx, float dy, float angle)
    {
        Transform At(string name, float x, float y)
        {
            var t = new SceneObject(name).Transform;
            t.Position = new Vector3(x, y, 0f);
            return t;
        }
        var collider = new SceneObject("collider").AddComponent<BulletColliderOffset>();
        collider.target = At("target", 3f, 2f);
        collider.p2 = At("p2", 1f, 1f);
        collider.p1 = At("p1", 1f + dx, 1f + dy);

        _host.Step();

        Assert.Equal(new Vector3(3f, 1.5f, 0f), collider.Transform.Position);
        var up = Vector3.Transform(Vector3.UnitY, collider.Transform.Rotation);
        Assert.Equal(dx, up.X, 3);
        Assert.Equal(dy, up.Y, 3);
        Assert.Equal(angle, NormalisedZ(collider.Transform.EulerAngles.Z), 2);
    }

    private static float NormalisedZ(float degrees)
    {
        var z = ((degrees % 360f) + 360f) % 360f;
        return z > 180.001f ? z - 360f : z;
    }

    [Fact]
    public void A_collider_offset_missing_a_transform_stays_where_it_is()
    {
        var collider = new SceneObject("collider").AddComponent<BulletColliderOffset>();
        collider.Transform.Position = new Vector3(5f, 5f, 0f);
        collider.target = new SceneObject("target").Transform;
        collider.p1 = new SceneObject("p1").Transform;

        _host.Step(2);

        Assert.Equal(new Vector3(5f, 5f, 0f), collider.Transform.Position);
        Assert.DoesNotContain(_host.Harness.Log.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void The_effect_follows_the_far_end_of_a_stretched_sprite_and_stays_hidden_when_its_parent_shows_again()
    {
        var beam = new SceneObject("beam");
        var sprite = beam.AddComponent<SpriteRenderer>();
        sprite.Sprite = _frames[0];
        sprite.DrawMode = SpriteDrawMode.Sliced;
        sprite.Size = new Vector2(3.2f, 0.2f);
        var end = new SceneObject("end");
        end.Transform.SetParent(beam.Transform, false);
        end.AddComponent<BulletEffectFollow>().sr = sprite;

        _host.Step();
        Assert.Equal(new Vector3(3.2f, 0f, 0f), end.Transform.LocalPosition);
        sprite.Size = new Vector2(5f, 0.2f);
        _host.Step();
        Assert.Equal(5f, end.Transform.LocalPosition.X, 3);

        beam.SetActive(false);
        beam.SetActive(true);
        Assert.True(beam.ActiveInHierarchy);
        Assert.False(end.ActiveSelf);
    }
}
