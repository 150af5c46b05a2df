namespace Framework;

/// <summary>The count shared by the self-releasing components: the frame that fires adds no time.</summary>
internal static class ReleaseCountdown
{
    /// <summary>True when the release is due this frame; the count then starts again from zero.</summary>
    public static bool Tick(ref float counted, float delay, BaseBehaviour owner)
    {
        if (MathF.Abs(delay) < float.Epsilon) return false;
        if (counted > delay)
        {
            counted = 0f;
            return true;
        }
        counted += owner.Time.DeltaTime;
        return false;
    }
}
