using Framework.Scripting;
using Kestrune.Platform.Diagnostics;

namespace Kestrune.Tests.Scripting;

[Collection("Engine")]
public sealed class LuaReferenceGuardTests
{
    private const string Skipped = "Lua call skipped: the Lua VM has been disposed";

    private static int Warnings() => EngineLog.Capture.Lines(LogChannel.Warning).Count(l => l.Contains(Skipped, StringComparison.Ordinal));

    [Fact]
    public void After_dispose_a_held_function_is_skipped_with_one_warning()
    {
        var vm = new LuaVm();
        vm.DoString("function hook(a, b) last = a + b end", "chunk");
        LuaFunction hook = vm.GetFunction("hook")!;
        var asDelegate = vm.LoadString<Func<long>>("return 5", "chunk");
        hook.Call(1.0, 2.0);
        int before = Warnings();

        vm.Dispose();
        hook.Call(1.0, 2.0);
        hook.Call(3.0, 4.0);
        Assert.Equal(0L, asDelegate());

        Assert.False(hook.IsAlive);
        Assert.Equal(before + 2, Warnings());
        hook.Dispose();
    }

    [Fact]
    public void The_utility_module_reports_the_functions_the_host_holds()
    {
        using var vm = new LuaVm();
        vm.DoString("util = require 'kestrune.util'\nfunction kept() end", "chunk");
        LuaFunction kept = vm.GetFunction("kept")!;
        int before = EngineLog.Capture.Lines(LogChannel.Normal).Count;

        Assert.Equal(1L, vm.DoString("return util.report_held_functions()", "chunk")[0]);
        var lines = EngineLog.Capture.Lines(LogChannel.Normal).Skip(before).ToArray();
        Assert.Equal("Lua functions still held by the host: 1", lines[0]);
        Assert.Equal("    chunk:2", lines[1].Replace("[string \"chunk\"]", "chunk"));

        kept.Dispose();
        Assert.Equal(0L, vm.DoString("return #util.held_functions()", "chunk")[0]);
    }
}
