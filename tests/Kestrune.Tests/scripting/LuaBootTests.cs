using Framework;
using Framework.Service;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Objects;

namespace Kestrune.Tests.Scripting;

[Collection("Engine")]
public sealed class LuaBootTests
{
    // A scripts' tree whose hooks and services record what the host hands them.
    private static Dictionary<string, string> Recording(string? luacompat = null, string? mainService = null) => new()
    {
        ["luacompat.lua"] = luacompat ?? """
            calls = { update = {}, fixed = 0, late = 0, pause = {} }
            routines = {}
            coroutine.frame = { start = function(f, ...) routines[#routines + 1] = { f, ... } return f(...) end }
            function _G_EventUpdate(delta, unscaled) calls.update[#calls.update + 1] = { delta, unscaled, math.type(delta) } end
            function _G_EventFixedUpdate(delta) calls.fixed = calls.fixed + 1 calls.fixed_delta = delta end
            function _G_EventLateUpdate() calls.late = calls.late + 1 end
            function _G_OnApplicationPause(paused) calls.pause[#calls.pause + 1] = paused end
            DebugView = { runs = 0 }
            function DebugView.StartRoutine(f) DebugView.runs = DebugView.runs + 1 f() end
            """,
        ["preload/preload.lua"] = "preloaded = true",
        ["Service/Service.lua"] = """
            local Service = { order = {} }
            function Service.CreateService(self, name) created = name end
            function Service.OnServiceUpdate(s) Service.order[#Service.order + 1] = "generic" end
            function Service.OnServiceStop(s) CS.Kestrune.Platform.Diagnostics.EngineLog.Message("generic stop") end
            return Service
            """,
        ["Service/MainService.lua"] = mainService ?? """
            local Main = {}
            local order = require("Service.Service").order
            function Main:OnServiceUpdate() order[#order + 1] = "own" end
            function Main:OnServiceStop() CS.Kestrune.Platform.Diagnostics.EngineLog.Message("own stop") end
            return Main
            """,
    };

    [Fact]
    public void The_whole_boot_reaches_after_LuaService_with_the_shipped_scripts()
    {
        using var boot = ScriptBoot.Start(wholeTree: true);
        Assert.True(boot.Reached("after LuaService"), string.Join("\n", boot.Messages.Concat(boot.Errors)));
        Assert.IsType<LuaVmService>(SL.Lua);
    }

    [Fact]
    public void The_shipped_scripts_boot_and_their_tree_ticks()
    {
        // The shipped tree draws through the asset, pool and time services, so it boots on the whole host.
        using var boot = ScriptBoot.Start(wholeTree: true);

        Assert.True(boot.Reached("after LuaService"), string.Join("\n", boot.Messages.Concat(boot.Errors)));
        boot.Harness.Step();
        long frames = boot.Lua<long>("coroutine.frame.frames");
        boot.Harness.Step(5);
        Assert.Equal(frames + 5, boot.Lua<long>("coroutine.frame.frames"));
        Assert.Equal(new object?[] { true, true }, SL.Lua!.DoString("return package.loaded['preload.preload'].loaded, require('Service.MainService').ready", "chunk"));
        Assert.Contains(boot.Messages, m => m.EndsWith("lua service MainService started", StringComparison.Ordinal));
        Assert.Empty(boot.Errors);
    }

    [Fact]
    public void The_start_logs_its_steps_in_order()
    {
        using var boot = ScriptBoot.Start(Recording());
        string[] expected =
        [
            "AddSearchPath " + Util.DataPath + "lua",
            "AddSearchPath " + Util.AppContentPath + "lua",
            "Add Lua path: " + Util.DataPath + "lua",
            "Add Lua path: " + Util.AppContentPath + "lua",
            "load lua/Files.txt111",
            "ReadOrDownloadFileLines",
            "InitLuaBundle files.Length: 3",
            "Add Lua Bundle: lua/lua.kbundle",
            "Add Lua Bundle: lua/lua_preload.kbundle",
            "Add Lua Bundle: lua/lua_service.kbundle",
            "require luacompat",
            "finish InitStart start",
            "after LuaVmService",
        ];
        var steps = boot.Messages.Select(m => expected.FirstOrDefault(e => m.EndsWith(e, StringComparison.Ordinal))).OfType<string>().ToArray();
        Assert.Equal(expected, steps);
        Assert.True(boot.Lua<bool>("preloaded"));
        Assert.Equal("MainService", boot.Lua<string>("created"));
        var runner = SceneObject.Find("LuaUpdateRunner");
        Assert.NotNull(runner);
        Assert.Contains(runner, boot.Engine.Scenes.KeptObjectsScene.GetRootObjects());
    }

    [Theory]
    [InlineData("missing list", "The Lua bundle list lua/Files.txt was not found.")]
    [InlineData("blank line", "AddBundle Load File Error. bundleName:   ")]
    [InlineData("not a bundle", "AddBundle Load AssetBundle Error. bundleName:lua/fake.kbundle")]
    public void A_broken_bundle_list_ends_the_boot_with_the_VM_service_unregistered(string fault, string error)
    {
        using var boot = ScriptBoot.Start(Recording(), content =>
        {
            string list = Path.Combine(content, "lua", "Files.txt");
            switch (fault)
            {
                case "missing list": File.Delete(list); break;
                case "blank line": File.AppendAllText(list, "   \n"); break;
                default:
                    File.WriteAllText(Path.Combine(content, "lua", "fake.kbundle"), "not a zip");
                    File.AppendAllText(list, "lua/fake.kbundle\n");
                    break;
            }
        });

        Assert.Null(SL.Lua);
        Assert.False(boot.Reached("after LuaVmService"));
        Assert.Contains(boot.Errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void The_hooks_receive_the_Root_delta_and_the_unscaled_delta()
    {
        using var boot = ScriptBoot.Start(Recording());
        boot.Harness.Step(3);
        long before = Count("calls.update");
        boot.Harness.Step();
        Assert.Equal(before + 1, Count("calls.update"));
        Assert.Equal(0.02, (double)Last(1)!, 5);
        Assert.Equal(0.02, (double)Last(2)!, 5);
        Assert.Equal("float", Last(3));
        Assert.True(boot.Lua<long>("calls.fixed") > 0);
        Assert.Equal(0.02, boot.Lua<double>("calls.fixed_delta"), 5);
        Assert.True(boot.Lua<long>("calls.late") > 0);

        Timekeeper.Clock(Timeline.DefaultClockKey).Paused = true;
        boot.Harness.Step();
        Assert.Equal(0.0, (double)Last(1)!);
        Assert.Equal(0.02, (double)Last(2)!, 5);

        boot.Engine.SetPaused(true);
        boot.Engine.SetPaused(false);
        Assert.Equal(2L, Count("calls.pause"));
        Assert.Equal(new object?[] { true, false }, SL.Lua!.DoString("return calls.pause[1], calls.pause[2]", "chunk"));
    }

    private static object? Last(int field) => SL.Lua!.DoString("local u = calls.update[#calls.update] return u[" + field + "]", "chunk")[0];

    private static long Count(string table) => (long)SL.Lua!.DoString("return #" + table, "chunk")[0]!;

    [Fact]
    public void A_failing_script_stop_is_logged_and_the_rest_of_the_tree_stops_and_releases_the_VM()
    {
        using var boot = ScriptBoot.Start(Recording(mainService: """
            local Main = {}
            function Main:OnServiceStop() error("script stop failed") end
            return Main
            """), wholeTree: true);
        Assert.True(boot.Reached("after LuaService"), string.Join("\n", boot.Messages.Concat(boot.Errors)));
        var vm = SL.Lua!;

        boot.Engine.Quit();

        Assert.Contains(boot.Errors, e => e.Contains("script stop failed", StringComparison.Ordinal));
        Assert.Contains(boot.Messages, m => m.EndsWith("LuaVmService stop", StringComparison.Ordinal));
        Assert.Contains(boot.Messages, m => m.EndsWith("NetworkService stop", StringComparison.Ordinal));
        Assert.Contains(boot.Messages, m => m.EndsWith("AnalyticsService stop", StringComparison.Ordinal));
        Assert.Throws<InvalidOperationException>(() => vm.DoString("return 1", "chunk"));
    }

    [Fact]
    public void Absent_hooks_are_skipped()
    {
        using var boot = ScriptBoot.Start(Recording(luacompat: "coroutine.frame = { start = function(f, ...) return f(...) end }"));
        boot.Harness.Step(3);
        Assert.True(boot.Reached("after LuaService"));
        Assert.Empty(boot.Errors);
    }

    [Fact]
    public void Late_hooks_wait_for_the_runners_logic_start()
    {
        using var boot = ScriptBoot.Start(Recording());
        var late = (Framework.Scripting.LuaFunction)SL.Lua!.DoString("late_fresh = 0 return function() late_fresh = late_fresh + 1 end", "chunk")[0]!;
        var fresh = new SceneObject("fresh runner").AddComponent<LuaUpdateRunner>();
        fresh.SetLateUpdate(late);

        fresh.LateUpdate();
        Assert.Equal(0L, boot.Lua<long>("late_fresh"));
        boot.Harness.Step();
        Assert.Equal(1L, boot.Lua<long>("late_fresh"));
    }

    [Fact]
    public void The_per_frame_chunk_runs_the_generic_update_then_the_roots_own()
    {
        using var boot = ScriptBoot.Start(Recording());
        boot.Harness.Step(2);
        string order = string.Join(",", (SL.Lua!.DoString("return table.concat(require('Service.Service').order, ',')", "chunk")[0] as string)!.Split(',').TakeLast(4));
        Assert.Equal("generic,own,generic,own", order);

        boot.Engine.Quit();
        var stops = boot.Messages.Where(m => m is "generic stop" or "own stop" || m.Contains("Lua functions still held", StringComparison.Ordinal)).ToArray();
        Assert.Equal("generic stop", stops[0]);
        Assert.Equal("own stop", stops[1]);
        Assert.StartsWith("Lua functions still held by the host: ", stops[2]);
    }

    [Fact]
    public void A_root_without_its_own_update_still_gets_the_generic_call()
    {
        using var boot = ScriptBoot.Start(Recording(mainService: "return {}"));
        boot.Harness.Step(2);
        string order = (SL.Lua!.DoString("return table.concat(require('Service.Service').order, ',')", "chunk")[0] as string)!;
        Assert.StartsWith("generic,generic", order);
        Assert.DoesNotContain("own", order);
    }

    [Fact]
    public void An_error_in_the_entry_chunk_leaves_no_per_frame_chunk()
    {
        var scripts = Recording();
        scripts["preload/preload.lua"] = "error('preload broke')";
        using var boot = ScriptBoot.Start(scripts);
        boot.Harness.Step(3);

        Assert.Contains(boot.Errors, e => e.Contains("preload broke", StringComparison.Ordinal));
        Assert.Null(boot.Lua<string>("created"));
        Assert.Equal(0L, SL.Lua!.DoString("return #require('Service.Service').order", "chunk")[0]);
    }

    [Fact]
    public void The_stop_chunk_runs_while_the_VM_lives_and_the_VM_reports_what_the_host_holds()
    {
        using var boot = ScriptBoot.Start(Recording());
        boot.Harness.Step();
        var lua = SL.Lua!;
        var order = (Framework.Scripting.LuaTable)lua.DoString("return require('Service.Service').order", "chunk")[0]!;

        boot.Engine.Quit();

        Assert.Null(SL.Lua);
        Assert.Contains(boot.Messages, m => m.StartsWith("Lua functions still held by the host: ", StringComparison.Ordinal));
        Assert.False(order.IsAlive);
    }

    [Fact]
    public void DoFile_passes_the_module_name_as_a_value()
    {
        using var boot = ScriptBoot.Start(Recording());
        var service = Assert.IsType<Framework.Scripting.LuaTable>(SL.Lua!.DoFile("Service.Service")[0]);
        Assert.NotNull(service.GetFunction("CreateService"));
        var error = Assert.Throws<Framework.Scripting.LuaScriptException>(() => SL.Lua.DoFile("x\") injected = (\""));
        Assert.Contains("module 'x\") injected = (\"' not found", error.Message);
        Assert.Null(boot.Lua<object>("injected"));
    }

    [Fact]
    public void Scripts_read_SL_and_register_and_unregister_event_handlers()
    {
        using var boot = ScriptBoot.Start(Recording());
        object?[] results = SL.Lua!.DoString("""
            local SL = CS.Framework.Service.SL
            local seen = 0
            local function onPing(args) seen = seen + 1 return true end
            local time = SL.Time
            SL.Event:Register("ping", onPing)
            SL.Event:Post("ping")
            SL.Event:Unregister("ping", onPing)
            SL.Event:Post("ping")
            speed = 2.5
            return seen, time == SL.Time, tostring(time), SL.Lua:GetInPath(CS.System.Double, "speed")
            """, "chunk");
        Assert.Equal(1L, results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal(SL.Time.GetType().FullName, results[2]);
        Assert.Equal(2.5, results[3]);
    }

    [Fact]
    public void Debug_code_runs_once_when_its_text_ends_with_a_semicolon()
    {
        using var boot = ScriptBoot.Start(Recording());
        var debug = new SceneObject("debug").AddComponent<DebugLuaCode>();
        boot.Harness.Step();
        debug.pcall = "typed = (typed or 0) + 1";
        boot.Harness.Step(2);
        Assert.Equal(0L, boot.Lua<long>("DebugView.runs"));

        debug.pcall += ";";
        boot.Harness.Step(3);
        Assert.Equal(1L, boot.Lua<long>("DebugView.runs"));
        Assert.Equal(1L, boot.Lua<long>("typed"));
    }
}
