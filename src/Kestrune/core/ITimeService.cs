namespace Framework.Service;

/// <summary>The game clock, its pause stack and the conversion between frames and seconds.</summary>
public interface ITimeService
{
    bool IsPausing { get; }

    float Fps { get; }

    float FixedFps { get; }

    float LevelTime { get; }

    void Pause();

    void Resume();

    float FrameToSecond(int frame);

    int SecondToFrame(float second);

    void LerpTimeScale(string clockName, float timeScale, float duration, bool steady);
}
