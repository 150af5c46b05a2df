namespace Kestrune.Platform.UI.Events;

/// <summary>The enabled raycasters, in the order they were enabled; the event system asks each in turn.</summary>
internal static class RaycasterManager
{
    private static readonly List<BaseRaycaster> Raycasters = [];

    public static IReadOnlyList<BaseRaycaster> All => Raycasters;

    public static void Add(BaseRaycaster raycaster)
    {
        if (!Raycasters.Contains(raycaster)) Raycasters.Add(raycaster);
    }

    public static void Remove(BaseRaycaster raycaster) => Raycasters.Remove(raycaster);
}
