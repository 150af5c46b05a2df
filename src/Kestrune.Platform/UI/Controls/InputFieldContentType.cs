namespace Kestrune.Platform.UI.Controls;

/// <summary>What an input field accepts; password and pin are shown masked.</summary>
public enum InputFieldContentType
{
    /// <summary>Any character.</summary>
    Standard,

    /// <summary>Any character (no autocorrection exists here, so it reads as standard).</summary>
    Autocorrected,

    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,

    /// <summary>Digits, one leading minus sign and one decimal point.</summary>
    DecimalNumber,

    /// <summary>Letters and digits.</summary>
    Alphanumeric,

    /// <summary>Letters, spaces and apostrophes; each word starts with a capital.</summary>
    Name,

    /// <summary>The characters of an e-mail address, with one @.</summary>
    EmailAddress,

    /// <summary>Any character, shown masked.</summary>
    Password,

    /// <summary>Digits, shown masked.</summary>
    Pin,
}
