using System.Collections;
using Kestrune.Platform.Routines;

namespace Framework.Service;

/// <summary>Starts nothing, but hands out real engine waits so that routines yielding them still advance.</summary>
public sealed class NullCoroutineService : ICoroutineService
{
    public Wait WaitForEndOfFrame => new WaitForEndOfFrame();

    public Wait WaitForFixedUpdate => new WaitForFixedUpdate();

    public Routine? Start(IEnumerator routine) => null;

    public void Stop(IEnumerator routine) { }

    public void Stop(Routine routine) { }

    public void StopAll() { }

    public Wait WaitForSeconds(float seconds) => new WaitForSeconds(seconds);

    // Without the service there are no named clocks, so both waits run on the engine's scaled time.
    public Wait WaitForSecondsIgnoreTimeScale(float seconds) => new WaitForSeconds(seconds);

    public Wait WaitForFrames(int frame) => new WaitForSeconds(SL.Time.FrameToSecond(frame));
}
