namespace Kestrune.ContentBuilder;

/// <summary>One fault in the content, at a file and line (1-based; 0 when the fault has no line).</summary>
public sealed record ContentBuildError(string File, int Line, int Column, string Message)
{
    /// <summary>The MSBuild form, so build output links to the file.</summary>
    public override string ToString() => Line > 0
        ? $"{File}({Line},{Math.Max(1, Column)}): error KCB: {Message}"
        : $"{File}: error KCB: {Message}";
}
