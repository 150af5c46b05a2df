namespace Kestrune.Platform.Content;

/// <summary>Puts the content layer's process-wide state (loaded bundles, the bundle cache, the resources pack) back to a fresh process for each harness.</summary>
internal static class ContentStatics
{
    internal static void Reset()
    {
        BuiltinResources.Reset();
        foreach (var bundle in Bundle.GetAllLoaded()) bundle.Unload(false);
        Bundle.ResetRegistry();
        BundleCache.Reset();
    }
}
