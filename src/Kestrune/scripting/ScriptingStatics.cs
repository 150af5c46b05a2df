using System.Runtime.CompilerServices;
using Framework.Service;
using Kestrune.Platform.Testing;

namespace Framework;

/// <summary>Puts the scripting layer's process-wide state back to that of a fresh process for each test harness.</summary>
internal static class ScriptingStatics
{
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void HookHarness() => EngineHarness.Resetting += Reset;
#pragma warning restore CA2255

    internal static void Reset()
    {
        LuaFileUtils.Reset();
        LuaTaskLock.Reset();
        ClientProfiler.Reset();
        LuaAsset.DecodeKey = LuaAsset.DefaultDecodeKey;
    }
}
