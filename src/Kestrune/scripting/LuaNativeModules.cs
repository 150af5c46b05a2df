using Framework.Scripting;
using Framework.Sproto;

namespace Framework.Service;

/// <summary>The native modules every VM offers to <c>require</c>.</summary>
internal static class LuaNativeModules
{
    public static void Register(LuaVm vm)
    {
        SprotoCoreModule.Register(vm.State);
        LDataSignModule.Register(vm.State);
    }
}
