namespace Framework.Service;

public sealed class NullTimeService : ITimeService
{
    public bool IsPausing { get; private set; }

    public float Fps { get; private set; }

    public float FixedFps { get; private set; }

    public float LevelTime { get; private set; }

    public void Pause() { }

    public void Resume() { }

    public float FrameToSecond(int frame) => 0f;

    public int SecondToFrame(float second) => 0;

    public void LerpTimeScale(string clockName, float timeScale, float duration, bool steady) { }
}
