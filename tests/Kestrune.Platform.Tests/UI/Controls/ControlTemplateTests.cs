using System.Numerics;
using System.Text;
using Kestrune.Platform.Content.Templates;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;

namespace Kestrune.Platform.Tests.UI.Controls;

/// <summary>Controls set up in a template: serialised fields, references inside the template, and per-copy events.</summary>
[Collection("Engine")]
public sealed class ControlTemplateTests : IDisposable
{
    private readonly ControlsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private const string Json = """
        {"name": "panel", "components": [{"type": "Kestrune.Platform.UI.Controls.ToggleGroup", "id": "group", "fields": {"allowSwitchOff": false}}],
         "children": [
           {"name": "OK", "components": [
             {"type": "Image", "id": "okImage"},
             {"type": "Kestrune.Platform.UI.Controls.Button", "fields": {
               "targetGraphic": {"ref": "okImage"},
               "colors": {"normalColor": {"r": 1, "g": 1, "b": 1, "a": 1}, "pressedColor": {"r": 1, "g": 0, "b": 0, "a": 1},
                          "highlightedColor": {"r": 0, "g": 1, "b": 0, "a": 1}, "selectedColor": {"r": 0, "g": 0, "b": 1, "a": 1},
                          "disabledColor": {"r": 0.5, "g": 0.5, "b": 0.5, "a": 0.5}, "colorMultiplier": 1, "fadeDuration": 0},
               "navigationMode": "None"}}]},
           {"name": "Sound", "components": [{"type": "Image"}, {"type": "Toggle", "fields": {"group": {"ref": "group"}, "isOn": true}}]},
           {"name": "Music", "components": [{"type": "Image"}, {"type": "Toggle", "fields": {"group": {"ref": "group"}}}]}
         ]}
        """;

    [Theory]
    [InlineData("\"#ff000080\"", 1f, 0f, 0f, 0.5019608f)]
    [InlineData("\"#00ff00\"", 0f, 1f, 0f, 1f)]
    [InlineData("[0.25, 0.5, 0.75]", 0.25f, 0.5f, 0.75f, 1f)]
    [InlineData("[0.25, 0.5, 0.75, 0.1]", 0.25f, 0.5f, 0.75f, 0.1f)]
    [InlineData("{\"r\": 1, \"g\": 0.5, \"b\": 0}", 1f, 0.5f, 0f, 1f)]
    public void Colours_in_templates_read_as_hex_arrays_or_channels(string json, float r, float g, float b, float a)
    {
        var value = (Color)Kestrune.Platform.Content.Serialization.FieldSerializer.ReadValue(
            System.Text.Json.JsonDocument.Parse(json).RootElement, typeof(Color))!;

        Assert.Equal(new Color(r, g, b, a), value);
    }

    [Theory]
    [InlineData("\"#12345\"")]
    [InlineData("{\"r\": 1, \"g\": 0.5}")]
    [InlineData("[1, 2]")]
    public void A_colour_that_cannot_be_read_is_a_format_error_naming_the_field(string json)
    {
        var error = Assert.ThrowsAny<FormatException>(() => Kestrune.Platform.Content.Serialization.FieldSerializer.ReadValue(
            System.Text.Json.JsonDocument.Parse(json).RootElement, typeof(Color), path: "panel.color"));

        Assert.Contains("panel.color", error.Message);
    }

    [Fact]
    public void A_template_button_takes_its_fields_and_each_copy_clicks_on_its_own()
    {
        var dormant = TemplateInstantiator.CreateDormant(Template.Parse("panel", Encoding.UTF8.GetBytes(Json)));
        var first = SceneObject.Instantiate(dormant, _f.Canvas.Transform);
        var second = SceneObject.Instantiate(dormant, _f.Canvas.Transform);
        second.SetActive(false);
        // The three children share the default rectangle: move the toggles off the button.
        ((RectTransform)first.Transform.Find("Sound")!).AnchoredPosition = new Vector2(0, 200);
        ((RectTransform)first.Transform.Find("Music")!).AnchoredPosition = new Vector2(0, -200);
        var button = first.Transform.Find("OK")!.SceneObject.GetComponent<Button>()!;
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("first"));
        second.Transform.Find("OK")!.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add("second"));

        _f.Click(ControlsFixture.Centre);

        Assert.Equal(["first"], clicks);
        Assert.Equal(NavigationMode.None, button.Navigation.Mode);
        Assert.Equal(new Color(0, 1, 0, 1), button.Image!.TintColor);   // still hovered, not selected: navigation is off
        var toggles = first.GetComponentsInChildren<Toggle>();
        Assert.Equal([true, false], toggles.Select(t => t.IsOn));
        Assert.All(toggles, t => Assert.Same(first.GetComponent<ToggleGroup>(), t.Group));
    }

    [Fact]
    public void A_copy_navigates_explicitly_among_its_own_controls_and_keeps_its_own_options()
    {
        var json = """
            {"name": "form", "components": [{"type": "Image"}], "children": [
              {"name": "Name", "components": [{"type": "Image"}, {"type": "InputField", "id": "name",
                "fields": {"navigationMode": "Explicit", "selectOnDown": {"ref": "level"}}}]},
              {"name": "Level", "components": [{"type": "Image"}, {"type": "Dropdown", "id": "level",
                "fields": {"navigationMode": "Explicit", "selectOnUp": {"ref": "name"}, "options": [{"text": "Easy"}, {"text": "Hard"}]}}]}
            ]}
            """;
        var dormant = TemplateInstantiator.CreateDormant(Template.Parse("form", Encoding.UTF8.GetBytes(json)));
        var first = SceneObject.Instantiate(dormant, _f.Canvas.Transform);
        var second = SceneObject.Instantiate(dormant, _f.Canvas.Transform);

        var name = first.Transform.Find("Name")!.SceneObject.GetComponent<InputField>()!;
        var level = first.Transform.Find("Level")!.SceneObject.GetComponent<Dropdown>()!;
        level.AddOptions(["Expert"]);

        Assert.Same(level, name.FindSelectableOnDown());
        Assert.Same(name, level.FindSelectableOnUp());
        Assert.Equal(["Easy", "Hard", "Expert"], level.Options.Select(o => o.Text));
        Assert.Equal(["Easy", "Hard"], second.Transform.Find("Level")!.SceneObject.GetComponent<Dropdown>()!.Options.Select(o => o.Text));
    }
}
