using Kestrune.Platform.UI.Controls;

namespace Kestrune.Platform.Tests.UI.Controls;

public sealed class TextEditBufferTests
{
    private const string Emoji = "\U0001F600";   // one character, two UTF-16 units

    [Fact]
    public void Caret_moves_and_deletions_step_over_a_surrogate_pair_whole()
    {
        var b = new TextEditBuffer();
        b.Insert("a" + Emoji + "b");

        b.MoveLeft(false);
        b.MoveLeft(false);
        Assert.Equal(1, b.Caret);
        b.Delete();
        Assert.Equal("ab", b.Text);
        b.Insert(Emoji);
        b.Backspace();
        Assert.Equal("ab", b.Text);
    }

    [Fact]
    public void The_limit_never_leaves_half_a_pair_and_a_script_text_is_cut_at_a_whole_character()
    {
        var b = new TextEditBuffer { CharacterLimit = 2 };
        b.Insert("a" + Emoji);
        Assert.Equal("a", b.Text);

        b.Text = Emoji + Emoji;
        Assert.Equal(Emoji, b.Text);
    }

    [Fact]
    public void A_long_text_without_a_validator_is_taken_whole()
    {
        var b = new TextEditBuffer();
        var text = new string('x', 1_000_000);

        b.Insert(text);

        Assert.Equal(1_000_000, b.Text.Length);
        Assert.Equal(1_000_000, b.Caret);
    }

    [Fact]
    public void A_selection_is_replaced_and_shift_moves_extend_it_from_the_anchor()
    {
        var b = new TextEditBuffer();
        b.Insert("hello world");
        b.MoveToStart(false);
        for (var i = 0; i < 5; i++) b.MoveRight(true);

        Assert.Equal("hello", b.SelectedText);
        b.Insert("HI");
        Assert.Equal("HI world", b.Text);
        Assert.False(b.HasSelection);
    }
}
