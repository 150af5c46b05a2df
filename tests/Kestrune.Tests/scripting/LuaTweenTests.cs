using Framework.Scripting;
using Kestrune.Platform.Animation;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;
using Kestrune.Tests.Scripting;

namespace Kestrune.Tests.Scripting;

/// <summary>Scripts drive tweens and animators through the binding like any host member.</summary>
[Collection("Engine")]
public sealed class LuaTweenTests : IDisposable
{
    private readonly EngineHarness _h = new(frameDelta: 0.1f);
    private readonly LuaVm _vm = new();

    public LuaTweenTests()
    {
        _h.Start();
        _h.Step();
    }

    public void Dispose()
    {
        _vm.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void A_script_fades_a_sprite_and_hears_the_completion_and_the_kill_of_another_tween()
    {
        var renderer = new SceneObject("bar").AddComponent<SpriteRenderer>();
        _vm.SetGlobal("bar", renderer);
        _vm.DoString("""
            local Tween = CS.Kestrune.Platform.Tweens.Tween
            local Shortcuts = CS.Kestrune.Platform.Tweens.TweenShortcuts
            heard = {}
            fade = Shortcuts.FadeTo(bar, 0, 0.3)
            fade:OnComplete(function() heard[#heard + 1] = "faded" end)
            timer = Tween.Timer(5)
            timer:OnKill(function() heard[#heard + 1] = "timer killed" end)
            timer:OnComplete(function() heard[#heard + 1] = "timer completed" end)
            custom = Tween.Float(0, 10, 0.2, function(v) last = v end)
            custom:SetUpdate(true)
            """, "chunk");
        _h.Step(2);
        _vm.DoString("timer:Kill(false)", "chunk");
        _h.Step(3);

        Assert.Equal(0f, renderer.Color.A);
        Assert.Equal("timer killed,faded", _vm.DoString("return table.concat(heard, ',')", "chunk")[0]);
        Assert.Equal(false, _vm.DoString("return timer.IsActive or fade.IsPlaying", "chunk")[0]);
        Assert.Equal(10.0, Convert.ToDouble(_vm.DoString("return last", "chunk")[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_script_sets_animator_parameters_and_reads_the_state()
    {
        var animator = new SceneObject("actor").AddComponent<Animator>();
        animator.Controller = Kestrune.Platform.Content.AnimatorControllerReader.Read("c", """
            {"parameters": [{"name": "Case", "type": "int"}, {"name": "Hit", "type": "trigger"}],
             "states": [{"name": "Off"}, {"name": "On"}],
             "transitions": [{"from": "Off", "to": "On", "conditions": [{"parameter": "Case", "mode": "equals", "threshold": 1}, {"parameter": "Hit", "mode": "if"}]}]}
            """u8, null);
        _vm.SetGlobal("animator", animator);
        _vm.DoString("animator:SetInteger('Case', 1); animator:SetTrigger('Hit'); animator.Speed = 0.5", "chunk");
        _h.Step(2);
        Assert.Equal(true, _vm.DoString("return animator:GetCurrentStateInfo():IsName('On')", "chunk")[0]);
        Assert.Equal(0.5f, animator.Speed);
    }

    [Fact]
    public void A_script_plays_a_legacy_clip_by_name_and_samples_its_end()
    {
        var obj = new SceneObject("window");
        var animation = obj.AddComponent<Kestrune.Platform.Animation.Animation>();
        animation.AddClip(Kestrune.Platform.Content.AnimationClipReader.Read("appear", """{"length": 0.5, "curves": [{"property": "position.x", "keys": [[0, 0], [0.5, 5]]}]}"""u8, null), "appear");
        _vm.SetGlobal("window", obj);
        _vm.SetGlobal("animation", animation);
        _vm.DoString("animation:Play('appear')", "chunk");
        _h.Step(2);
        Assert.Equal(true, _vm.DoString("return animation:IsPlaying('appear')", "chunk")[0]);
        _vm.DoString("local clip = animation:GetClip('appear'); clip:SampleAnimation(window, clip.Length)", "chunk");
        Assert.Equal(5f, obj.Transform.LocalPosition.X);
    }
}
