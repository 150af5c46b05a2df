using System.Runtime.CompilerServices;
using Framework.Scripting;
using Framework.Service;
using Kestrune.Platform.Diagnostics;

namespace Kestrune.Tests.Scripting;

/// <summary>
/// Delegates made from Lua functions: one delegate per function while the host holds it, and nothing kept once
/// neither side does. Host collections are forced between steps, as a long session would see them.
/// </summary>
[Collection("Engine")]
public sealed class LuaDelegateLifetimeTests : IDisposable
{
    private readonly LuaVm _vm = new();
    private readonly ScriptProbe _probe = new();

    public LuaDelegateLifetimeTests()
    {
        _vm.SetGlobal("probe", _probe);
        _vm.DoString("util = require 'kestrune.util'", "setup");
    }

    public void Dispose() => _vm.Dispose();

    /// <summary>A full host collection with its finalizers, then the VM's own (which drains the queued releases).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CollectBoth(Action luaCollect)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        luaCollect();
    }

    [Fact]
    public void A_handler_added_with_a_function_is_removed_with_it_after_collections()
    {
        _vm.DoString("""
            heard = {}
            onSaid = function(text) heard[#heard + 1] = text end
            probe.Said:Add(onSaid)
            """, "chunk");
        CollectBoth(_vm.Collect);
        _probe.Say("kept");
        _vm.DoString("probe.Said:Remove(onSaid)", "chunk");
        _probe.Say("gone");

        Assert.Equal(0, _probe.Listeners);
        Assert.Equal("kept", _vm.DoString("return table.concat(heard, ',')", "chunk")[0]);
    }

    [Fact]
    public void Fresh_closures_passed_and_dropped_are_released_on_both_sides()
    {
        int held = _vm.HeldFunctionCount;
        object?[] results = _vm.DoString("""
            upvalues = setmetatable({}, { __mode = "k" })
            local sum = 0
            for i = 1, 2000 do
              local captured = {}
              upvalues[captured] = true
              sum = sum + probe:Apply(function(x) return x + #captured + i end, 0)
            end
            return sum, #util.held_functions()
            """, "chunk");
        Assert.Equal(2000L * 2001 / 2, results[0]);
        Assert.True((long)results[1]! > held, "the delegates in use hold their functions");

        CollectBoth(_vm.Collect);

        Assert.Equal(held, _vm.HeldFunctionCount);
        Assert.Equal(0, _vm.Delegates.CachedCount);
        Assert.Equal(new object?[] { (long)held, true }, _vm.DoString("collectgarbage() return #util.held_functions(), next(upvalues) == nil", "chunk"));
    }

    [Fact]
    public void A_function_allocated_where_a_collected_one_lived_gets_its_own_delegate()
    {
        using LuaFunction apply = (LuaFunction)_vm.DoString("return function(n) return probe:Apply(function(x) return x + n end, 0) end", "chunk")[0]!;
        using LuaFunction luaCollect = (LuaFunction)_vm.DoString("return function() collectgarbage() end", "chunk")[0]!;
        // Lua's own collection only (no sweep of the host cache), so a stale entry meets the new function.
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(i, apply.Invoke<int, int>(i));
            CollectBoth(luaCollect.Call);
        }
    }

    [Fact]
    public void A_delegate_the_host_holds_keeps_its_function_callable_and_its_identity()
    {
        _vm.DoString("probe.Hook = function(a, b) hits = (hits or 0) + a + b end", "chunk");
        Action<double, double>? hook = _probe.Hook;
        CollectBoth(_vm.Collect);

        _probe.Tick(1, 2);
        _vm.DoString("probe.Hook = probe.Hook", "chunk");

        Assert.Equal(3.0, _vm.GetInPath<double>("hits"));
        Assert.Same(hook, _probe.Hook);
    }

    [Fact]
    public void After_dispose_a_held_delegate_is_skipped_with_one_warning()
    {
        const string skipped = "Lua call skipped: the Lua VM has been disposed";
        _vm.DoString("probe.Hook = function(a, b) end", "chunk");
        int before = EngineLog.Capture.Lines(LogChannel.Warning).Count(l => l.Contains(skipped, StringComparison.Ordinal));

        _vm.Dispose();
        _probe.Tick(1, 2);
        _probe.Tick(3, 4);

        Assert.Equal(before + 1, EngineLog.Capture.Lines(LogChannel.Warning).Count(l => l.Contains(skipped, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_event_bus_keeps_a_script_handler_and_unregisters_it_with_the_same_function()
    {
        using var boot = ScriptBoot.Start();
        ILuaVmService lua = SL.Lua!;
        lua.DoString("""
            pings = 0
            onPing = function(args) pings = pings + 1 return true end
            SL.Event:Register("ping", onPing)
            """, "chunk");
        CollectBoth(lua.LuaGC);

        Assert.True(SL.Event.Post("ping"));
        Assert.Equal(true, lua.DoString("return SL.Event:Unregister('ping', onPing)", "chunk")[0]);
        SL.Event.Post("ping");
        Assert.Equal(1L, boot.Lua<long>("pings"));
    }
}
