using System.Numerics;
using Framework;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;

namespace Kestrune.Tests.Binding;

/// <summary>Binding widgets and the battle HUD views follow a view model's values without script code.</summary>
[Collection("Engine")]
public sealed class BindingWidgetTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly BattleHudViewModel _model;

    public BindingWidgetTests()
    {
        _h.Start();
        _model = BattleHudViewModel.Register();
    }

    public void Dispose() => _h.Dispose();

    private CharacterTotalData Player => _model.Character;

    /// <summary>A view on the model with a child carrying <typeparamref name="T"/> and the components, its path field set.</summary>
    private static T Widget<T>(string pathField, string path, params Type[] components) where T : Component
    {
        var view = BinderLua.Ui("Hud", active: false);
        view.AddComponent<View>().ViewModelName = "BattleHud";
        var child = BinderLua.Ui("Widget", view);
        foreach (var type in components) child.AddComponent(type);
        var widget = (T)child.AddComponent(typeof(T));
        FieldSerializer.For(typeof(T)).Find(pathField)!.Field.SetValue(widget, path);
        view.SetActive(true);
        return widget;
    }

    [Theory]
    [InlineData(0f, 158f)]
    [InlineData(75f, 158f)]
    [InlineData(100f, 208f)]
    [InlineData(500f, 1008f)]
    [InlineData(600f, 1008f)]
    public void The_health_bar_width_follows_the_value_between_its_bounds(float health, float width)
    {
        var bar = Widget<HpBarWidthBinding>("rectArg", "Player.Health");
        Player.Health.Current.Value = health;
        Assert.Equal(new Vector2(width, 35f), ((RectTransform)bar.Transform).SizeDelta);
    }

    [Fact]
    public void A_minimum_above_the_maximum_gives_the_maximum()
    {
        var bar = Widget<HpBarWidthBinding>("rectArg", "Player.Health");
        bar.MinWidth = 500;
        bar.MaxWidth = 300;
        Assert.Equal(300f, bar.WidthFor(10));
    }

    [Fact]
    public void A_text_binding_shows_the_value_current_at_each_enable_and_nothing_while_disabled()
    {
        var text = Widget<TextBinding>("textArg", "Player.Name", typeof(Label));
        var label = text.GetComponent<Label>()!;
        Player.Name.Value = "Kestrel";
        Assert.Equal("Kestrel", label.Text);
        text.Enabled = false;
        Player.Name.Value = "Heron";
        Assert.Equal("Kestrel", label.Text);
        text.Enabled = true;
        Assert.Equal("Heron", label.Text);
    }

    [Fact]
    public void Setting_the_property_again_lets_go_of_the_old_value()
    {
        var text = Widget<TextBinding>("textArg", "Player.Name", typeof(Label));
        var label = text.GetComponent<Label>()!;
        var first = new BindableProperty<string>("one");
        var second = new BindableProperty<string>("two");
        text.Property = first;
        text.Property = second;
        Assert.Equal("two", label.Text);

        first.Value = "stale";
        Assert.Equal("two", label.Text);
        // The original model value is let go as well.
        Player.Name.Value = "model";
        Assert.Equal("two", label.Text);
        second.Value = "fresh";
        Assert.Equal("fresh", label.Text);
    }

    [Fact]
    public void An_empty_path_binds_nothing_and_a_missing_view_model_value_warns_without_failing()
    {
        var empty = Widget<TextBinding>("textArg", "", typeof(Label));
        Player.Name.Value = "x";
        Assert.Equal("", empty.GetComponent<Label>()!.Text);
        Widget<TextBinding>("textArg", "Player.Nowhere", typeof(Label));
        Assert.Contains(_h.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Warning), w => w.Contains("Player.Nowhere", StringComparison.Ordinal));
        Assert.Empty(_h.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error));
    }

    [Fact]
    public void Fill_slider_and_sprite_switch_follow_their_values()
    {
        var fill = Widget<ImageFillBinding>("valueArg", "Player.PumpProcess", typeof(Image));
        var slider = Widget<SliderBinding>("valueArg", "Player.Xuli", typeof(Image), typeof(Slider));
        var sprites = Widget<ImageSwitchSpriteBinding>("valueArg", "Player.SwitchSprite", typeof(Image));
        Player.PumpProcess.Value = 0.25f;
        Player.Xuli.Value = 0.75f;
        Player.SwitchSprite.Value = true;
        Assert.Equal(0.25f, fill.GetComponent<Image>()!.FillAmount);
        Assert.Equal(0.75f, slider.GetComponent<Slider>()!.Value);
        Assert.Same(sprites.sprite1, sprites.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void A_button_binding_without_a_child_still_hands_its_click_to_the_view()
    {
        var button = Widget<ButtonBinding>("textArg", "", typeof(Image), typeof(Button));
        button.ButtonArg = "Appear";
        var view = button.View!;
        view.SceneObject.GetComponent<UIWindow>()!.Disappear(false);
        _h.Step(2);
        view.SceneObject.SetActive(true);
        button.GetComponent<Button>()!.OnClick.Invoke();
        _h.Step(20);
        Assert.True(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_new_character_shows_its_controls_and_nothing_else()
    {
        var shown = new[] { "ShowShoot", "ShowPump", "ShowDodge", "ShowWeaponSkill", "ShowDressSkill", "ShowJudgment", "ShowCounter", "ShowSuperCounter" };
        foreach (var field in typeof(CharacterTotalData).GetFields())
            if (field.GetValue(new CharacterTotalData()) is BindableProperty<bool> flag)
                Assert.Equal(shown.Contains(field.Name), flag.Value);
        Assert.Equal(0, new UserAreaData().BattleCoin.Value);
    }

    [Fact]
    public void The_charge_view_lights_its_images_with_its_value_and_an_equal_value_changes_nothing()
    {
        var root = BinderLua.Ui("Charge", active: false);
        var charge = root.AddComponent<UIBattleChargeView>();
        charge.ViewModelName = "BattleHud";
        FieldSerializer.For(typeof(UIBattleChargeView)).Find("valueArg")!.Field.SetValue(charge, "Player.XuliAvailable");
        var lights = Enumerable.Range(0, 3).Select(i => BinderLua.Ui("Light" + i, root).AddComponent<Image>()).ToArray();
        root.SetActive(true);
        Assert.All(lights, l => Assert.Equal(Color.Clear, l.Color));

        Player.XuliAvailable.Value = true;
        Assert.All(lights, l => Assert.Equal(Color.White, l.Color));
        lights[0].Color = Color.Red;
        Player.XuliAvailable.Value = true;
        Assert.Equal(Color.Red, lights[0].Color);
        Player.XuliAvailable.Value = false;
        Assert.All(lights, l => Assert.Equal(Color.Clear, l.Color));
    }

    [Fact]
    public void A_weapon_switch_view_enabled_while_false_is_invisible_and_lets_touches_through()
    {
        var view = Widget<UIBattleSwitchWeaponView>("textArg", "Player.CanSwitchWeapon", typeof(CanvasGroup));
        var group = view.GetComponent<CanvasGroup>()!;
        Assert.Equal((0f, false, false), (group.Alpha, group.BlocksRaycasts, group.Interactable));
        Player.CanSwitchWeapon.Value = true;
        Assert.Equal((1f, true, true), (group.Alpha, group.BlocksRaycasts, group.Interactable));
        var skill = Widget<UIBattleSkillButtonView>("textArg", "Player.XuliAvailable", typeof(Image), typeof(Button));
        Assert.False(skill.GetComponent<Button>()!.Interactable);
    }
}
