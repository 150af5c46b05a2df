namespace Kestrune.Platform.Content;

/// <summary>One bundle as the manifest lists it. <see cref="Name"/> is the full name ("base" or "base.variant").</summary>
public sealed record ManifestEntry(string Name, string Variant, string Hash, long Size, IReadOnlyList<string> Dependencies, IReadOnlyList<string> AllDependencies);
