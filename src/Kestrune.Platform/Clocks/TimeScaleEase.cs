namespace Kestrune.Platform.Clocks;

/// <summary>A linear move of a time scale over a number of unscaled seconds.</summary>
internal struct TimeScaleEase
{
    private readonly float _from;
    private readonly float _to;
    private readonly float _duration;
    private float _elapsed;

    public TimeScaleEase(float from, float to, float duration)
    {
        _from = from;
        _to = to;
        _duration = duration;
        _elapsed = 0f;
        IsRunning = true;
    }

    public bool IsRunning { get; private set; }

    /// <summary>Returns the scale after <paramref name="seconds"/> more; the last step lands on the target exactly.</summary>
    public float Advance(float seconds)
    {
        _elapsed += seconds;
        if (_elapsed >= _duration)
        {
            IsRunning = false;
            return _to;
        }
        return _from + (_to - _from) * (_elapsed / _duration);
    }
}
