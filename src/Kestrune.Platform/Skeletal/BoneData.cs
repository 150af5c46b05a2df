namespace Kestrune.Platform.Skeletal;

/// <summary>A bone's setup pose: its place, turn (degrees, counter-clockwise) and scale in its parent's space.</summary>
public sealed record BoneData(string Name, int Parent, float X, float Y, float Rotation, float ScaleX = 1, float ScaleY = 1);
