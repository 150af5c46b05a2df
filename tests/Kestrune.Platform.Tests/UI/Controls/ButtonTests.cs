using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;

namespace Kestrune.Platform.Tests.UI.Controls;

[Collection("Engine")]
public sealed class ButtonTests : IDisposable
{
    private static readonly Vector2 Centre = ControlsFixture.Centre;
    private readonly ControlsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_injected_click_reaches_the_listeners_and_a_removed_one_no_longer()
    {
        var button = _f.Control<Button>("OK", new Vector2(200, 80));
        var clicks = new List<string>();
        Action second = () => clicks.Add("second");
        button.OnClick.AddListener(() => clicks.Add("first"));
        button.OnClick.AddListener(second);

        _f.Click(Centre);
        button.OnClick.RemoveListener(second);
        _f.Click(Centre);
        _f.Click(Centre + new Vector2(300, 0));   // beside the button

        Assert.Equal(["first", "second", "first"], clicks);
    }

    [Fact]
    public void A_copy_of_a_button_has_its_own_click_listeners()
    {
        var original = _f.Control<Button>("OK", new Vector2(200, 80), new Vector2(-200, 0));
        var heard = new List<string>();
        original.OnClick.AddListener(() => heard.Add("original"));
        var copy = Kestrune.Platform.Objects.SceneObject.Instantiate(original.SceneObject, _f.Canvas.Transform).GetComponent<Button>()!;
        copy.RectTransform.AnchoredPosition = new Vector2(200, 0);
        copy.OnClick.AddListener(() => heard.Add("copy"));

        _f.Click(Centre + new Vector2(200, 0));
        _f.Click(Centre - new Vector2(200, 0));

        Assert.Equal(["copy", "original"], heard);
    }

    [Theory]
    [InlineData(false, true, 0)]    // not interactable
    [InlineData(true, false, 0)]    // a canvas group above forbids interaction
    [InlineData(true, true, 1)]
    public void A_button_clicks_only_when_it_and_every_group_above_allow_interaction(bool interactable, bool groupAllows, int expected)
    {
        var panel = UITestScene.Add<Image>(_f.Canvas, "Panel", new Vector2(400, 400));
        panel.SceneObject.AddComponent<CanvasGroup>().Interactable = groupAllows;
        var button = _f.Control<Button>("OK", new Vector2(200, 80), parent: panel);
        button.Interactable = interactable;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        _f.Click(Centre);

        Assert.Equal(expected, clicks);
        Assert.Equal(expected == 1 ? SelectionState.Selected : SelectionState.Disabled, button.CurrentSelectionState);
    }

    [Fact]
    public void The_colour_tint_follows_hover_press_and_selection_and_fades_over_the_duration()
    {
        var button = _f.Control<Button>("OK", new Vector2(200, 80));
        var colors = button.Colors;
        colors.HighlightedColor = Color.Green;
        colors.PressedColor = Color.Red;
        colors.SelectedColor = Color.Blue;
        colors.FadeDuration = 0f;
        button.Colors = colors;
        var image = button.Image!;
        var backend = _f.Harness.Backend;
        _f.Harness.Step();

        backend.QueueInput(s => s.SetMousePosition(_f.Screen(Centre)));
        _f.Harness.Step();
        Assert.Equal(Color.Green, image.TintColor);
        backend.QueueInput(s => s.SetMouseButton(0, true));
        _f.Harness.Step();
        Assert.Equal(Color.Red, image.TintColor);
        backend.QueueInput(s => s.SetMouseButton(0, false));
        _f.Harness.Step();
        Assert.Equal(Color.Blue, image.TintColor);

        colors.FadeDuration = 0.1f;
        button.Colors = colors;
        _f.System.SetSelectedObject(null);
        backend.QueueInput(s => s.SetMousePosition(_f.Screen(Centre + new Vector2(400, 0))));
        _f.Harness.Step(3);   // 0.05 s of a 0.1 s fade from green to white
        Assert.InRange(image.TintColor.R, 0.3f, 0.7f);
        _f.Harness.Step(4);
        Assert.Equal(Color.White, image.TintColor);
    }

    [Fact]
    public void Sprite_swap_shows_the_pressed_sprite_and_gives_the_image_its_own_back()
    {
        var texture = new Texture2D(4, 4);
        var own = Sprite.FromTexture(texture);
        var pressed = Sprite.FromTexture(texture);
        var button = _f.Control<Button>("OK", new Vector2(200, 80));
        button.Image!.Sprite = own;
        button.Transition = SelectionTransition.SpriteSwap;
        button.SpriteState = new SpriteState { PressedSprite = pressed };
        var backend = _f.Harness.Backend;
        _f.Harness.Step();

        backend.QueueInput(s =>
        {
            s.SetMousePosition(_f.Screen(Centre));
            s.SetMouseButton(0, true);
        });
        _f.Harness.Step();
        Assert.Same(pressed, button.Image.Sprite);
        backend.QueueInput(s => s.SetMouseButton(0, false));
        _f.Harness.Step();
        Assert.Same(own, button.Image.Sprite);
    }

    [Fact]
    public void The_animation_transition_sets_the_state_triggers_on_the_animator()
    {
        var clip = Kestrune.Platform.Content.AnimationClipReader.Read("still", System.Text.Encoding.UTF8.GetBytes(
            """{"length": 1, "loop": true, "curves": []}"""), null);
        string[] states = ["Normal", "Highlighted", "Pressed", "Selected"];
        var controller = Kestrune.Platform.Content.AnimatorControllerReader.Read("button", System.Text.Encoding.UTF8.GetBytes(
            "{\"parameters\": [" + string.Join(", ", states.Select(n => $"{{\"name\": \"{n}\", \"type\": \"trigger\"}}")) + "], " +
            "\"states\": [" + string.Join(", ", states.Select(n => $"{{\"name\": \"{n}\", \"clip\": {{\"bundle\": \"b\", \"asset\": \"still\"}}}}")) + "], " +
            "\"transitions\": [" + string.Join(", ", states.Select(n => $"{{\"from\": \"Any State\", \"to\": \"{n}\", \"conditions\": [{{\"parameter\": \"{n}\", \"mode\": \"if\"}}]}}")) + "]}"),
            _ => clip);
        var button = _f.Control<Button>("OK", new Vector2(200, 80));
        var animator = button.SceneObject.AddComponent<Kestrune.Platform.Animation.Animator>();
        animator.Controller = controller;
        button.Transition = SelectionTransition.Animation;
        var backend = _f.Harness.Backend;
        _f.Harness.Step();
        string State() => states.Single(n => animator.GetCurrentStateInfo().IsName(n));

        backend.QueueInput(s =>
        {
            s.SetMousePosition(_f.Screen(Centre));
            s.SetMouseButton(0, true);
        });
        _f.Harness.Step();
        Assert.Equal("Pressed", State());
        backend.QueueInput(s => s.SetMouseButton(0, false));
        _f.Harness.Step();
        Assert.Equal("Selected", State());
        Assert.Empty(_f.Harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Warning));   // no "Disabled" trigger, and no complaint
    }

    [Fact]
    public void Submit_on_the_selected_button_clicks_it()
    {
        var button = _f.Control<Button>("OK", new Vector2(200, 80));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Select();

        _f.Harness.Backend.TapKey(Kestrune.Platform.Input.Key.Enter);
        _f.Harness.Step(3);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_nearest_button_in_that_direction()
    {
        var left = _f.Control<Button>("Left", new Vector2(100, 50), new Vector2(-200, 0));
        var middle = _f.Control<Button>("Middle", new Vector2(100, 50));
        _f.Control<Button>("FarRight", new Vector2(100, 50), new Vector2(400, 0));
        var right = _f.Control<Button>("Right", new Vector2(100, 50), new Vector2(200, 10));
        var below = _f.Control<Button>("Below", new Vector2(100, 50), new Vector2(0, -150));
        _f.Harness.Step();
        middle.Select();
        var backend = _f.Harness.Backend;

        backend.TapKey(Kestrune.Platform.Input.Key.Right);
        _f.Harness.Step(2);
        Assert.Same(right.SceneObject, _f.System.CurrentSelectedObject);
        backend.TapKey(Kestrune.Platform.Input.Key.Left);
        backend.TapKey(Kestrune.Platform.Input.Key.Left);
        _f.Harness.Step(4);
        Assert.Same(left.SceneObject, _f.System.CurrentSelectedObject);
        middle.Select();
        backend.TapKey(Kestrune.Platform.Input.Key.Down);
        _f.Harness.Step(2);
        Assert.Same(below.SceneObject, _f.System.CurrentSelectedObject);
    }
}
