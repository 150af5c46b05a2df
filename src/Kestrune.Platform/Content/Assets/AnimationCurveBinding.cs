namespace Kestrune.Platform.Content;

/// <summary>A curve that drives one property ("position.x", "active", "sprite", …) of the object at a path below the animated one.</summary>
public sealed record AnimationCurveBinding(string Path, string Property, IReadOnlyList<AnimationKey> Keys);
