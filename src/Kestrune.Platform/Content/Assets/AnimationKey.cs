namespace Kestrune.Platform.Content;

/// <summary>A value at a time of an animation curve.</summary>
public readonly record struct AnimationKey(float Time, float Value);
