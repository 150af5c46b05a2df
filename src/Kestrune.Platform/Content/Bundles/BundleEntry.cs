namespace Kestrune.Platform.Content;

/// <summary>One file to store in a bundle archive. Already-compressed data (PNG, Ogg) is stored as is.</summary>
public sealed record BundleEntry(string Name, byte[] Data, bool Compress = true);
