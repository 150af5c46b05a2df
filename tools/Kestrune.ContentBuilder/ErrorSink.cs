using System.Text.Json;

namespace Kestrune.ContentBuilder;

/// <summary>Gathers the faults of a build, so one run reports all of them.</summary>
internal sealed class ErrorSink
{
    private readonly List<ContentBuildError> _errors = [];

    public IReadOnlyList<ContentBuildError> Errors => _errors;

    public bool HasErrors => _errors.Count > 0;

    public void Add(SourceFile file, string message, int line = 0, int column = 0) =>
        _errors.Add(new ContentBuildError(file.RelativePath, line, column, message));

    public void Add(string file, string message) => _errors.Add(new ContentBuildError(file, 0, 0, message));

    public void AddJson(SourceFile file, JsonException e) =>
        Add(file, "bad JSON: " + FirstSentence(e.Message), (int)(e.LineNumber ?? -1) + 1, (int)(e.BytePositionInLine ?? -1) + 1);

    /// <summary>Reports a fault at the line where <paramref name="fragment"/> first appears in the file (or without a line).</summary>
    public void AddNear(SourceFile file, string message, string? fragment)
    {
        var (line, column) = fragment is null ? (0, 0) : Locate(file.FullPath, fragment);
        Add(file, message, line, column);
    }

    private static (int Line, int Column) Locate(string path, string fragment)
    {
        var lines = File.ReadAllLines(path);
        for (var i = 0; i < lines.Length; i++)
        {
            var at = lines[i].IndexOf(fragment, StringComparison.Ordinal);
            if (at >= 0) return (i + 1, at + 1);
        }
        return (0, 0);
    }

    // System.Text.Json appends the position ("Path: $ | LineNumber: 2 ..."), which the error's own position replaces.
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
