using System.Numerics;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;

namespace Kestrune.Platform.Tests.UI.Controls;

[Collection("Engine")]
public sealed class DropdownTests : IDisposable
{
    private static readonly Vector2 Centre = ControlsFixture.Centre;
    private readonly ControlsFixture _f = new();
    private readonly List<int> _heard = [];

    public void Dispose() => _f.Dispose();

    /// <summary>A 160 × 30 drop-down at the centre; its template hangs below it with one 30 px item (toggle, label).</summary>
    private Dropdown Make(bool withItem = true)
    {
        var dropdown = _f.Control<Dropdown>("Colour", new Vector2(160, 30));
        dropdown.CaptionText = UITestScene.Add<Label>(dropdown, "Caption", new Vector2(150, 30));
        var template = UITestScene.Add<Image>(dropdown, "Template", new Vector2(0, 30)).RectTransform;
        template.AnchorMin = Vector2.Zero;
        template.AnchorMax = new Vector2(1, 0);
        template.Pivot = new Vector2(0.5f, 1);
        if (withItem)
        {
            var item = _f.Control<Toggle>("Item", new Vector2(0, 30), parent: template.SceneObject.GetComponent<Image>());
            var rt = item.RectTransform;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = Vector2.Zero;
            dropdown.ItemText = UITestScene.Add<Label>(item, "Item Label", new Vector2(150, 30));
        }
        template.SceneObject.SetActive(false);
        dropdown.Template = template;
        dropdown.AddOptions(["Red", "Green", "Blue"]);
        dropdown.OnValueChanged.AddListener(_heard.Add);
        return dropdown;
    }

    [Fact]
    public void Clicking_opens_one_item_per_option_and_choosing_one_sets_the_value_and_closes()
    {
        var dropdown = Make();
        Assert.Equal("Red", dropdown.CaptionText!.Text);

        _f.Click(Centre);
        Assert.True(dropdown.IsExpanded);
        var list = dropdown.Transform.Find("Dropdown List")!;
        Assert.Equal(["Item 0: Red", "Item 1: Green", "Item 2: Blue"],
            list.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));

        _f.Click(new Vector2(640, 270));   // the third item, 30 px rows below the drop-down

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal([2], _heard);
        Assert.Equal("Blue", dropdown.CaptionText.Text);
        Assert.Null(dropdown.Transform.Find("Dropdown List"));
        Assert.Same(dropdown.SceneObject, _f.System.CurrentSelectedObject);
    }

    [Fact]
    public void A_press_beside_the_open_list_closes_it_unchanged_and_takes_nothing_below()
    {
        var dropdown = Make();
        var below = _f.Control<Button>("Below", new Vector2(100, 100), new Vector2(400, 0));
        var clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        _f.Click(Centre);

        _f.Click(Centre + new Vector2(400, 0));

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.Value);
        Assert.Empty(_heard);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Values_stay_within_the_options_and_a_template_without_an_item_is_an_error()
    {
        var dropdown = Make(withItem: false);

        dropdown.Value = 7;
        dropdown.SetValueWithoutNotify(-1);
        _f.Click(Centre);

        Assert.Equal([2], _heard);
        Assert.Equal(0, dropdown.Value);
        Assert.False(dropdown.IsExpanded);
        Assert.Contains(_f.Harness.Log.Lines(LogChannel.Error), l => l.Contains("has no item with a toggle"));
    }
}
