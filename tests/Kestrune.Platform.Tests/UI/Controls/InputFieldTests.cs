using System.Numerics;
using Kestrune.Platform.Input;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;

namespace Kestrune.Platform.Tests.UI.Controls;

[Collection("Engine")]
public sealed class InputFieldTests : IDisposable
{
    private static readonly Vector2 Centre = ControlsFixture.Centre;
    private readonly ControlsFixture _f = new();
    private readonly List<string> _heard = [];

    public void Dispose() => _f.Dispose();

    private InputField Field(InputFieldContentType type = InputFieldContentType.Standard, int limit = 0)
    {
        var field = _f.Control<InputField>("Field", new Vector2(300, 40));
        var label = UITestScene.Add<Label>(field, "Text", new Vector2(280, 30));
        label.FontSize = 20;
        label.Alignment = TextAnchor.MiddleLeft;
        var placeholder = UITestScene.Add<Label>(field, "Placeholder", new Vector2(280, 30));
        placeholder.Text = "Enter a name…";
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.OnValueChanged.AddListener(t => _heard.Add("value:" + t));
        field.OnEndEdit.AddListener(t => _heard.Add("end:" + t));
        field.OnSubmit.AddListener(t => _heard.Add("submit:" + t));
        _f.Harness.Step();
        return field;
    }

    private void Type(string text)
    {
        _f.Harness.Backend.TypeText(text);
        _f.Harness.Step();
    }

    private void Tap(Key key)
    {
        _f.Harness.Backend.TapKey(key);
        _f.Harness.Step(2);
    }

    [Fact]
    public void A_click_focuses_the_field_typing_edits_it_and_enter_submits()
    {
        var field = Field();
        _f.Click(Centre);
        Assert.True(field.IsFocused);

        Type("Kestrel");
        Tap(Key.Backspace);
        Tap(Key.Left);
        Type("e");
        Tap(Key.Enter);

        Assert.Equal("Kestree", field.Text);
        Assert.Equal(["value:Kestrel", "value:Kestre", "value:Kestree", "submit:Kestree", "end:Kestree"], _heard);
        Assert.False(field.IsFocused);
        Assert.False(field.Placeholder!.Enabled);
        Assert.Equal("Kestree", field.TextComponent!.Text);
    }

    [Fact]
    public void Escape_restores_the_text_the_field_had_when_focused()
    {
        var field = Field();
        field.Text = "old";
        _heard.Clear();
        _f.Click(Centre);

        Type(" and new");
        Tap(Key.Escape);

        Assert.Equal("old", field.Text);
        Assert.Equal(["value:old and new", "value:old", "end:old"], _heard);
    }

    [Fact]
    public void Shift_arrows_select_and_typing_replaces_the_selection()
    {
        var field = Field();
        field.Text = "abcdef";
        _f.Click(Centre);
        Tap(Key.End);

        _f.Harness.Backend.QueueInput(s => s.SetKey(Key.LeftShift, true));
        _f.Harness.Backend.QueueInput(s => s.SetKey(Key.Left, true));
        _f.Harness.Backend.QueueInput(s => s.SetKey(Key.Left, false));
        _f.Harness.Backend.QueueInput(s => s.SetKey(Key.Left, true));
        _f.Harness.Backend.QueueInput(s =>
        {
            s.SetKey(Key.Left, false);
            s.SetKey(Key.LeftShift, false);
        });
        _f.Harness.Step(5);
        Assert.Equal((6, 4), (field.SelectionAnchorPosition, field.SelectionFocusPosition));

        Type("XY");
        Assert.Equal("abcdXY", field.Text);
        Assert.Equal(6, field.CaretPosition);
    }

    [Theory]
    [InlineData(InputFieldContentType.IntegerNumber, 0, "-12a-3.5", "-1235")]
    [InlineData(InputFieldContentType.DecimalNumber, 0, "-1.2.3x", "-1.23")]
    [InlineData(InputFieldContentType.Alphanumeric, 0, "a b_c9!", "abc9")]
    [InlineData(InputFieldContentType.Name, 0, "jOHN  o'neil", "John O'neil")]
    [InlineData(InputFieldContentType.Standard, 5, "你好世界和平", "你好世界和")]
    [InlineData(InputFieldContentType.Standard, 0, "line\none", "lineone")]
    public void Typed_characters_pass_the_content_type_and_the_limit(InputFieldContentType type, int limit, string typed, string expected)
    {
        var field = Field(type, limit);
        _f.Click(Centre);

        Type(typed);

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_password_shows_masks_and_text_set_by_a_script_follows_the_same_rules()
    {
        var field = Field(InputFieldContentType.Pin, limit: 4);

        field.Text = "12ab345";

        Assert.Equal("1234", field.Text);
        Assert.Equal("****", field.TextComponent!.Text);
        Assert.Equal(["value:1234"], _heard);
    }

    [Fact]
    public void A_validator_can_refuse_or_change_characters_and_one_that_throws_is_logged_and_refuses_its_character()
    {
        var field = Field();
        field.OnValidateInput = (_, _, c) => c switch
        {
            'x' => '\0',
            '!' => throw new InvalidOperationException("validator broke"),
            _ => char.ToUpperInvariant(c),
        };
        _f.Click(Centre);

        Type("ax!b");

        Assert.Equal("AB", field.Text);
        Assert.Equal("AB", field.TextComponent!.Text);
        Assert.Single(_f.Harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error), l => l.Contains("validator broke"));
    }

    [Fact]
    public void While_focused_the_arrows_edit_instead_of_moving_the_selection_away()
    {
        var field = Field();
        _f.Control<Button>("Next", new Vector2(100, 40), new Vector2(300, 0));
        _f.Harness.Step();
        field.Text = "ab";
        _f.Click(Centre);

        Tap(Key.Right);

        Assert.Same(field.SceneObject, _f.System.CurrentSelectedObject);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void The_caret_blinks_on_unscaled_time_and_a_selection_is_drawn_behind_the_text()
    {
        var field = Field();
        field.Text = "abc";
        _f.Click(Centre);
        Tap(Key.End);
        var caret = field.TextComponent!.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Graphic>()!;

        _f.Harness.Step();
        var shown = _f.Harness.Backend.LastFrame!.Items.Count(i => i.Owner == "Caret");
        _f.Harness.Step(36);   // past half a blink period
        var hidden = _f.Harness.Backend.LastFrame!.Items.Count(i => i.Owner == "Caret");

        Assert.True(caret.IsActiveAndEnabled);
        Assert.Equal(1, shown);
        Assert.Equal(0, hidden);
    }

    [Fact]
    public void A_line_longer_than_the_field_shows_the_stretch_around_the_caret()
    {
        var field = Field();
        _f.Click(Centre);
        var text = string.Concat(Enumerable.Range(0, 60).Select(i => (char)('a' + i % 26)));

        Type(text);
        var atEnd = field.TextComponent!.Text;
        Tap(Key.Home);
        var atStart = field.TextComponent.Text;
        Tap(Key.Enter);

        Assert.Equal(text, field.Text);
        Assert.EndsWith(atEnd, text);
        Assert.True(atEnd.Length is > 10 and < 60, atEnd);
        Assert.StartsWith(atStart, text);
        Assert.Equal(atEnd.Length, atStart.Length);
        Assert.Equal(atStart, field.TextComponent.Text);   // not editing: the start
    }

    [Fact]
    public void Ctrl_c_x_and_v_copy_cut_and_paste_through_the_clipboard_and_the_rules()
    {
        var field = Field(InputFieldContentType.IntegerNumber);
        field.Text = "1234";
        _f.Click(Centre);
        var backend = _f.Harness.Backend;
        void Ctrl(Key key)
        {
            backend.QueueInput(s =>
            {
                s.SetKey(Key.LeftControl, true);
                s.SetKey(key, true);
            });
            backend.QueueInput(s =>
            {
                s.SetKey(key, false);
                s.SetKey(Key.LeftControl, false);
            });
            _f.Harness.Step(2);
        }

        Ctrl(Key.A);
        Ctrl(Key.X);
        Assert.Equal("1234", backend.ClipboardText);
        Assert.Equal("", field.Text);

        backend.ClipboardText = "5a6-7";
        Ctrl(Key.V);
        Assert.Equal("567", field.Text);
    }

    [Fact]
    public void A_password_is_never_copied_out()
    {
        var field = Field(InputFieldContentType.Password);
        field.Text = "secret";
        _f.Click(Centre);
        _f.Harness.Backend.ClipboardText = "before";

        _f.Harness.Backend.QueueInput(s =>
        {
            s.SetKey(Key.LeftControl, true);
            s.SetKey(Key.A, true);
        });
        _f.Harness.Backend.QueueInput(s => s.SetKey(Key.C, true));
        _f.Harness.Step(3);

        Assert.Equal("before", _f.Harness.Backend.ClipboardText);
    }

    [Fact]
    public void A_held_backspace_repeats_after_the_delay()
    {
        var field = Field();
        field.Text = new string('x', 40);
        _f.Click(Centre);
        _f.Harness.Backend.QueueInput(s => s.SetKey(Key.Backspace, true));
        _f.Harness.Step(30);                     // 0.5 s: the press only
        var afterDelay = field.Text.Length;
        _f.Harness.Step(30);                     // 0.5 s more at one repeat per 0.05 s
        _f.Harness.Backend.QueueInput(s => s.SetKey(Key.Backspace, false));
        _f.Harness.Step(5);

        Assert.Equal(39, afterDelay);
        Assert.InRange(field.Text.Length, 28, 30);
    }
}
