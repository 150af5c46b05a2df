using System.Runtime.CompilerServices;
using Framework.Service;
using Kestrune.Platform.Testing;

namespace Framework;

/// <summary>Puts the logic lists and the singletons back to a fresh process's state for each test harness.</summary>
internal static class RuntimeStatics
{
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void HookHarness() => EngineHarness.Resetting += Reset;
#pragma warning restore CA2255

    internal static void Reset()
    {
        LogicEventHost.Reset();
        SingletonResets.ResetAll();
    }
}
