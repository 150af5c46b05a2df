using System.Globalization;

namespace Framework.Service;

/// <summary>
/// How the banned-word matcher sees a character: full-width forms folded to half-width, letters to
/// lower case, and filler (spaces, punctuation, symbols, control and invisible format characters)
/// marked so a match can run across it. One table lookup per character.
/// </summary>
internal static class TextFold
{
    /// <summary>The table's answer for a filler character.</summary>
    public const char Filler = '\0';

    private const char FullWidthFirst = '\uFF01';
    private const char FullWidthLast = '\uFF5E';
    private const int FullWidthOffset = 0xFEE0;
    private const char IdeographicSpace = '\u3000';

    private static readonly Lazy<char[]> Table = new(Build);

    /// <summary>The folded character, or <see cref="Filler"/>.</summary>
    public static char[] Map => Table.Value;

    private static char[] Build()
    {
        var table = new char[char.MaxValue + 1];
        for (var i = 0; i <= char.MaxValue; i++)
        {
            var c = (char)i;
            if (c is >= FullWidthFirst and <= FullWidthLast) c = (char)(c - FullWidthOffset);
            else if (c == IdeographicSpace) c = ' ';
            table[i] = IsFiller(c) ? Filler : char.IsSurrogate(c) ? c : char.ToLowerInvariant(c);
        }
        return table;
    }

    private static bool IsFiller(char c)
    {
        if (char.IsSurrogate(c)) return false;
        return char.GetUnicodeCategory(c) switch
        {
            UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => true,
            UnicodeCategory.Control or UnicodeCategory.Format => true,
            UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
                or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation
                or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.OtherPunctuation => true,
            UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol => true,
            _ => false,
        };
    }
}
