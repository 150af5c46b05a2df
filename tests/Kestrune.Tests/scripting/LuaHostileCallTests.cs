using Framework.Scripting;

namespace Kestrune.Tests.Scripting;

/// <summary>Host calls that fail badly or are tampered with from Lua: each is a Lua error, never a crash or a success.</summary>
[Collection("Engine")]
public sealed class LuaHostileCallTests
{
    private const string Hostile = "local H = CS.Kestrune.Tests.Scripting.HostileProbe\nlocal Probe = CS.Kestrune.Tests.Scripting.ScriptProbe\n";

    private static LuaVm NewVm(bool trampoline) => LuaBindingTests.NewVm(trampoline);

    private static (bool Ok, string Message) RunCaught(LuaVm vm, string chunk)
    {
        object?[] r = vm.DoString(Hostile + chunk, "chunk");
        return ((bool)r[0]!, (string)r[1]!);
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_exception_that_cannot_describe_itself_still_fails_the_call(bool trampoline)
    {
        using LuaVm vm = NewVm(trampoline);
        var (ok, message) = RunCaught(vm, "return pcall(H.FailUnreadable)");
        Assert.False(ok);
        Assert.Contains(typeof(UnreadableException).FullName!, message);
    }

    [SkippableTheory]
    [InlineData(true, "return pcall(function() local f = H.FailLong debug.setupvalue(f, 1, 'x') return f(3) end)")]
    [InlineData(true, "return pcall(function() local f = H.FailLong debug.setupvalue(f, 1, io.stdout) return f(3) end)")]
    [InlineData(true, "return pcall(function() local f = H.FailLong debug.setupvalue(f, 1, Probe()) return f(3) end)")]
    [InlineData(true, "return pcall(function() debug.setupvalue(getmetatable(Probe()).__index, 1, io.stdout) return Probe().Name end)")]
    [InlineData(false, "local _, c = debug.getupvalue(H.FailLong, 1) debug.setupvalue(c, 1, io.stdout) return select(2, pcall(c, 3)) == nil, select(3, pcall(c, 3))")]
    public void A_host_callback_whose_first_upvalue_was_replaced_raises_instead_of_crashing(bool trampoline, string chunk)
    {
        using LuaVm vm = NewVm(trampoline);
        var (_, message) = RunCaught(vm, chunk);
        Assert.Contains("host callback without its VM", message);
        Assert.Equal(3L, vm.DoString("return 1 + 2", "chunk")[0]);
    }

    [SkippableTheory]
    [InlineData(true, "local function f(n) return H.Apply(f, n + 1) end return pcall(f, 0)")]
    [InlineData(false, "local function f(n) return H.Apply(f, n + 1) end return pcall(f, 0)")]
    [InlineData(true, "local function f(n) return Probe():Apply(f, n + 1) end return pcall(f, 0)")]
    [InlineData(false, "local function f(n) return Probe():Apply(f, n + 1) end return pcall(f, 0)")]
    public void Endless_recursion_through_host_calls_is_a_stack_overflow_error(bool trampoline, string chunk)
    {
        using LuaVm vm = NewVm(trampoline);
        var (ok, message) = RunCaught(vm, chunk);
        Assert.False(ok);
        Assert.Contains("stack overflow", message);
        Assert.Equal(3L, vm.DoString("return 1 + 2", "chunk")[0]);
    }
    public static TheoryData<bool, string, string> Unwinding => LuaBindingTests.Crossed(
        ("return pcall(function() local x <close> = setmetatable({}, {__close = function() H.FailLong(7) end}) H.FailLong(3) end)", "xxxxxxx"),
        ("local co = coroutine.wrap(function() return H.Apply(function(x) coroutine.yield(x) return x end, 1) end) return pcall(co)", "attempt to yield"),
        ("return xpcall(H.FailLong, function(m) return H.Apply(function(n) return n end, #m) .. ' long' end, 4)", "38 long"),
        ("setmetatable({}, {__gc = function() H.FailLong(1) end}) collectgarbage() collectgarbage() return pcall(H.FailLong, 2)", "xx"));

    [SkippableTheory]
    [MemberData(nameof(Unwinding))]
    public void Host_errors_while_Lua_unwinds_closes_collects_or_yields_stay_Lua_errors(bool trampoline, string chunk, string message)
    {
        using LuaVm vm = NewVm(trampoline);
        var (_, caught) = RunCaught(vm, chunk);
        Assert.Contains(message, caught);
        Assert.Equal(3L, vm.DoString("return 1 + 2", "chunk")[0]);
    }
}
