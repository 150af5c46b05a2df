namespace Kestrune.Platform.Content;

/// <summary>Content whose JSON is well formed but does not describe a valid asset.</summary>
public sealed class ContentFormatException(string message, string? offendingText = null) : FormatException(message)
{
    /// <summary>A fragment of the source near the fault (a name or a property), so tools can point at its line.</summary>
    public string? OffendingText { get; } = offendingText;
}
