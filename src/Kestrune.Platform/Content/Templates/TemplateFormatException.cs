namespace Kestrune.Platform.Content.Templates;

/// <summary>A template whose JSON is well formed but does not describe a valid object tree.</summary>
public sealed class TemplateFormatException(string message, string? offendingText = null) : FormatException(message)
{
    /// <summary>A fragment of the source near the fault (an id or a type name), so tools can point at its line.</summary>
    public string? OffendingText { get; } = offendingText;
}
