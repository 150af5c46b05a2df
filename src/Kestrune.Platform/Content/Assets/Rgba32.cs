namespace Kestrune.Platform.Content;

/// <summary>One pixel: four 8-bit channels, not premultiplied.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A);
