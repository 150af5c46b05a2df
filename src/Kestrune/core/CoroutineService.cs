using System.Collections;
using Kestrune.Platform.Routines;

namespace Framework.Service;

/// <summary>Inert until its subsystem fills it in.</summary>
public sealed class CoroutineService : Service, ICoroutineService
{
    public Wait WaitForEndOfFrame => new WaitForEndOfFrame();

    public Wait WaitForFixedUpdate => new WaitForFixedUpdate();

    public Routine? Start(IEnumerator routine) => null;

    public void Stop(IEnumerator routine) { }

    public void Stop(Routine routine) { }

    public void StopAll() { }

    public Wait WaitForSeconds(float seconds) => new WaitForSeconds(seconds);

    public Wait WaitForSecondsIgnoreTimeScale(float seconds) => new WaitForSeconds(seconds);

    public Wait WaitForFrames(int frame) => new WaitForSeconds(SL.Time.FrameToSecond(frame));
}
