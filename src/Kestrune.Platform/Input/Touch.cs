using System.Numerics;

namespace Kestrune.Platform.Input;

/// <summary>
/// One finger on the screen in the current frame. <see cref="FingerId"/> stays the same for the whole
/// contact; <see cref="DeltaPosition"/> is the movement since the previous frame (zero in the frame it began).
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
