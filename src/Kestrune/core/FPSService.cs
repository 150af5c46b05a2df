namespace Framework.Service;

/// <summary>The frame-rate meter, a child of the time service; its rates read 0 until it measures.</summary>
public sealed class FPSService : Service
{
    public float FixedFps;

    public float Fps;
}
