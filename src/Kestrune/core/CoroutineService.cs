using System.Collections;
using Kestrune.Platform.Routines;

namespace Framework.Service;

/// <summary>
/// Frame routines for code that is no behaviour, run on the service host and ended once this service
/// stops, and the waits they yield. Seconds waits run on the root clock unless they ignore it.
/// </summary>
public sealed class CoroutineService : Service, ICoroutineService
{
    public Wait WaitForEndOfFrame => Co.WaitForEndOfFrame;

    public Wait WaitForFixedUpdate => Co.WaitForFixedUpdate;

    public Routine? Start(IEnumerator routine) => StartRoutine(routine);

    public void Stop(IEnumerator routine) => StopRoutine(routine);

    public void Stop(Routine routine) => StopRoutine(routine);

    /// <summary>Every routine of the service host: those of every service, not only these.</summary>
    public void StopAll() => StopAllRoutines();

    public Wait WaitForSeconds(float seconds) => Time.WaitForSeconds(seconds);

    public Wait WaitForSecondsIgnoreTimeScale(float seconds) => new WaitForSeconds(seconds);

    /// <summary>A handle that finishes <paramref name="frame"/> frames from now; 0 or less is finished already.</summary>
    public Wait WaitForFrames(int frame) => StartRoutine(WaitForFramesRoutine(frame));

    public Routine DelayForSeconds(Action action, float seconds) => StartRoutine(DelayForSecondsRoutine(action, seconds));

    private static IEnumerator WaitForFramesRoutine(int frame)
    {
        for (var i = 0; i < frame; i++) yield return null;
    }

    private IEnumerator DelayForSecondsRoutine(Action action, float seconds)
    {
        yield return Time.WaitForSeconds(seconds);
        action();
    }
}
