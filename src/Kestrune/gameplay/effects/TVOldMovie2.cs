namespace Framework;

/// <summary>The old-movie look's settings, read by its renderer every frame.</summary>
public sealed class TVOldMovie2
{
    public float FramePerSecond = 15;
    public float Contrast = 1;
    public float Burn;
    public float SceneCut = 1;
    public float Fade = 1;
}
