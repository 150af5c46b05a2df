namespace Kestrune.Platform.UI.Controls;

/// <summary>What Enter does in an input field.</summary>
public enum InputFieldLineType
{
    /// <summary>One line; Enter submits and new lines in typed or pasted text are dropped.</summary>
    SingleLine,

    /// <summary>Wraps onto several lines; Enter still submits.</summary>
    MultiLineSubmit,

    /// <summary>Several lines; Enter starts a new line.</summary>
    MultiLineNewline,
}
