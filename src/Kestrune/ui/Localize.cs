using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// The localised-text marker. The term being translated and its current main translation are process-wide,
/// so a view asked to modify a translation (<see cref="ViewBinder.OnModifyLocalization"/>) reads and
/// rewrites them here.
/// </summary>
public sealed class Localize : Component
{
    public static string CallBackTerm { get; set; } = "";

    public static string MainTranslation { get; set; } = "";

    internal static void Reset()
    {
        CallBackTerm = "";
        MainTranslation = "";
    }
}
