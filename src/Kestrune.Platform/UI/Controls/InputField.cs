using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Input;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.UI.Controls;

/// <summary>
/// A text box. Selecting it (a press, the keyboard, or <see cref="ActivateInputField"/>) focuses it;
/// while focused it takes the frame's typed text and the editing keys (arrows and Shift, Home, End,
/// Backspace, Delete, Ctrl+A, and Ctrl+C, Ctrl+X, Ctrl+V through the backend's clipboard), draws a blinking caret or the selection, and keeps navigation from
/// moving away. Enter submits (<see cref="OnSubmit"/>, then <see cref="OnEndEdit"/>) unless the field
/// takes new lines; Escape restores the text it had when focused. Characters pass the content type's
/// rule and <see cref="OnValidateInput"/>, and the character limit.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Seconds an editing key is held before it repeats.</summary>
    public const float KeyRepeatDelay = 0.5f;

    /// <summary>Seconds between repeats of a held editing key.</summary>
    public const float KeyRepeatInterval = 0.05f;

    [SerializeField] private Label? _textComponent;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private string _text = "";
    [SerializeField] private int _characterLimit;
    [SerializeField] private InputFieldContentType _contentType;
    [SerializeField] private InputFieldLineType _lineType;
    [SerializeField] private bool _readOnly;
    [SerializeField] private char _asteriskChar = '*';
    [SerializeField] private float _caretBlinkRate = 0.85f;
    [SerializeField] private float _caretWidth = 1f;
    [SerializeField] private Color _caretColor = new(0.196f, 0.196f, 0.196f, 1f);
    [SerializeField] private Color _selectionColor = new(0.659f, 0.808f, 1f, 0.753f);
    [SerializeField] private bool _onFocusSelectAll = true;

    private TextEditBuffer _buffer = new();
    private UIEvent<string> _onValueChanged = new();
    private UIEvent<string> _onEndEdit = new();
    private UIEvent<string> _onSubmit = new();
    private List<Rect> _caretRects = [];
    private InputFieldCaret? _caret;
    private string _originalText = "";
    private bool _wasCanceled;
    private float _blinkStart;
    private bool _caretShown;
    private bool _dragSelecting;
    private int _drawStart;
    private Key _repeatKey;
    private float _repeatAt;

    public UIEvent<string> OnValueChanged => _onValueChanged;

    /// <summary>Raised with the text when editing ends: submitted, cancelled (with the restored text) or deselected.</summary>
    public UIEvent<string> OnEndEdit => _onEndEdit;

    /// <summary>Raised with the text when Enter submits it.</summary>
    public UIEvent<string> OnSubmit => _onSubmit;

    /// <summary>Decides each typed character: answers it (or another) to insert, or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>Setting it replaces the text (filtered by the content type and the limit) and tells the listeners.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, true);
        }
    }

    public InputFieldContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            UpdateLabel();
        }
    }

    public InputFieldLineType LineType
    {
        get => _lineType;
        set => _lineType = value;
    }

    public bool MultiLine => _lineType != InputFieldLineType.SingleLine;

    public bool ReadOnly
    {
        get => _readOnly;
        set => _readOnly = value;
    }

    public char AsteriskChar
    {
        get => _asteriskChar;
        set
        {
            _asteriskChar = value;
            UpdateLabel();
        }
    }

    /// <summary>Blinks per second; 0 keeps the caret shown.</summary>
    public float CaretBlinkRate
    {
        get => _caretBlinkRate;
        set => _caretBlinkRate = Math.Max(0f, value);
    }

    public float CaretWidth
    {
        get => _caretWidth;
        set => _caretWidth = Math.Max(0f, value);
    }

    public Color CaretColor
    {
        get => _caretColor;
        set => _caretColor = value;
    }

    public Color SelectionColor
    {
        get => _selectionColor;
        set => _selectionColor = value;
    }

    /// <summary>Whether focusing by keyboard or script selects the whole text.</summary>
    public bool OnFocusSelectAll
    {
        get => _onFocusSelectAll;
        set => _onFocusSelectAll = value;
    }

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => _buffer.Caret;
        set
        {
            _buffer.SetCaret(value);
            RestartBlink();
        }
    }

    public int SelectionAnchorPosition => _buffer.Anchor;

    public int SelectionFocusPosition => _buffer.Caret;

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>Selects and focuses the field; the text it has now is what Escape restores.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable() || _textComponent is null) return;
        if (EventSystem.Current is { } system && !ReferenceEquals(system.CurrentSelectedObject, SceneObject) && !system.AlreadySelecting)
            system.SetSelectedObject(SceneObject);
        Focus(selectAll: _onFocusSelectAll);
    }

    /// <summary>Ends editing: a cancelled edit gets its original text back; <see cref="OnEndEdit"/> is raised.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _dragSelecting = false;
        if (_wasCanceled) SetText(_originalText, true);
        _wasCanceled = false;
        _buffer.SetCaret(_buffer.Caret);
        UpdateLabel();
        _onEndEdit.Invoke(_text);
    }

    public void SelectAll()
    {
        _buffer.SelectAll();
        RestartBlink();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        // A press places the caret itself; focusing from the keyboard or a script may select all.
        if (eventData is not PointerEventData) Focus(selectAll: _onFocusSelectAll);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayEdit(eventData)) return;
        base.OnPointerDown(eventData);
        if (!IsFocused) Focus(selectAll: false);
        var index = IndexAt(eventData.Position, eventData.PressEventCamera);
        _buffer.SetCaret(index, Input.IsKeyHeld(Key.LeftShift) || Input.IsKeyHeld(Key.RightShift));
        RestartBlink();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || IsFocused) return;
        ActivateInputField();
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => _dragSelecting = IsFocused && MayEdit(eventData);

    /// <summary>Dragging while focused extends the selection to the character under the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragSelecting || !IsFocused) return;
        _buffer.SetCaret(IndexAt(eventData.Position, eventData.PressEventCamera), extendSelection: true);
        RestartBlink();
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragSelecting = false;

    // Implemented explicitly: the field's own OnSubmit is its submitted-text event.
    void ISubmitHandler.OnSubmit(BaseEventData eventData) => OnSubmitKey(eventData);

    /// <summary>Enter on a selected field that is not being edited starts editing it.</summary>
    protected virtual void OnSubmitKey(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || IsFocused) return;
        Focus(selectAll: _onFocusSelectAll);
        eventData.Use();
    }

    /// <summary>The frame's typing and editing keys while focused; used, so navigation leaves the field alone.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        var input = Input;
        var before = _buffer.Text;
        var (caretBefore, anchorBefore) = (_buffer.Caret, _buffer.Anchor);
        if (!_readOnly && input.InputString.Length > 0) _buffer.Insert(input.InputString);

        var shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
        var ctrl = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        var now = Engine.Current.Time.UnscaledTime;
        if (KeyFires(input, Key.Left, now)) _buffer.MoveLeft(shift);
        if (KeyFires(input, Key.Right, now)) _buffer.MoveRight(shift);
        if (input.WasKeyPressed(Key.Home)) _buffer.MoveToStart(shift);
        if (input.WasKeyPressed(Key.End)) _buffer.MoveToEnd(shift);
        if (ctrl && input.WasKeyPressed(Key.A)) _buffer.SelectAll();
        if (ctrl) UseClipboard(input);
        if (!_readOnly && KeyFires(input, Key.Backspace, now)) _buffer.Backspace();
        if (!_readOnly && KeyFires(input, Key.Delete, now)) _buffer.Delete();
        if (!_readOnly && input.WasKeyPressed(Key.Enter) && _lineType == InputFieldLineType.MultiLineNewline) _buffer.Insert("\n");

        if (before != _buffer.Text) CommitBuffer();
        // The caret shows steadily while it moves, and blinks once it rests.
        if (before != _buffer.Text || caretBefore != _buffer.Caret || anchorBefore != _buffer.Anchor) RestartBlink();
        eventData.Use();

        if (input.WasKeyPressed(Key.Escape))
        {
            _wasCanceled = true;
            DeactivateInputField();
        }
        else if (input.WasKeyPressed(Key.Enter) && _lineType != InputFieldLineType.MultiLineNewline)
        {
            _onSubmit.Invoke(_text);
            DeactivateInputField();
        }
    }

    /// <summary>
    /// Whether an editing key acts this frame: when pressed, and again while held, after a delay and
    /// then at a steady rate, as a keyboard repeats (the backend reports only the press).
    /// </summary>
    private bool KeyFires(InputState input, Key key, float now)
    {
        if (input.WasKeyPressed(key))
        {
            _repeatKey = key;
            _repeatAt = now + KeyRepeatDelay;
            return true;
        }
        if (_repeatKey != key || !input.IsKeyHeld(key) || now < _repeatAt) return false;
        _repeatAt = now + KeyRepeatInterval;
        return true;
    }

    /// <summary>Ctrl+C copies the selection, Ctrl+X cuts it, Ctrl+V pastes through the field's rules; a masked field gives nothing away.</summary>
    private void UseClipboard(InputState input)
    {
        var backend = Engine.Current.Backend;
        var masked = _contentType is InputFieldContentType.Password or InputFieldContentType.Pin;
        if ((input.WasKeyPressed(Key.C) || input.WasKeyPressed(Key.X)) && _buffer.HasSelection && !masked)
            backend.ClipboardText = _buffer.SelectedText;
        if (_readOnly) return;
        if (input.WasKeyPressed(Key.X) && _buffer.HasSelection) _buffer.Backspace();
        if (input.WasKeyPressed(Key.V)) _buffer.Insert(backend.ClipboardText ?? "");
    }

    protected internal override void LateUpdate()
    {
        if (!IsFocused) return;
        if (!IsInteractable() || !IsActive())
        {
            DeactivateInputField();
            return;
        }
        var shown = CaretVisible();
        if (shown != _caretShown) UpdateCaret();
    }

    private static InputState Input => Engine.Current.Input;

    private bool MayEdit(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.Button == PointerEventData.InputButton.Left;

    private void Focus(bool selectAll)
    {
        if (IsFocused || !IsActive() || !IsInteractable() || _textComponent is null) return;
        IsFocused = true;
        _wasCanceled = false;
        _originalText = _text;
        ConfigureBuffer();
        _buffer.Text = _text;
        if (selectAll) _buffer.SelectAll();
        else _buffer.MoveToEnd(false);
        RestartBlink();
    }

    private void ConfigureBuffer()
    {
        var contentType = _contentType;
        var validate = OnValidateInput;
        _buffer.CharacterLimit = _characterLimit;
        _buffer.MultiLine = MultiLine;
        if (validate is null && contentType is InputFieldContentType.Standard or InputFieldContentType.Autocorrected or InputFieldContentType.Password)
        {
            _buffer.Validator = null;
            return;
        }
        _buffer.Validator = (text, index, c) =>
        {
            var accepted = InputValidation.Validate(contentType, text, index, c);
            if (accepted == '\0' || validate is null) return accepted;
            // A failing validator (a script error) refuses its character; typing goes on.
            try { return validate(text, index, accepted); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                return '\0';
            }
        };
    }

    private void SetText(string? input, bool sendCallback)
    {
        ConfigureBuffer();
        var caret = _buffer.Caret;
        var anchor = _buffer.Anchor;
        // Text set from outside passes the same rules as typing: replace everything, character by character.
        _buffer.Text = "";
        _buffer.Insert(input ?? "");
        var filtered = _buffer.Text;
        _buffer.Select(anchor, caret);
        if (filtered == _text)
        {
            UpdateLabel();
            return;
        }
        _text = filtered;
        UpdateLabel();
        if (sendCallback) _onValueChanged.Invoke(_text);
    }

    private void CommitBuffer()
    {
        _text = _buffer.Text;
        UpdateLabel();
        _onValueChanged.Invoke(_text);
    }

    private string DisplayText =>
        _contentType is InputFieldContentType.Password or InputFieldContentType.Pin ? new string(_asteriskChar, _text.Length) : _text;

    private void UpdateLabel()
    {
        if (_textComponent is { IsAlive: true } label)
        {
            label.SupportRichText = false;
            var shown = DisplayText;
            _drawStart = 0;
            if (!MultiLine)
            {
                var (start, end) = VisibleWindow(label, shown);
                _drawStart = start;
                shown = shown[start..end];
            }
            label.Text = shown;
        }
        if (_placeholder is { IsAlive: true } placeholder) placeholder.Enabled = _text.Length == 0;
        UpdateCaret();
    }

    /// <summary>
    /// The part of a single line the label shows: all of it when it fits, otherwise a stretch as wide as
    /// the label that keeps the caret in view, moved only as far as the caret leaves it (the start when
    /// not editing).
    /// </summary>
    private (int Start, int End) VisibleWindow(Label label, string shown)
    {
        var width = label.RectTransform.Rect.Width;
        var font = label.Font ?? Font.Default;
        var size = label.FontSize;
        if (width <= 0 || Advance(font, shown, shown.Length, size) <= width) return (0, shown.Length);
        var caret = IsFocused ? Math.Min(_buffer.Caret, shown.Length) : 0;
        var start = Math.Clamp(_drawStart, 0, shown.Length);
        if (caret < start) start = caret;
        var end = FitForward(font, shown, start, width, size);
        if (caret > end)
        {
            // Back from the caret as far as the width allows.
            start = caret;
            var used = 0f;
            while (start > 0 && used + font.GetAdvance(shown[start - 1], size) <= width) used += font.GetAdvance(shown[--start], size);
            if (start > 0 && start < shown.Length && char.IsLowSurrogate(shown[start])) start++;
            end = FitForward(font, shown, start, width, size);
        }
        return (start, Math.Max(end, Math.Min(caret, shown.Length)));
    }

    /// <summary>The end of the longest stretch from <paramref name="start"/> that fits the width, never inside a surrogate pair.</summary>
    private static int FitForward(Font font, string shown, int start, float width, float size)
    {
        var end = start;
        var used = 0f;
        while (end < shown.Length && used + font.GetAdvance(shown[end], size) <= width) used += font.GetAdvance(shown[end++], size);
        if (end > start && end < shown.Length && char.IsLowSurrogate(shown[end])) end--;
        return end;
    }

    private void RestartBlink()
    {
        _blinkStart = Engine.Current.Time.UnscaledTime;
        UpdateLabel();
    }

    private bool CaretVisible()
    {
        if (!IsFocused) return false;
        if (_buffer.HasSelection || _caretBlinkRate <= 0) return true;
        var period = 1f / _caretBlinkRate;
        return (Engine.Current.Time.UnscaledTime - _blinkStart) % period < period / 2f;
    }

    /// <summary>Redraws the caret (or the selection) from the label's last layout.</summary>
    private void UpdateCaret()
    {
        if (_textComponent is not { IsAlive: true } label) return;
        var caret = EnsureCaret(label);
        _caretShown = CaretVisible();
        _caretRects.Clear();
        if (_caretShown)
        {
            if (_buffer.HasSelection) AddSelectionRects(label);
            else
            {
                var (x, top, height) = Locate(label, _buffer.Caret);
                _caretRects.Add(new Rect(x, top - height, _caretWidth, height));
            }
        }
        caret.Show(_caretRects, _buffer.HasSelection ? _selectionColor : _caretColor);
    }

    private void AddSelectionRects(Label label)
    {
        var (startX, startTop, height) = Locate(label, _buffer.SelectionStart);
        var (endX, endTop, _) = Locate(label, _buffer.SelectionEnd);
        if (MathF.Abs(startTop - endTop) < 0.5f)
        {
            _caretRects.Add(new Rect(startX, startTop - height, endX - startX, height));
            return;
        }
        var rect = label.RectTransform.Rect;
        _caretRects.Add(new Rect(startX, startTop - height, rect.XMax - startX, height));
        for (var top = startTop - height; top > endTop + 0.5f; top -= height)
            _caretRects.Add(new Rect(rect.X, top - height, rect.Width, height));
        _caretRects.Add(new Rect(rect.X, endTop - height, endX - rect.X, height));
    }

    private InputFieldCaret EnsureCaret(Label label)
    {
        if (_caret is { IsAlive: true } existing) return existing;
        var obj = new SceneObject("Caret");
        var caret = obj.AddComponent<InputFieldCaret>();
        obj.HideFlags = HideFlags.DontSave;
        var rt = caret.RectTransform;
        rt.SetParent(label.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.Pivot = label.RectTransform.Pivot;
        rt.AnchoredPosition = Vector2.Zero;
        return _caret = caret;
    }

    /// <summary>
    /// Where a character index sits in the label's layout: the x of its left edge, the top of its line
    /// and the line's height, in the label's local space. Runs hold the shown text in order, with the
    /// spaces and line breaks at wrap points left out.
    /// </summary>
    private (float X, float Top, float Height) Locate(Label label, int index)
    {
        index = Math.Clamp(index - _drawStart, 0, label.Text.Length);
        var runs = label.Runs;
        var font = label.Font ?? Font.Default;
        var size = label.FontSizeUsedForBestFit > 0 ? label.FontSizeUsedForBestFit : label.FontSize;
        var lineHeight = font.LineHeight(size);
        var shown = label.Text;
        if (runs.Count == 0) return (EmptyLineX(label), EmptyLineTop(label, lineHeight), lineHeight);
        var cursor = 0;
        TextRun last = runs[0];
        foreach (var run in runs)
        {
            var start = shown.IndexOf(run.Text, cursor, StringComparison.Ordinal);
            if (start < 0) break;
            if (index < start) return (run.TopLeft.X, run.TopLeft.Y, lineHeight);
            if (index <= start + run.Text.Length)
                return (run.TopLeft.X + Advance(font, run.Text, index - start, run.FontSize), run.TopLeft.Y, lineHeight);
            cursor = start + run.Text.Length;
            last = run;
        }
        return (last.TopLeft.X + last.Width, last.TopLeft.Y, lineHeight);
    }

    /// <summary>The character index nearest a screen point in the label: the line under it, then the nearest gap between characters.</summary>
    private int IndexAt(Vector2 screenPoint, Camera? camera)
    {
        if (_textComponent is not { IsAlive: true } label) return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(label.RectTransform, screenPoint, camera, out var local)) return _text.Length;
        var runs = label.Runs;
        var shown = label.Text;
        var font = label.Font ?? Font.Default;
        if (runs.Count == 0) return 0;
        var size = label.FontSizeUsedForBestFit > 0 ? label.FontSizeUsedForBestFit : label.FontSize;
        var lineHeight = font.LineHeight(size);
        var targetLine = runs[^1].Line;
        foreach (var run in runs)
        {
            if (local.Y <= run.TopLeft.Y && local.Y > run.TopLeft.Y - lineHeight)
            {
                targetLine = run.Line;
                break;
            }
            if (local.Y > run.TopLeft.Y)
            {
                targetLine = run.Line;
                break;
            }
        }
        var cursor = 0;
        var best = shown.Length;
        var bestDistance = float.MaxValue;
        foreach (var run in runs)
        {
            var start = shown.IndexOf(run.Text, cursor, StringComparison.Ordinal);
            if (start < 0) break;
            cursor = start + run.Text.Length;
            if (run.Line != targetLine) continue;
            var x = run.TopLeft.X;
            for (var i = 0; i <= run.Text.Length; i++)
            {
                var distance = MathF.Abs(local.X - x);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = start + i;
                }
                if (i < run.Text.Length) x += font.GetAdvance(run.Text[i], run.FontSize);
            }
        }
        return Math.Clamp(best + _drawStart, 0, _text.Length);
    }

    private static float Advance(Font font, string text, int count, float size)
    {
        var width = 0f;
        for (var i = 0; i < count && i < text.Length; i++) width += font.GetAdvance(text[i], size);
        return width;
    }

    private static float EmptyLineX(Label label)
    {
        var rect = label.RectTransform.Rect;
        return label.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.Center.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax,
            _ => rect.X,
        };
    }

    private static float EmptyLineTop(Label label, float lineHeight)
    {
        var rect = label.RectTransform.Rect;
        return label.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Center.Y + lineHeight / 2f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Y + lineHeight,
            _ => rect.YMax,
        };
    }

    private protected override void OnRunningChanged(bool running)
    {
        base.OnRunningChanged(running);
        if (running)
        {
            UpdateLabel();
            return;
        }
        DeactivateInputField();
    }

    // A copy made by instantiation starts with its own events and state: listeners added at run time
    // belong to the original, as do its caches and delegates bound to it.
    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _buffer = new TextEditBuffer();
        OnValidateInput = null;
        _onValueChanged = new UIEvent<string>();
        _onEndEdit = new UIEvent<string>();
        _onSubmit = new UIEvent<string>();
        _caretRects = [];
        IsFocused = false;
        _dragSelecting = false;
    }
}
