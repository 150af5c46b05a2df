using System.Collections;
using Kestrune.Platform.Routines;

namespace Framework;

/// <summary>Shared engine waits and condition waits for routines.</summary>
public static class Co
{
    public static readonly WaitForEndOfFrame WaitForEndOfFrame = new();
    public static readonly WaitForFixedUpdate WaitForFixedUpdate = new();

    /// <summary>Ends at the first step at which <paramref name="condition"/> is true, the first step included.</summary>
    public static IEnumerator WaitForTrue(Func<bool> condition)
    {
        while (!condition()) yield return null;
    }

    /// <summary>Ends at the first step at which <paramref name="condition"/> is false, the first step included.</summary>
    public static IEnumerator WaitForFalse(Func<bool> condition)
    {
        while (condition()) yield return null;
    }
}
