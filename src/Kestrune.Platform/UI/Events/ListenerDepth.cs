using Kestrune.Platform.Diagnostics;

namespace Kestrune.Platform.UI.Events;

/// <summary>How deep UI events may re-enter themselves through their listeners, and the error when they go deeper.</summary>
internal static class ListenerDepth
{
    public const int Limit = 64;

    public static void Refuse() =>
        EngineLog.Error($"A UI event was raised again from its own listeners {Limit} calls deep; the inner call is skipped (do listeners set each other's values?).");
}
