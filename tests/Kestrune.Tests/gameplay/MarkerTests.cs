using System.Numerics;
using Framework;
using Kestrune.Platform.Animation;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Content;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Tests.runtime;

namespace Kestrune.Tests.Gameplay;

[Collection("Engine")]
public sealed class MarkerTests : IDisposable
{
    private readonly BootedHost _host = new(frameDelta: 0.25f);

    public void Dispose() => _host.Dispose();

    private static Animator Animator(SceneObject o, params (string Name, AnimatorControllerParameterType Type)[] parameters)
    {
        var animator = o.AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            Parameters = parameters.Select(p => new AnimatorControllerParameter(p.Name, p.Type, 0f)).ToArray(),
            States = [new AnimatorStateRecord("Idle", null, 1f, [])],
        };
        return animator;
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void The_health_bar_clamps_its_value(float hp, float width)
    {
        var o = new SceneObject("bar");
        o.SetActive(false);
        var hpRenderer = new SceneObject("hp").AddComponent<SpriteRenderer>();
        var bar = o.AddComponent<EnemyHpBar>().Set("_spriteHp", hpRenderer);
        o.SetActive(true);

        bar.SetValue(hp);
        Assert.Equal(new Vector3(width, 1f, 1f), hpRenderer.Transform.LocalScale);
    }

    [Fact]
    public void Show_right_after_hide_fades_in_from_the_alpha_the_hiding_reached()
    {
        var o = new SceneObject("bar");
        o.SetActive(false);
        var bg = new SceneObject("bg").AddComponent<SpriteRenderer>();
        var hp = new SceneObject("hp").AddComponent<SpriteRenderer>();
        var bar = o.AddComponent<EnemyHpBar>().Set("_spriteBG", bg).Set("_spriteHp", hp);
        o.SetActive(true);

        bar.Hide(1f);
        _host.Step(2);
        var reached = bg.Color.A;
        Assert.InRange(reached, 0.2f, 0.9f);
        bar.Show(1f);
        _host.Step(1);
        Assert.InRange(bg.Color.A, reached, 1f);
        _host.Step(6);
        Assert.Equal(1f, bg.Color.A, 3);
        Assert.Equal(1f, hp.Color.A, 3);
    }

    [Fact]
    public void The_buff_icon_fills_a_share_of_its_height_and_keeps_its_width()
    {
        var o = new SceneObject("buff");
        o.SetActive(false);
        var icon = new SceneObject("icon").AddComponent<SpriteRenderer>();
        icon.Size = new Vector2(0.5f, 0.8f);
        var buff = o.AddComponent<BuffIconEffect>().Set("_spriteIcon", icon);
        o.SetActive(true);

        buff.SetValue(0.25f);
        Assert.Equal(0.5f, icon.DrawnSize.X);
        Assert.Equal(0.2f, icon.DrawnSize.Y, 5);
    }

    [Fact]
    public void Three_aim_updates_after_an_enable_leave_index_last_2_and_current_3_and_the_end_resets_them()
    {
        var o = new SceneObject("aim");
        o.SetActive(false);
        var animator = Animator(o, ("indexLast", AnimatorControllerParameterType.Int), ("indexCurrent", AnimatorControllerParameterType.Int),
            ("Critical", AnimatorControllerParameterType.Bool), ("Shoot", AnimatorControllerParameterType.Bool));
        var aim = o.AddComponent<RevolverAim>().Set("_animator", animator);
        o.SetActive(true);

        aim.UpdateRevolverAim();
        aim.UpdateRevolverAim();
        aim.UpdateRevolverAim();
        Assert.Equal((2, 3), (animator.GetInteger("indexLast"), animator.GetInteger("indexCurrent")));

        aim.FinalCritical();
        aim.EndRevolverAim();
        Assert.True(animator.GetBool("Critical"));
        Assert.True(animator.GetBool("Shoot"));
        Assert.Equal((0, 0), (animator.GetInteger("indexLast"), animator.GetInteger("indexCurrent")));

        var enemy = new SceneObject("enemy").Transform;
        enemy.Position = new Vector3(5, 1, 0);
        aim.SetEnemyTransform(enemy);
        _host.Step(3);
        Assert.Equal(enemy.Position, aim.Transform.Position);
    }

    [Fact]
    public void A_warning_whose_animator_does_not_show_goes_back_to_its_pool_at_its_first_logic_frame()
    {
        var template = new SceneObject("warning");
        template.SetActive(false);
        var animator = Animator(template, ("IsShow", AnimatorControllerParameterType.Bool));
        template.AddComponent<EnemyWarning>().Set("_animator", animator);
        Framework.Service.SL.ObjectPool.CreateSceneObjectPool(EnemyWarning.PoolName, template, 1, 2, Framework.Service.PoolEmptyBehavior.Grow, Framework.Service.PoolMaxEmptyBehavior.Fail);

        var warning = Framework.Service.SL.ObjectPool.Spawn(EnemyWarning.PoolName)!;
        Assert.True(warning.ActiveInHierarchy);
        _host.Step(3);
        Assert.False(warning.ActiveInHierarchy);
    }

    // The lock-on ring and the witch-time overlay play at the speed of the "Root" clock, read every logic
    // frame, so a pause or a slowed game slows them at once; the battle's slow motion ("Sandbox") does not.
    [Theory]
    [InlineData("lock-on")]
    [InlineData("overlay")]
    public void The_lock_on_marker_and_the_overlay_follow_the_root_clock_speed_every_logic_frame(string which)
    {
        var o = new SceneObject(which);
        o.SetActive(false);
        var animator = Animator(o, ("Case", AnimatorControllerParameterType.Int));
        if (which == "lock-on") o.AddComponent<LockingEnemy>().Set("_animator", animator);
        else o.AddComponent<WitchTimeEffect>().Set("_animator", animator);
        o.SetActive(true);
        var root = Timekeeper.Clock("Root");

        var speeds = new List<float>();
        foreach (var (rootScale, sandboxScale) in new[] { (1f, 1f), (0.5f, 1f), (0.5f, 0.2f), (1f, 0.2f) })
        {
            root.LocalTimeScale = rootScale;
            Timekeeper.Clock("Sandbox").LocalTimeScale = sandboxScale;
            _host.Step();
            speeds.Add(animator.Speed);
        }
        root.Paused = true;
        _host.Step();
        speeds.Add(animator.Speed);
        root.Paused = false;
        _host.Step();
        speeds.Add(animator.Speed);

        Assert.Equal([1f, 0.5f, 0.5f, 1f, 0f, 1f], speeds);
    }

    [Fact]
    public void The_lock_on_marker_appears_and_disappears_with_its_object()
    {
        var o = new SceneObject("lock");
        var marker = o.AddComponent<LockingEnemy>();
        marker.Disappear();
        Assert.False(o.ActiveSelf);
        marker.Appear();
        Assert.True(o.ActiveSelf);
        _host.Step(2);
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void The_icon_turns_a_fixed_angle_per_frame()
    {
        var spin = new SceneObject("spin").AddComponent<IconRotate>();
        _host.Step(3);
        Assert.Equal(15f, spin.Transform.EulerAngles.Z, 3);
    }
}
