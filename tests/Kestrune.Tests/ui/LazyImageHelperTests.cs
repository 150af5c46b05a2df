using Framework;
using Framework.Service;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;
using Kestrune.Tests.Assets;

namespace Kestrune.Tests.UI;

[Collection("Engine")]
public sealed class LazyImageHelperTests : UIAssetTestBase
{
    private readonly SceneObject _view;
    private readonly Image _hero;
    private readonly Image _knob;
    private readonly Image _empty;
    private readonly Button _button;

    public LazyImageHelperTests()
    {
        Content.Add("bundles/ui/hero.png", ContentFolder.Png(50))
            .Add("bundles/ui/Knob.png", ContentFolder.Png(60))
            .Add("bundles/ui/pressed.png", ContentFolder.Png(70))
            .Add("bundles/ui/UISprite.png", ContentFolder.Png(80));
        BootServices();
        _view = new SceneObject("View");
        _hero = Child("Hero", "hero");
        _knob = Child("Knob", "Knob");
        _empty = Child("Empty", null);
        _button = _hero.SceneObject.AddComponent<Button>();
        _button.SpriteState = new SpriteState { PressedSprite = Sprite("pressed"), HighlightedSprite = Sprite("hero") };
    }

    private Sprite? Sprite(string name) => Run(SL.Asset.LoadAssetAsync<Sprite>("ui", name));

    private Image Child(string name, string? sprite)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(_view.Transform, false);
        var image = obj.AddComponent<Image>();
        if (sprite is not null) image.Sprite = Sprite(sprite);
        return image;
    }

    private LazyImageHelper Helper()
    {
        var helper = _view.AddComponent<LazyImageHelper>();
        Finish(helper.AttachTex2d());
        return helper;
    }

    [Fact]
    public void A_detach_drops_sprites_by_name_and_keeps_the_listed_ones_and_an_attach_brings_them_back()
    {
        var helper = Helper();
        Finish(helper.DetachTex2d());

        Assert.True(helper.isDetach);
        Assert.Null(_hero.Sprite);
        Assert.Equal("Knob", _knob.Sprite?.Name);
        Assert.Equal(["hero", null, ""], helper.RememberedSprites);
        Assert.Null(_button.SpriteState.PressedSprite);
        Assert.Equal("hero", _button.SpriteState.HighlightedSprite?.Name);

        Finish(helper.AttachTex2d());
        Assert.False(helper.isDetach);
        Assert.Equal("hero", _hero.Sprite?.Name);
        Assert.Null(_empty.Sprite);
        Assert.Equal("pressed", _button.SpriteState.PressedSprite?.Name);
        Assert.Equal("hero", _button.SpriteState.HighlightedSprite?.Name);
    }

    [Fact]
    public void A_second_detach_keeps_the_names_of_the_first_and_an_attached_helper_ignores_attach()
    {
        var helper = Helper();
        Finish(helper.AttachTex2d());
        Assert.Equal("hero", _hero.Sprite?.Name);
        Finish(helper.DetachTex2d());
        Finish(helper.DetachTex2d());
        Assert.Equal(["hero", null, ""], helper.RememberedSprites);
    }

    [Fact]
    public void A_sprite_set_while_detached_stays()
    {
        var helper = Helper();
        Finish(helper.DetachTex2d());
        _hero.Sprite = Sprite("Knob");
        Finish(helper.AttachTex2d());
        Assert.Equal("Knob", _hero.Sprite?.Name);
    }

    [Fact]
    public void A_listed_pressed_sprite_stays_through_a_detach()
    {
        _button.SpriteState = new SpriteState { PressedSprite = Sprite("UISprite") };
        var helper = Helper();
        Finish(helper.DetachTex2d());
        Assert.Equal("UISprite", _button.SpriteState.PressedSprite?.Name);
        Assert.Equal([null], helper.RememberedPressedSprites);
    }

    [Fact]
    public void Inactive_objects_are_not_in_the_inventory()
    {
        _hero.SceneObject.SetActive(false);
        var helper = Helper();
        _hero.SceneObject.SetActive(true);
        Finish(helper.DetachTex2d());
        Assert.Equal("hero", _hero.Sprite?.Name);
    }

    [Fact]
    public void A_detach_before_any_attach_fails_and_the_next_attach_takes_the_inventory()
    {
        var helper = _view.AddComponent<LazyImageHelper>();
        var failed = helper.DetachTex2d();
        Assert.True(failed.IsFaulted);
        Finish(helper.AttachTex2d());
        Assert.Equal("hero", _hero.Sprite?.Name);
        Finish(helper.DetachTex2d());
        Assert.Null(_hero.Sprite);
    }
}
