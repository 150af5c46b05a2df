using System.Collections;
using Kestrune.Platform.Routines;

namespace Framework.Service;

/// <summary>Frame routines for code that is no behaviour, and the wait objects they yield.</summary>
public interface ICoroutineService
{
    Wait WaitForEndOfFrame { get; }

    Wait WaitForFixedUpdate { get; }

    Routine? Start(IEnumerator routine);

    void Stop(IEnumerator routine);

    void Stop(Routine routine);

    void StopAll();

    Wait WaitForSeconds(float seconds);

    Wait WaitForSecondsIgnoreTimeScale(float seconds);

    /// <summary>A handle that finishes after that many frames (a routine handle is itself a wait).</summary>
    Wait WaitForFrames(int frame);
}
