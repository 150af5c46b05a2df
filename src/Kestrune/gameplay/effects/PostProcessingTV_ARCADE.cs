namespace Framework;

/// <summary>The arcade-television look's settings, read by its renderer every frame.</summary>
public sealed class PostProcessingTV_ARCADE
{
    public float Fade = 1;
    public float UVFade = 1;
    public float VIGFade = 1;
    public float ScreenScale = 1;
    public float XOffset;
    public float YOffset;
}
