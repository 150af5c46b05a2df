using System.Collections;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Routines;

namespace Framework;

/// <summary>
/// The base of the program's behaviours: a timeline on the global clock that the subclass names,
/// and delayed calls on it, so an object's waits follow its clock's scale and pause.
/// </summary>
public abstract class BaseBehaviour : Behaviour
{
    private Timeline? _time;

    /// <summary>The clock of this component's timeline, read once, when the timeline is made.</summary>
    protected virtual string GlobalClockKey => Timeline.DefaultClockKey;

    /// <summary>
    /// This object's timeline. A timeline already on the object is used as it is, with its own clock;
    /// otherwise one is added, bound to <see cref="GlobalClockKey"/>.
    /// </summary>
    public Timeline Time
    {
        get
        {
            if (_time is { IsAlive: true }) return _time;
            _time = SceneObject.GetComponent<Timeline>();
            if (_time is null)
            {
                var key = GlobalClockKey;
                _time = SceneObject.AddComponent<Timeline>();
                _time.GlobalClockKey = key;
            }
            return _time;
        }
    }

    /// <summary>Calls <paramref name="action"/> once <paramref name="seconds"/> of this object's clock have passed.</summary>
    public Routine DelayForSeconds(Action action, float seconds) => StartRoutine(DelayForSecondsRoutine(action, seconds));

    public Routine DelayForSeconds<T>(Action<T> action, T value, float seconds) => StartRoutine(DelayForSecondsRoutine(action, value, seconds));

    private IEnumerator DelayForSecondsRoutine(Action action, float seconds)
    {
        yield return Time.WaitForSeconds(seconds);
        action();
    }

    private IEnumerator DelayForSecondsRoutine<T>(Action<T> action, T value, float seconds)
    {
        yield return Time.WaitForSeconds(seconds);
        action(value);
    }
}
