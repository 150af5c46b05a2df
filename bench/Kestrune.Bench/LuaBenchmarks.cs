using BenchmarkDotNet.Attributes;
using Framework.Scripting;

namespace Kestrune.Bench;

/// <summary>A host object the benchmark scripts read and call.</summary>
public sealed class LuaBenchProbe
{
    public double Speed { get; set; } = 1.5;

    public int Apply(Func<int, int> f, int value) => f(value);
}

/// <summary>
/// The cost of crossing between host and Lua: the frame hook "_G_EventUpdate" (host to Lua, two doubles), a script
/// reading a host property, and a host call that calls a Lua function back. Each beside the same work done with
/// raw KeraLua calls (a hand-written binding) and, for the script-side cases, through NLua's own import.
/// Loop cases are reported per iteration.
/// </summary>
[MemoryDiagnoser]
public class LuaBenchmarks
{
    private const int Loop = 1000;

    private const string HookScript = "t = 0 function _G_EventUpdate(delta, unscaled) t = t + delta + unscaled end";

    private const string ReadLoop = "return function(o) local s = 0 for i = 1, 1000 do s = s + o.Speed end return s end";

    private const string CallbackLoop = "return function(o) local s = 0 local f = function(x) return x + 1 end for i = 1, 1000 do s = s + o:Apply(f, i) end return s end";

    private readonly LuaBenchProbe _probe = new();
    private LuaVm _vm = null!;
    private LuaFunction _hook = null!;
    private LuaFunction _read = null!;
    private LuaFunction _callback = null!;

    private KeraLua.Lua _raw = null!;
    private int _rawHookRef;
    private int _rawReadRef;
    private KeraLua.LuaFunction _rawSpeed = null!;

    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaRead = null!;
    private NLua.LuaFunction _nluaCallback = null!;

    [GlobalSetup]
    public void Setup()
    {
        _vm = new LuaVm();
        _vm.DoString(HookScript, "chunk");
        _hook = _vm.GetFunction("_G_EventUpdate")!;
        _read = (LuaFunction)_vm.DoString(ReadLoop, "chunk")[0]!;
        _callback = (LuaFunction)_vm.DoString(CallbackLoop, "chunk")[0]!;

        _raw = new KeraLua.Lua();
        _raw.DoString(HookScript);
        _raw.GetGlobal("_G_EventUpdate");
        _rawHookRef = _raw.Ref(KeraLua.LuaRegistry.Index);
        // The hand-written binding: a C function that returns the property of the one probe.
        _rawSpeed = state =>
        {
            KeraLua.Lua.FromIntPtr(state).PushNumber(_probe.Speed);
            return 1;
        };
        _raw.Register("speed", _rawSpeed);
        _raw.DoString("return function() local s = 0 for i = 1, 1000 do s = s + speed() end return s end");
        _rawReadRef = _raw.Ref(KeraLua.LuaRegistry.Index);

        _nlua = new NLua.Lua();
        _nlua.DoString(ReadLoop.Replace("return function", "nread = function", StringComparison.Ordinal));
        _nlua.DoString(CallbackLoop.Replace("return function", "ncall = function", StringComparison.Ordinal));
        _nluaRead = _nlua.GetFunction("nread");
        _nluaCallback = _nlua.GetFunction("ncall");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _vm.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Description = "_G_EventUpdate(delta, unscaled): LuaFunction.Call")]
    public void HookCall() => _hook.Call(0.016, 0.016);

    [Benchmark(Description = "_G_EventUpdate(delta, unscaled): raw KeraLua")]
    public void HookCallRaw()
    {
        _raw.RawGetInteger(KeraLua.LuaRegistry.Index, _rawHookRef);
        _raw.PushNumber(0.016);
        _raw.PushNumber(0.016);
        _raw.PCall(2, 0, 0);
    }

    [Benchmark(Description = "script reads a host property (per read)", OperationsPerInvoke = Loop)]
    public double PropertyRead() => _read.Invoke<LuaBenchProbe, double>(_probe);

    [Benchmark(Description = "script reads a host property (per read): raw KeraLua function", OperationsPerInvoke = Loop)]
    public double PropertyReadRaw()
    {
        _raw.RawGetInteger(KeraLua.LuaRegistry.Index, _rawReadRef);
        _raw.PCall(0, 1, 0);
        double result = _raw.ToNumber(-1);
        _raw.Pop(1);
        return result;
    }

    [Benchmark(Description = "script reads a host property (per read): NLua", OperationsPerInvoke = Loop)]
    public object PropertyReadNLua() => _nluaRead.Call(_probe)[0];

    [Benchmark(Description = "host call with a Lua callback (per call)", OperationsPerInvoke = Loop)]
    public long CallbackCall() => _callback.Invoke<LuaBenchProbe, long>(_probe);

    [Benchmark(Description = "host call with a Lua callback (per call): NLua", OperationsPerInvoke = Loop)]
    public object CallbackCallNLua() => _nluaCallback.Call(_probe)[0];
}
