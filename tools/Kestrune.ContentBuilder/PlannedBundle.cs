namespace Kestrune.ContentBuilder;

/// <summary>A bundle about to be packed, and where its file goes below the output folder.</summary>
internal sealed class PlannedBundle(string name, string variant, string outputPath, bool pathsOnly, bool inManifest, SourceFile origin)
{
    public string Name { get; } = name;

    public string Variant { get; } = variant;

    public string FullName => Variant.Length == 0 ? Name : Name + "." + Variant;

    public string OutputPath { get; } = outputPath;

    public bool PathsOnly { get; } = pathsOnly;

    /// <summary>Listed in the manifest (the named bundles; not the Lua bundles nor the resources pack).</summary>
    public bool InManifest { get; } = inManifest;

    /// <summary>Where errors about the bundle as a whole point.</summary>
    public SourceFile Origin { get; } = origin;

    public List<PlannedAsset> Assets { get; } = [];

    public List<SourceFile> Sources { get; } = [];

    /// <summary>Dependencies named in the bundle's settings file.</summary>
    public List<string> DeclaredDependencies { get; } = [];

    /// <summary>Direct dependencies (full names), in first-use order.</summary>
    public List<string> Dependencies { get; } = [];
}
