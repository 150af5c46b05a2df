/*
 * Runs short Lua chunks against ScriptProbe and .NET types to pin down how values, overloads,
 * errors, events and modules cross between script and host. Most tests use the _vm made for each
 * test, and Run puts the Probe line before a chunk and returns its first result. Tests of raised
 * errors go through Crossed and NewVm instead, so that each case runs with the native trampoline
 * and with the Lua wrapper. The later tests cover the host's side: functions, paths, compiled
 * chunks, module searchers and tables.
 */
using Framework.Scripting;

namespace Kestrune.Tests.Scripting;

/// <summary>How scripts reach host types through <c>CS</c>, run against a real Lua 5.4 VM.</summary>
// Its VM writes to the process-wide engine log, which the engine collection's tests read.
[Collection("Engine")]
public sealed class LuaBindingTests : IDisposable
{
    private const string Probe = "local Probe = CS.Kestrune.Tests.Scripting.ScriptProbe\n";

    private readonly LuaVm _vm = new();

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// A chunk that returns nothing gives null, the same as one that returns nil.
    /// </summary>
    private object? Run(string chunk) => _vm.DoString(Probe + chunk, "chunk") is [var first, ..] ? first : null;

    /// <summary>
    /// Overloads follow the Lua subtype, so 2.0 picks double although its value is whole. Numeric
    /// strings convert where only a number fits, as in Add('2', '3'), but Kind('1') keeps the
    /// string overload. An out value comes back as a further result: TryHalf(8) gives true and 4.
    /// Host lists count from zero: after adding 4 and 5, Count 2 plus l[1], which is 5, makes 7.
    /// </summary>
    [Theory]
    [InlineData("return Probe():Kind(1)", "int")]
    [InlineData("return Probe():Kind(1.5)", "double")]
    [InlineData("return Probe():Kind(2.0)", "double")]
    [InlineData("return Probe():Kind('x')", "string")]
    [InlineData("return Probe.TypeOfNumber(7)", "Int64")]
    [InlineData("return Probe.TypeOfNumber(7.0)", "Double")]
    [InlineData("return math.type(Probe().Count)", "integer")]
    [InlineData("return math.type(Probe().Speed)", "float")]
    [InlineData("return Probe('named').Name", "named")]
    [InlineData("return Probe.Shared.Name", "shared")]
    [InlineData("return tostring(Probe.Answer == 42)", "true")]
    [InlineData("return tostring(CS.Kestrune.Tests.Scripting.ProbeMode.Running)", "3")]
    [InlineData("local p = Probe() p.Mode = CS.Kestrune.Tests.Scripting.ProbeMode.Running return tostring(p.Mode)", "3")]
    [InlineData("local p = Probe() return tostring(p:Add(1)) .. ',' .. tostring(p:Add(1, 2))", "11,3")]
    [InlineData("local p = Probe() p.Speed = '2.5' return tostring(p:Add('2', '3')) .. ',' .. p.Speed", "5,2.5")]
    [InlineData("return Probe():Kind('1')", "string")]
    [InlineData("local ok, half = Probe():TryHalf(8) return tostring(ok) .. ',' .. half", "true,4")]
    [InlineData("return Probe():Describe(CS.System.String)", "String")]
    [InlineData("return Probe():Make(CS.System.Text.StringBuilder):Append('made'):ToString()", "made")]
    [InlineData("return tostring(Probe():Apply(function(x) return x * 2 end, 21))", "42")]
    [InlineData("local p = Probe() return tostring(p.Numbers[1]) .. ',' .. #p.Numbers", "20,3")]
    [InlineData("local v = CS.System.Numerics.Vector2(1.5, 2) return tostring(v.X + v.Y)", "3.5")]
    [InlineData("local v = CS.System.Numerics.Vector2() return tostring(v.X)", "0.0")]
    [InlineData("local p = Probe() p.Position = CS.System.Numerics.Vector2(3, 4) return tostring(p.Position.Y)", "4.0")]
    [InlineData("return tostring(Probe.Shared == Probe.Shared and rawequal(Probe.Shared, Probe.Shared))", "true")]
    [InlineData("return tostring(Probe().NoSuchMember)", "nil")]
    [InlineData("return typeof(Probe).Name", "ScriptProbe")]
    [InlineData("return CS.System.Collections.Generic['List`1'] ~= nil and 'generic' or 'none'", "generic")]
    [InlineData("return tostring(CS.No)", "nil")]
    [InlineData("local l = CS.System.Collections.Generic.List(CS.System.Int32)() l:Add(4) l:Add(5) return tostring(l.Count + l[1])", "7")]
    [InlineData("local d = CS.System.Collections.Generic.Dictionary(CS.System.String, CS.System.Int32)() d:Add('a', 1) return tostring(d:ContainsKey('a'))", "true")]
    [InlineData("return typeof(CS.System.Collections.Generic.List(CS.System.String)).Name", "List`1")]
    [InlineData("local T = CS.System.Collections.Generic.List(CS.System.Int32) return tostring(rawequal(T, CS.System.Collections.Generic.List(CS.System.Int32)))", "true")]
    public void Scripts_reach_host_members(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// Argument numbers in the messages count self: the first written argument of Probe():Add is
    /// #2, while that of the static Probe.Check is #1.
    /// </summary>
    public static TheoryData<bool, string, string> Misuse => Crossed(
        ("Probe():Fail()", "System.InvalidOperationException: probe failed"),
        ("Probe().Kind(1)", "call it with ':'"),
        ("Probe():Kind(true)", "no overload of 'ScriptProbe.Kind' takes (boolean)"),
        ("Probe():Add('a')", "bad argument #2 to 'ScriptProbe.Add' (number expected, got string)"),
        ("Probe():Add(1.5)", "number has no integer representation"),
        ("Probe().Speed = 'fast'", "bad value for 'ScriptProbe.Speed' (number expected, got string)"),
        ("Probe().Listeners = 3", "'ScriptProbe.Listeners' cannot be assigned"),
        ("Probe().Typo = 3", "has no member 'Typo'"),
        ("CS.System.Collections.Generic.List()", "List<T> takes 1 type argument(s), not 0"),
        ("CS.System.Collections.Generic.List(3)", "bad argument #1 to 'List<T>' (type table expected, got integer)"),
        ("Probe.Check(-1)", "System.ArgumentOutOfRangeException: must not be negative"),
        ("Probe.Check()", "bad argument #1 to 'ScriptProbe.Check' (number expected, got nil)"),
        ("local x = Probe().Broken", "System.InvalidOperationException: probe broken"),
        ("Probe():TryHalf('x')", "bad argument #2 to 'ScriptProbe.TryHalf' (number expected, got string)"),
        ("Probe(1, 2, 3)", "no overload of 'ScriptProbe.new' takes (integer, integer, integer)"),
        ("local n = #Probe()", "attempt to get length of a ScriptProbe value"),
        ("Probe.Answer = 1", "'ScriptProbe.Answer' cannot be assigned"));

    /// <summary>Each case on both ways a callback's error is raised: the native trampoline and the Lua wrapper.</summary>
    internal static TheoryData<bool, string, string> Crossed(params (string Chunk, string Message)[] cases)
    {
        // The 17 misuse cases give 34 rows, all trampoline rows first.
        var data = new TheoryData<bool, string, string>();
        foreach (bool trampoline in new[] { true, false })
            foreach (var (chunk, message) in cases) data.Add(trampoline, chunk, message);
        return data;
    }

    /// <summary>
    /// Skip.If works by throwing, so callers must be marked SkippableTheory or SkippableFact; under
    /// a plain Theory the skip would count as a failure.
    /// </summary>
    internal static LuaVm NewVm(bool trampoline)
    {
        Skip.If(trampoline && !LuaTrampoline.IsAvailable, "the native trampoline was not built here (no C compiler)");
        return new LuaVm(trampoline);
    }

    [SkippableTheory]
    [MemberData(nameof(Misuse))]
    public void Misuse_raises_a_Lua_error_at_the_script_line(bool trampoline, string chunk, string message)
    {
        using LuaVm vm = NewVm(trampoline);
        var error = Assert.Throws<LuaScriptException>(() => vm.DoString(Probe + chunk, "chunk"));
        Assert.Contains(message, error.Message);
        Assert.StartsWith("[string \"chunk\"]:2:", error.Message);
    }

    [SkippableTheory]
    [MemberData(nameof(Misuse))]
    public void Misuse_is_caught_by_pcall_and_inside_coroutines_with_the_line(bool trampoline, string chunk, string message)
    {
        using LuaVm vm = NewVm(trampoline);
        object?[] caught = vm.DoString(Probe + $$"""
            local ok, e = pcall(function() {{chunk}} end)
            local co = coroutine.create(function() {{chunk}} end)
            local resumed, e2 = coroutine.resume(co)
            return ok, e, resumed, e2, coroutine.status(co)
            """, "chunk");
        Assert.Equal(false, caught[0]);
        Assert.Contains(message, (string)caught[1]!);
        Assert.StartsWith("[string \"chunk\"]:2:", (string)caught[1]!);
        Assert.Equal(false, caught[2]);
        Assert.StartsWith("[string \"chunk\"]:3:", (string)caught[3]!);
        // An error ends the coroutine for good, but the VM that ran it must still evaluate the
        // next chunk.
        Assert.Equal("dead", caught[4]);
        Assert.Equal(3L, vm.DoString("return 1 + 2", "chunk")[0]);
    }

    [SkippableFact]
    public void The_trampoline_is_built_and_taken_where_a_C_compiler_is_found()
    {
        // Looks for a program named cc in each PATH directory. Without one the trampoline cannot
        // be expected, and the test is skipped.
        bool compiler = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "cc")));
        Skip.IfNot(compiler && !OperatingSystem.IsWindows(), "no C compiler here: the Lua wrappers raise the errors");
        Assert.True(LuaTrampoline.IsAvailable);
        // A VM made without an argument takes the trampoline where it is available; passing false
        // forces the wrappers.
        Assert.True(_vm.Proxies.UsesTrampoline);
        using var wrapped = new LuaVm(trampoline: false);
        Assert.False(wrapped.Proxies.UsesTrampoline);
    }

    [Fact]
    public void Require_finds_no_native_library_and_no_loose_file()
    {
        // Stock Lua 5.4 starts with four searchers and has package.loadlib; here two searchers
        // remain and loadlib is nil.
        Assert.Equal(new object?[] { 2L, "", "", true }, _vm.DoString("return #package.searchers, package.cpath, package.path, package.loadlib == nil", "chunk"));
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString("require 'socket.core'", "chunk"));
        Assert.Contains("module 'socket.core' not found", error.Message);
        // When require fails, it lists each place it tried, so a file name ending in .so or .lua
        // would show that a file searcher is still at work.
        Assert.DoesNotContain(".so'", error.Message);
        Assert.DoesNotContain(".lua'", error.Message);
    }

    [Fact]
    public void Extension_methods_of_registered_classes_read_as_methods()
    {
        _vm.AddExtensionMethods(typeof(Framework.ExtensionMethods.EngineObjectExtension));
        _vm.SetGlobal("v", new System.Numerics.Vector3(1, 2, 3));
        Assert.Equal(3.0, _vm.DoString("return v:Clone().Z", "chunk")[0]);
        // Clone must be found and NoSuch must be nil for this to be meaningful; the call above has
        // already shown that Clone exists.
        Assert.Equal(false, _vm.DoString("return v.Clone ~= nil and v.NoSuch ~= nil", "chunk")[0]);
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Host_errors_are_catchable_with_pcall_and_the_VM_stays_usable(bool trampoline)
    {
        using LuaVm vm = NewVm(trampoline);
        // Anything left on the Lua stack by a raised host error would pile up over 1000 rounds and
        // break the VM or the sum that follows.
        for (int i = 0; i < 1000; i++)
            Assert.Equal(false, vm.DoString(Probe + "local ok = pcall(function() Probe():Fail() end) return ok", "chunk")[0]);
        Assert.Equal(3L, vm.DoString("return 1 + 2", "chunk")[0]);
    }

    [Fact]
    public void Event_handlers_added_and_removed_with_the_same_function_match()
    {
        var probe = new ScriptProbe();
        _vm.SetGlobal("probe", probe);
        // The handler is added twice, so the first Say is heard twice. One Remove leaves one
        // handler, the second leaves none, and "never" is not heard. This works only if the same
        // Lua function always turns into an equal delegate, since Remove compares delegates.
        _vm.DoString("""
            heard = {}
            local function onSaid(text) heard[#heard + 1] = text end
            probe.Said:Add(onSaid)
            probe.Said:Add(onSaid)
            probe:Say("twice")
            probe.Said:Remove(onSaid)
            probe:Say("once")
            probe.Said:Remove(onSaid)
            probe:Say("never")
            """, "chunk");
        Assert.Equal(0, probe.Listeners);
        Assert.Equal("twice,twice,once", string.Join(",", _vm.DoString("return table.concat(heard, ',')", "chunk")));
    }

    [Fact]
    public void The_same_function_gives_the_same_delegate()
    {
        var probe = new ScriptProbe();
        _vm.SetGlobal("probe", probe);
        // The global first keeps the delegate as read back after the first assignment, and f is
        // then assigned again.
        _vm.DoString("local function f(a, b) end probe.Hook = f first = probe.Hook probe.Hook = f", "chunk");
        Action<double, double>? second = probe.Hook;
        _vm.DoString("probe.Hook = first", "chunk");
        // Handing the kept delegate back must give the same object as converting f a second time
        // did.
        Assert.Same(second, probe.Hook);
    }

    [Fact]
    public void Host_calls_keep_integers_and_floats_distinct()
    {
        _vm.DoString("function kinds(a, b) return math.type(a) .. ',' .. math.type(b) end", "chunk");
        using LuaFunction kinds = _vm.GetFunction("kinds")!;
        // Both arguments have the value 1, so only the host type can decide the subtype: int and
        // long arrive as integer, double and float as float.
        Assert.Equal("integer,float", kinds.Invoke<int, double, string>(1, 1.0));
        Assert.Equal("float,integer", kinds.CallResults(1.0f, 1L)[0]);
    }

    [Fact]
    public void A_host_call_from_inside_a_coroutine_returns_to_that_coroutine()
    {
        // The second host call comes after a yield, so its result must go to the resumed coroutine
        // and not to the main thread. The parts are "inner" from the yield and 5 from Add(2, 3).
        object? result = Run("""
            local co = coroutine.create(function(p)
              local name = p.Name
              coroutine.yield(name)
              return p:Add(2, 3)
            end)
            local _, first = coroutine.resume(co, Probe('inner'))
            local _, second = coroutine.resume(co)
            return first .. second
            """);
        Assert.Equal("inner5", result);
    }

    /// <summary>
    /// A missing field, a value that cannot convert such as 'x', and a path whose first step is nil
    /// all give the default, without an error. level exists only through __index, so the path is
    /// read with metatables respected, and its integer 3 becomes 3.0.
    /// </summary>
    [Theory]
    [InlineData("config.speed", 2.5)]
    [InlineData("config.nested.level", 3.0)]
    [InlineData("config.missing", 0.0)]
    [InlineData("config.name", 0.0)]
    [InlineData("nothing.at.all", 0.0)]
    public void GetInPath_converts_or_gives_default(string path, double expected)
    {
        _vm.DoString("config = { speed = 2.5, name = 'x', nested = setmetatable({}, { __index = { level = 3 } }) }", "chunk");
        Assert.Equal(expected, _vm.GetInPath<double>(path));
    }

    [Fact]
    public void LoadString_compiles_without_running_and_DoString_returns_every_result()
    {
        var tick = _vm.LoadString<Func<long>>("counter = (counter or 0) + 1 return counter", "tick");
        // The counter is still nil here, which shows that loading compiled the chunk without
        // running it. Each call of tick then runs the whole chunk again on the same globals.
        Assert.Null(_vm.GetInPath<object>("counter"));
        Assert.Equal(1L, tick());
        Assert.Equal(2L, tick());
        Assert.Equal(new object?[] { 1L, "two", 3.5, true, null, 6L }, _vm.DoString("return 1, 'two', 3.5, true, nil, 6", "chunk"));
        // A syntax error surfaces while loading, before there is a delegate to call, and carries
        // the given chunk name.
        var error = Assert.Throws<LuaScriptException>(() => _vm.LoadString<Action>("this is not lua", "broken"));
        Assert.Contains("[string \"broken\"]:1:", error.Message);
    }

    [Fact]
    public void A_searcher_supplies_modules_after_preload_and_explains_misses()
    {
        var asked = new List<string>();
        _vm.PreloadSource("native.mod", "return { kind = 'preloaded' }");
        // The first function returns the source as bytes, or null for a miss; the second supplies
        // the text that require adds to its error. Inside a module, ... holds the name that
        // require was given.
        _vm.AddSearcher(
            name => { asked.Add(name); return name == "Game.Rules" ? "return { name = ... }"u8.ToArray() : null; },
            name => "\n\tno file '" + name + "' in the test bundles");
        Assert.Equal("Game.Rules", _vm.DoString("return require('Game.Rules').name", "chunk")[0]);
        Assert.Equal("preloaded", _vm.DoString("return require('native.mod').kind", "chunk")[0]);
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString("require('Missing.Module')", "chunk"));
        Assert.Contains("no file 'Missing.Module' in the test bundles", error.Message);
        // native.mod is absent from the list because preloaded modules are found before an added
        // searcher is asked.
        Assert.Equal(["Game.Rules", "Missing.Module"], asked);
    }

    [Fact]
    public void A_module_with_a_syntax_error_fails_require_with_its_name()
    {
        // This searcher answers for any name, so the failure comes from compiling the module and
        // not from finding it. The chunk name in the error has the dots of the module name turned
        // into slashes.
        _vm.AddSearcher(name => "local = broken"u8.ToArray());
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString("require('Bad.Module')", "chunk"));
        Assert.Contains("error loading module 'Bad.Module'", error.Message);
        Assert.Contains("Bad/Module.lua:1:", error.Message);
    }

    [Fact]
    public void Tables_held_by_the_host_read_through_metatables_and_call_with_self()
    {
        // value lies in the table itself, while Greet is reachable only through __index.
        LuaTable table = (LuaTable)_vm.DoString("""
            local Class = { Greet = function(self, who) self.last = who return 'hi' end }
            return setmetatable({ value = 7 }, { __index = Class })
            """, "chunk")[0]!;
        Assert.Equal(7L, table.Get<long>("value"));
        // The result tells whether the method was found and is not what it returned. Greet writes
        // to self.last, so reading "last" from the table afterwards proves that the table was
        // passed as self.
        Assert.True(table.CallMethod("Greet", "you"));
        Assert.Equal("you", table["last"]);
        Assert.False(table.CallMethod("Absent"));
    }

    [Fact]
    public void The_VM_runs_on_the_optimised_library_of_the_pinned_KeraLua()
    {
        // An older KeraLua brought in by another package ships an unoptimised Lua build under the same name.
        Assert.True(typeof(KeraLua.Lua).Assembly.GetName().Version >= new Version(1, 4, 11));
        Assert.Equal("Lua 5.4", _vm.DoString("return _VERSION", "chunk")[0]);
    }
}
