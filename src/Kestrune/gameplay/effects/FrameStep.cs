namespace Framework;

/// <summary>What one call of <see cref="SpriteFrameStepper.Advance"/> did to a sprite-frame sequence.</summary>
internal enum FrameStep
{
    /// <summary>Not yet time for the next frame.</summary>
    Waiting,
    /// <summary>The next frame is due (a looping sequence may have wrapped).</summary>
    Advanced,
    /// <summary>A one-shot sequence ran out of frames; the index rests on its last frame.</summary>
    Ended,
}
