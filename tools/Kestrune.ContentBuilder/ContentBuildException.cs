namespace Kestrune.ContentBuilder;

/// <summary>The content has faults; nothing of the failed build was written.</summary>
public sealed class ContentBuildException(IReadOnlyList<ContentBuildError> errors)
    : Exception("The content has " + errors.Count + " error(s):" + Environment.NewLine + string.Join(Environment.NewLine, errors))
{
    public IReadOnlyList<ContentBuildError> Errors { get; } = errors;
}
