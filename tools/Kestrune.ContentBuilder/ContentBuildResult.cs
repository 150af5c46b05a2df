namespace Kestrune.ContentBuilder;

/// <summary>What a build produced: every output file (relative, "/" separators), which were rewritten and which were already up to date.</summary>
public sealed record ContentBuildResult(IReadOnlyList<string> Outputs, IReadOnlyList<string> Written, IReadOnlyList<string> UpToDate, IReadOnlyList<string> Removed);
