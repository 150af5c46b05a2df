namespace Framework;

/// <summary>
/// A click name with its optional argument list: "Close", "Tab(2)", "Buy(3,gold)". The arguments are
/// the text between the first '(' and the first ')', split at every ',' without trimming; what follows
/// the ')' is ignored. A ')' at index 0 does not open a list, so ")x" is a plain name.
/// </summary>
public readonly struct ClickName
{
    private ClickName(string name, string[]? arguments)
    {
        Name = name;
        Arguments = arguments;
    }

    public string Name { get; }

    /// <summary>The argument texts, or null when the name carries no list.</summary>
    public string[]? Arguments { get; }

    public static ClickName Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var open = text.IndexOf('(');
        var close = text.IndexOf(')');
        if (open < 0 || close < 1) return new ClickName(text, null);
        if (close < open)
            throw new FormatException($"The click name \"{text}\" closes its argument list before opening it.");
        return new ClickName(text[..open], text[(open + 1)..close].Split(','));
    }
}
