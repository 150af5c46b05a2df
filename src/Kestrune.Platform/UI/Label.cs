using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>
/// A UI text label: UTF-8 text in a TrueType font from a bundle (or the backend's built-in one), with
/// size, colour, alignment, wrapping, overflow, line spacing, rich-text colour and size tags, and an
/// optional best fit that shrinks the size until the text fits. The layout is redone only when the
/// text, its settings or its rectangle change.
/// </summary>
public class Label : MaskableGraphic, ILayoutElement
{
    [ThreadStatic] private static TextLayout? _sharedLayout;

    [SerializeField] private string _text = "";
    [SerializeField] private Font? _font;
    [SerializeField] private float _fontSize = 14f;
    [SerializeField] private TextAnchor _alignment;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow;
    [SerializeField] private VerticalWrapMode _verticalOverflow;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _supportRichText = true;
    [SerializeField] private bool _resizeTextForBestFit;
    [SerializeField] private float _resizeTextMinSize = 10f;
    [SerializeField] private float _resizeTextMaxSize = 40f;

    private List<TextRun> _runs = [];

    public string Text
    {
        get => _text;
        set => SetText(ref _text, value ?? "");
    }

    /// <summary>The font; none uses <see cref="Rendering.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set => SetText(ref _font, value);
    }

    public float FontSize
    {
        get => _fontSize;
        set => SetText(ref _fontSize, float.IsFinite(value) ? Math.Clamp(value, 0f, 1000f) : 14f);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => SetText(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => SetText(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => SetText(ref _verticalOverflow, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetText(ref _lineSpacing, value);
    }

    /// <summary>Reads &lt;color=#rrggbb&gt;, &lt;size=n&gt;, &lt;b&gt; and &lt;i&gt; tags instead of showing them.</summary>
    public bool SupportRichText
    {
        get => _supportRichText;
        set => SetText(ref _supportRichText, value);
    }

    public bool ResizeTextForBestFit
    {
        get => _resizeTextForBestFit;
        set => SetText(ref _resizeTextForBestFit, value);
    }

    public float ResizeTextMinSize
    {
        get => _resizeTextMinSize;
        set => SetText(ref _resizeTextMinSize, value);
    }

    public float ResizeTextMaxSize
    {
        get => _resizeTextMaxSize;
        set => SetText(ref _resizeTextMaxSize, value);
    }

    /// <summary>The runs of the last layout, in local space: what the label draws.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            GetMesh();
            return _runs;
        }
    }

    /// <summary>The size the text was drawn at: <see cref="FontSize"/>, or the best fit's choice.</summary>
    public float FontSizeUsedForBestFit { get; private set; }

    public float PreferredWidth => Layout.PreferredSize(_text, 0, Settings(_fontSize)).X;

    public float PreferredHeight => Layout.PreferredSize(_text, RectTransform.Rect.Width, Settings(_fontSize)).Y;

    float ILayoutElement.MinWidth => 0;

    float ILayoutElement.MinHeight => 0;

    float ILayoutElement.FlexibleWidth => -1;

    float ILayoutElement.FlexibleHeight => -1;

    int ILayoutElement.LayoutPriority => 0;

    private static TextLayout Layout => _sharedLayout ??= new TextLayout();

    private TextSettings Settings(float size) =>
        new(_font ?? Rendering.Font.Default, size, Color, _alignment, _horizontalOverflow, _verticalOverflow, _lineSpacing, _supportRichText);

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _runs = [];
    }

    protected override void OnPopulateMesh(GraphicMesh mesh)
    {
        var rect = RectTransform.Rect;
        var size = _resizeTextForBestFit ? BestFitSize(rect) : _fontSize;
        FontSizeUsedForBestFit = size;
        Layout.Layout(_text, rect, Settings(size), _runs);
        var font = _font ?? Rendering.Font.Default;
        foreach (var run in _runs) mesh.AddText(run.TopLeft, run.Text, run.FontSize, run.Color, font, run.Width);
    }

    /// <summary>The largest whole size from the maximum down to the minimum at which every line fits.</summary>
    private float BestFitSize(Mathematics.Rect rect)
    {
        var low = (int)Math.Max(1, MathF.Floor(Math.Min(_resizeTextMinSize, _resizeTextMaxSize)));
        var high = (int)Math.Max(low, MathF.Floor(_resizeTextMaxSize));
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            var settings = Settings(mid) with { VerticalOverflow = VerticalWrapMode.Overflow };
            var needed = Layout.Layout(_text, rect, settings, null);
            var fits = needed.Y <= rect.Height + 1e-3f && (_horizontalOverflow == HorizontalWrapMode.Overflow || needed.X <= rect.Width + 1e-3f);
            if (fits) low = mid;
            else high = mid - 1;
        }
        return low;
    }

    private void SetText<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
