using System.Runtime.CompilerServices;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Content;

/// <summary>Puts the content layer's process-wide state (loaded bundles, the bundle cache, the resources pack) back to a fresh process for each harness.</summary>
internal static class ContentStatics
{
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void HookHarness() => EngineHarness.Resetting += Reset;
#pragma warning restore CA2255

    internal static void Reset()
    {
        BuiltinResources.Reset();
        foreach (var bundle in Bundle.GetAllLoaded()) bundle.Unload(false);
        Bundle.ResetRegistry();
        BundleCache.Reset();
    }
}
