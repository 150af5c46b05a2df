using Kestrune.Platform.Diagnostics;

namespace Kestrune.Platform.Animation;

/// <summary>
/// Each distinct warning once per owner, so a call made every frame (a missing parameter, an event
/// without a receiver on a looping clip) cannot flood the log.
/// </summary>
internal sealed class WarnOnce
{
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public void Warn(string message)
    {
        if (_seen.Add(message)) EngineLog.Warning(message);
    }
}
