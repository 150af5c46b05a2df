namespace Kestrune.ContentBuilder;

/// <summary>Settings of one build.</summary>
public sealed record ContentBuildOptions
{
    /// <summary>Reuse packed bundles whose inputs have not changed since the last build into the same folder.</summary>
    public bool Incremental { get; init; } = true;

    /// <summary>Where progress lines go (none: silent).</summary>
    public TextWriter? Log { get; init; }
}
