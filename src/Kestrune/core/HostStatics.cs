using System.Runtime.CompilerServices;
using Framework.Service;
using Kestrune.Platform.Testing;

namespace Framework;

/// <summary>Puts the host layer's process-wide state back to that of a fresh process for each test harness.</summary>
internal static class HostStatics
{
    // Hooked when the assembly loads, so no test can forget it; the host layer has no other start-up to hang it on.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void HookHarness() => EngineHarness.Resetting += Reset;
#pragma warning restore CA2255

    internal static void Reset()
    {
        SL.Reset();
        Service.Service.ResetHost();
        AutoInitialize.Reset();
        ServiceHost.ResetBootFailure();
        Service.TapLibrary.Reset();
        Log.Reset();
        AppConst.Reset();
        LogicEventHost.Reset();
        SingletonResets.ResetAll();
        AssetBundleManager.Reset();
        Corvale.Sound.BriskSoundManager.Reset();
        LuaFileUtils.Reset();
        LuaTaskLock.Reset();
        ViewModel.Reset();
        Localize.Reset();
        LazyImageHelper.Reset();
        ClientProfiler.Reset();
        TouchControls.FTCInput.Reset();
        Input.InputController.Reset();
        LuaAsset.DecodeKey = LuaAsset.DefaultDecodeKey;
    }
}
