namespace Kestrune.Platform.UI.Controls;

/// <summary>The per-character rules of the input field's content types.</summary>
internal static class InputValidation
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~.";

    /// <summary>The character to insert at the index for the content type, or '\0' when it is refused.</summary>
    public static char Validate(InputFieldContentType type, string text, int index, char c) => type switch
    {
        InputFieldContentType.IntegerNumber => char.IsAsciiDigit(c) ? LeadingDigitOk(text, index, c)
            : c == '-' && index == 0 && !text.Contains('-') ? c : '\0',
        InputFieldContentType.Pin => char.IsAsciiDigit(c) ? c : '\0',
        InputFieldContentType.DecimalNumber => char.IsAsciiDigit(c) ? LeadingDigitOk(text, index, c)
            : c == '-' && index == 0 && !text.Contains('-') ? c
            : c == '.' && !text.Contains('.') && (index > 0 || !text.StartsWith('-')) ? c : '\0',
        InputFieldContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c) ? c : '\0',
        InputFieldContentType.Name => ValidateName(text, index, c),
        InputFieldContentType.EmailAddress => char.IsAsciiLetterOrDigit(c) || EmailSpecials.Contains(c) ? c
            : c == '@' && !text.Contains('@') ? c : '\0',
        _ => c,
    };

    // A sign must stay in front: nothing goes before it.
    private static char LeadingDigitOk(string text, int index, char c) => index == 0 && text.StartsWith('-') ? '\0' : c;

    private static char ValidateName(string text, int index, char c)
    {
        if (char.IsLetter(c))
        {
            var startsWord = index == 0 || text[index - 1] == ' ';
            return startsWord ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
        }
        if (c == ' ') return index > 0 && text[index - 1] != ' ' && (index == text.Length || text[index] != ' ') ? c : '\0';
        if (c == '\'') return index > 0 && char.IsLetter(text[index - 1]) && !text.Contains('\'') ? c : '\0';
        return '\0';
    }
}
