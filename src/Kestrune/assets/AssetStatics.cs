using System.Runtime.CompilerServices;
using Framework.Service;
using Kestrune.Platform.Testing;

namespace Framework;

/// <summary>Puts the bundle manager's process-wide state back to that of a fresh process for each test harness.</summary>
internal static class AssetStatics
{
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void HookHarness() => EngineHarness.Resetting += AssetBundleManager.Reset;
#pragma warning restore CA2255
}
