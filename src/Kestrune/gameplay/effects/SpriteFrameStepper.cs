namespace Framework;

/// <summary>
/// The frame stepping the world and interface sprite-frame animations share: at most one frame per
/// call, a looping sequence wraps, a one-shot one stops on its last frame.
/// </summary>
internal static class SpriteFrameStepper
{
    public static FrameStep Advance(ref float timer, float interval, ref int index, int length, bool loop, float deltaTime)
    {
        timer += deltaTime;
        if (!(timer > interval)) return FrameStep.Waiting;
        timer -= interval;
        index++;
        if (index < length) return FrameStep.Advanced;
        if (!loop)
        {
            // The index stays on the last frame: a copy that its end leaves in the scene (the end
            // phase of a bullet, a pool that kept it) never reaches past its frames on a later step.
            index = Math.Max(0, length - 1);
            return FrameStep.Ended;
        }
        index -= length;
        return FrameStep.Advanced;
    }
}
