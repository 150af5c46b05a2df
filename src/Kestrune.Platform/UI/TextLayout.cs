using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.UI;

/// <summary>
/// Lays a text out in a rectangle: rich-text colour and size tags read, lines broken between words or
/// between wide characters (Chinese, Japanese, Korean) at the rectangle's width, lines aligned and
/// truncated, and the result given as runs of one colour and size each. Metrics come from the font
/// file, so the layout is the same in the window and headless. One instance reuses its buffers.
/// </summary>
public sealed class TextLayout
{
    private const int LongestTag = 32;

    private readonly List<Glyph> _glyphs = [];
    private readonly List<Line> _lines = [];
    private readonly List<Color> _colors = [];
    private readonly List<float> _sizes = [];
    private readonly StringBuilder _run = new();

    /// <summary>
    /// Fills <paramref name="runs"/> with the text laid out in <paramref name="rect"/> (local space, y up)
    /// and answers the size of the laid-out block, truncated lines left out.
    /// </summary>
    public Vector2 Layout(string? text, Rect rect, in TextSettings settings, List<TextRun>? runs)
    {
        runs?.Clear();
        if (string.IsNullOrEmpty(text) || settings.FontSize <= 0 || !float.IsFinite(settings.FontSize)) return Vector2.Zero;
        Read(text, settings);
        var wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && rect.Width > 0 ? rect.Width : float.PositiveInfinity;
        BreakLines(wrapWidth, settings);
        return Place(rect, settings, runs);
    }

    /// <summary>The size the text needs: its widest line unwrapped, and its height wrapped at <paramref name="width"/> (unbounded when not positive).</summary>
    public Vector2 PreferredSize(string? text, float width, in TextSettings settings)
    {
        var wide = settings with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow };
        var unwrapped = Layout(text, new Rect(0, 0, 0, 0), wide, null);
        if (width <= 0 || settings.HorizontalOverflow == HorizontalWrapMode.Overflow) return unwrapped;
        var tall = settings with { VerticalOverflow = VerticalWrapMode.Overflow };
        var wrapped = Layout(text, new Rect(0, 0, width, 0), tall, null);
        return new Vector2(unwrapped.X, wrapped.Y);
    }

    private void Read(string text, in TextSettings settings)
    {
        _glyphs.Clear();
        _colors.Clear();
        _sizes.Clear();
        var font = settings.Font;
        for (var i = 0; i < text.Length;)
        {
            if (settings.RichText && text[i] == '<' && TryTag(text, i, out var tagEnd))
            {
                i = tagEnd;
                continue;
            }
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = 1;
            }
            var size = _sizes.Count > 0 ? _sizes[^1] : settings.FontSize;
            var color = _colors.Count > 0 ? _colors[^1] : settings.Color;
            var advance = rune.Value is '\n' or '\r' ? 0f : font.GetAdvance(rune.Value, size);
            _glyphs.Add(new Glyph(rune.Value, advance, size, color));
            i += used;
        }
    }

    /// <summary>Reads a colour or size tag (or a bold or italic one, which draws plain) starting at <paramref name="start"/>.</summary>
    private bool TryTag(string text, int start, out int end)
    {
        end = start;
        var close = text.IndexOf('>', start + 1, Math.Min(LongestTag, text.Length - start - 1));
        if (close < 0) return false;
        var tag = text.AsSpan(start + 1, close - start - 1);
        end = close + 1;
        if (tag is "b" or "/b" or "i" or "/i") return true;
        if (tag is "/color")
        {
            if (_colors.Count > 0) _colors.RemoveAt(_colors.Count - 1);
            return true;
        }
        if (tag is "/size")
        {
            if (_sizes.Count > 0) _sizes.RemoveAt(_sizes.Count - 1);
            return true;
        }
        if (tag.StartsWith("color=") && TryColor(tag[6..].Trim('"'), out var color))
        {
            _colors.Add(color);
            return true;
        }
        if (tag.StartsWith("size=") && float.TryParse(tag[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var size)
            && size > 0 && size <= 1000)
        {
            _sizes.Add(size);
            return true;
        }
        return false;
    }

    /// <summary>"#rrggbb", "#rrggbbaa" or one of the common colour names.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length is 7 or 9 && value[0] == '#'
            && uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
        {
            if (value.Length == 7) hex = (hex << 8) | 0xFF;
            color = Color.FromBytes((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            return true;
        }
        switch (value)
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = new Color(1, 0.92f, 0.016f); return true;
            case "grey" or "gray": color = new Color(0.5f, 0.5f, 0.5f); return true;
            case "orange": color = new Color(1, 0.647f, 0); return true;
            default: return false;
        }
    }

    private void BreakLines(float wrapWidth, in TextSettings settings)
    {
        _lines.Clear();
        var start = 0;
        var width = 0f;
        var lastBreak = -1;
        for (var i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            if (g.Codepoint == '\n')
            {
                AddLine(start, i, settings);
                start = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            var space = IsSpace(g.Codepoint);
            if (Rendering.Font.IsWide(g.Codepoint) && i > start) lastBreak = i;
            if (!space && width + g.Advance > wrapWidth && i > start)
            {
                var end = lastBreak > start ? lastBreak : i;
                AddLine(start, end, settings);
                start = end;
                while (start < i && IsSpace(_glyphs[start].Codepoint)) start++;
                width = 0;
                for (var k = start; k < i; k++) width += _glyphs[k].Advance;
                lastBreak = -1;
            }
            width += g.Advance;
            if (space || Rendering.Font.IsWide(g.Codepoint)) lastBreak = i + 1;
        }
        AddLine(start, _glyphs.Count, settings);
    }

    private void AddLine(int start, int end, in TextSettings settings)
    {
        var width = 0f;
        var visibleEnd = end;
        while (visibleEnd > start && (IsSpace(_glyphs[visibleEnd - 1].Codepoint) || _glyphs[visibleEnd - 1].Codepoint == '\r')) visibleEnd--;
        var largest = 0f;
        for (var k = start; k < end; k++) largest = Math.Max(largest, _glyphs[k].Size);
        for (var k = start; k < visibleEnd; k++) width += _glyphs[k].Advance;
        if (largest == 0) largest = _sizes.Count > 0 ? _sizes[0] : settings.FontSize;
        var height = settings.Font.LineHeight(largest) * (settings.LineSpacing > 0 ? settings.LineSpacing : 1f);
        _lines.Add(new Line(start, visibleEnd, width, height, largest));
    }

    private Vector2 Place(Rect rect, in TextSettings settings, List<TextRun>? runs)
    {
        var shown = _lines.Count;
        var total = 0f;
        for (var i = 0; i < _lines.Count; i++)
        {
            if (settings.VerticalOverflow == VerticalWrapMode.Truncate && total + _lines[i].Height > rect.Height + 1e-3f)
            {
                shown = i;
                break;
            }
            total += _lines[i].Height;
        }
        var widest = 0f;
        for (var i = 0; i < shown; i++) widest = Math.Max(widest, _lines[i].Width);
        if (runs is null) return new Vector2(widest, total);

        var column = (int)settings.Alignment % 3;
        var row = (int)settings.Alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2 + total / 2,
            _ => rect.Y + total,
        };
        var font = settings.Font;
        Span<char> utf16 = stackalloc char[2];
        for (var i = 0; i < shown; i++)
        {
            var line = _lines[i];
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) / 2,
                _ => rect.XMax - line.Width,
            };
            var k = line.Start;
            while (k < line.End)
            {
                var first = _glyphs[k];
                _run.Clear();
                var runWidth = 0f;
                while (k < line.End && _glyphs[k].Color == first.Color && _glyphs[k].Size == first.Size)
                {
                    if (_glyphs[k].Codepoint != '\r') _run.Append(utf16[..new Rune(_glyphs[k].Codepoint).EncodeToUtf16(utf16)]);
                    runWidth += _glyphs[k].Advance;
                    k++;
                }
                // Each run's glyph box (ascent to descent) is centred in its line, so mixed sizes share a middle.
                var box = font.Ascent(first.Size) + font.Descent(first.Size);
                var runTop = top - (line.Height - box) / 2;
                runs.Add(new TextRun(_run.ToString(), new Vector2(x, runTop), runWidth, first.Size, first.Color, i));
                x += runWidth;
            }
            top -= line.Height;
        }
        return new Vector2(widest, total);
    }

    private static bool IsSpace(int codepoint) => codepoint is ' ' or '\t' or 0x3000;

    private readonly record struct Glyph(int Codepoint, float Advance, float Size, Color Color);

    private readonly record struct Line(int Start, int End, float Width, float Height, float LargestSize);
}
