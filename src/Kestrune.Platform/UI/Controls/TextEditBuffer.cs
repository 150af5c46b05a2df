namespace Kestrune.Platform.UI.Controls;

/// <summary>
/// The editing model of an input field: text, caret and selection (UTF-16 indexes that never split a
/// surrogate pair), insertion through a per-character validator, a character limit, and the caret
/// moves and deletions of the editing keys. It knows nothing of drawing or input.
/// </summary>
internal sealed class TextEditBuffer
{
    private string _text = "";

    /// <summary>Answers the character to insert at an index of the current text, or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? Validator { get; set; }

    /// <summary>Characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool MultiLine { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            var text = value ?? "";
            if (!MultiLine) text = text.Replace("\r", "").Replace("\n", "");
            if (CharacterLimit > 0 && text.Length > CharacterLimit) text = text[..SafeIndex(text, CharacterLimit)];
            _text = text;
            Caret = Math.Min(Caret, _text.Length);
            Anchor = Math.Min(Anchor, _text.Length);
        }
    }

    /// <summary>Where typing goes, and the moving end of the selection.</summary>
    public int Caret { get; private set; }

    /// <summary>The fixed end of the selection; equal to the caret when nothing is selected.</summary>
    public int Anchor { get; private set; }

    public bool HasSelection => Caret != Anchor;

    public int SelectionStart => Math.Min(Caret, Anchor);

    public int SelectionEnd => Math.Max(Caret, Anchor);

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public void SetCaret(int caret, bool extendSelection = false)
    {
        Caret = SafeIndex(_text, Math.Clamp(caret, 0, _text.Length));
        if (!extendSelection) Anchor = Caret;
    }

    public void Select(int anchor, int caret)
    {
        Anchor = SafeIndex(_text, Math.Clamp(anchor, 0, _text.Length));
        Caret = SafeIndex(_text, Math.Clamp(caret, 0, _text.Length));
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>Replaces the selection with the text, character by character through the validator; true when anything changed.</summary>
    public bool Insert(string input)
    {
        var changed = DeleteSelection();
        // Without a validator the text is built once: a long text set by a script costs one copy, not
        // one per character. A validator sees the text as it grows, character by character.
        var added = new System.Text.StringBuilder();
        var room = CharacterLimit > 0 ? CharacterLimit - _text.Length : int.MaxValue;
        var current = _text;
        foreach (var c in input)
        {
            if (added.Length >= room) break;
            if (c == '\r' || (c == '\n' && !MultiLine)) continue;
            if (char.IsControl(c) && c != '\n') continue;
            if (Validator is null)
            {
                added.Append(c);
                continue;
            }
            var accepted = Validator(current, Caret + added.Length, c);
            if (accepted == '\0') continue;
            current = current.Insert(Caret + added.Length, accepted.ToString());
            added.Append(accepted);
        }
        if (added.Length > 0)
        {
            _text = _text.Insert(Caret, added.ToString());
            Caret += added.Length;
            Anchor = Caret;
            changed = true;
        }
        // A validator or the limit may have left half a surrogate pair at the caret; it cannot stand alone.
        if (Caret > 0 && char.IsHighSurrogate(_text[Caret - 1]) && (Caret == _text.Length || !char.IsLowSurrogate(_text[Caret])))
        {
            _text = _text.Remove(Caret - 1, 1);
            Caret--;
            Anchor = Caret;
        }
        return changed;
    }

    public bool Backspace()
    {
        if (DeleteSelection()) return true;
        if (Caret == 0) return false;
        var from = StepBack(_text, Caret);
        _text = _text.Remove(from, Caret - from);
        Caret = Anchor = from;
        return true;
    }

    public bool Delete()
    {
        if (DeleteSelection()) return true;
        if (Caret == _text.Length) return false;
        var to = StepForward(_text, Caret);
        _text = _text.Remove(Caret, to - Caret);
        return true;
    }

    /// <summary>Left: collapses a selection to its start, or steps back one character; with shift it extends.</summary>
    public void MoveLeft(bool extendSelection)
    {
        if (HasSelection && !extendSelection) SetCaret(SelectionStart);
        else SetCaret(StepBack(_text, Caret), extendSelection);
    }

    public void MoveRight(bool extendSelection)
    {
        if (HasSelection && !extendSelection) SetCaret(SelectionEnd);
        else SetCaret(StepForward(_text, Caret), extendSelection);
    }

    public void MoveToStart(bool extendSelection) => SetCaret(0, extendSelection);

    public void MoveToEnd(bool extendSelection) => SetCaret(_text.Length, extendSelection);

    private bool DeleteSelection()
    {
        if (!HasSelection) return false;
        var start = SelectionStart;
        _text = _text.Remove(start, SelectionEnd - start);
        Caret = Anchor = start;
        return true;
    }

    private static int StepBack(string text, int index) =>
        index >= 2 && char.IsLowSurrogate(text[index - 1]) && char.IsHighSurrogate(text[index - 2]) ? index - 2 : Math.Max(0, index - 1);

    private static int StepForward(string text, int index) =>
        index + 1 < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]) ? index + 2 : Math.Min(text.Length, index + 1);

    /// <summary>An index moved back off the middle of a surrogate pair.</summary>
    private static int SafeIndex(string text, int index) =>
        index > 0 && index < text.Length && char.IsLowSurrogate(text[index]) && char.IsHighSurrogate(text[index - 1]) ? index - 1 : index;
}
