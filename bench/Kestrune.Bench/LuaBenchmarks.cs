using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework.Scripting;
using KeraLua;
using LuaFunction = Framework.Scripting.LuaFunction;

namespace Kestrune.Bench;

/// <summary>A host object the benchmark scripts read and call.</summary>
public sealed class LuaBenchProbe
{
    private static long _ticks;

    public double Speed { get; set; } = 1.5;

    public double X { get; private set; }

    public static long Tick() => ++_ticks;

    public void Move(double dx, double dy) => X += dx - dy;

    public int Apply(Func<int, int> f, int value) => f(value);
}

/// <summary>
/// The cost of each crossing between host and Lua, beside the same work done by a hand-written KeraLua binding in
/// the same process (the baseline of its category; the Ratio column is the figure to read): a script calling a
/// static method, reading and writing a property and calling a method with two doubles on a host object, and the
/// host calling the frame hook "_G_EventUpdate" with two doubles. Loop cases are reported per crossing. Where a C
/// compiler built the native trampoline, the "Lua wrapper path" cases show the same calls without it.
/// </summary>
/// <remarks>
/// The hand-written binding is what a careful author would write against KeraLua: the object is a userdata holding
/// a GC handle; its <c>__index</c> is a Lua function answering methods from a table and properties from a C function
/// that matches the key by the interned string's address, so it allocates nothing either.
/// </remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBenchmarks
{
    private const int Loop = 1000;

    private const string HookScript = "t = 0 function _G_EventUpdate(delta, unscaled) t = t + delta + unscaled end";

    private const string StaticLoop = "local P = CS.Kestrune.Bench.LuaBenchProbe return function() local s = 0 for i = 1, 1000 do s = s + P.Tick() end return s end";

    private const string ReadLoop = "return function(o) local s = 0 for i = 1, 1000 do s = s + o.Speed end return s end";

    private const string WriteLoop = "return function(o) for i = 1, 1000 do o.Speed = i end return 0 end";

    private const string MoveLoop = "return function(o) for i = 1, 1000 do o:Move(1.5, 0.5) end return 0 end";

    private const string CallbackLoop = "return function(o) local s = 0 local f = function(x) return x + 1 end for i = 1, 1000 do s = s + o:Apply(f, i) end return s end";

    private readonly LuaBenchProbe _probe = new();
    private LuaVm _vm = null!;
    private LuaFunction _hook = null!;
    private LuaFunction _static = null!;
    private LuaFunction _read = null!;
    private LuaFunction _write = null!;
    private LuaFunction _move = null!;
    private LuaFunction _callback = null!;
    private LuaVm _wrappedVm = null!;
    private LuaFunction _wrappedStatic = null!;
    private LuaFunction _wrappedRead = null!;
    private LuaFunction _wrappedWrite = null!;
    private LuaFunction _wrappedMove = null!;

    private RawBinding _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _vm = new LuaVm();
        _vm.DoString(HookScript, "chunk");
        _hook = _vm.GetFunction("_G_EventUpdate")!;
        _static = Loaded(StaticLoop);
        _read = Loaded(ReadLoop);
        _write = Loaded(WriteLoop);
        _move = Loaded(MoveLoop);
        _callback = Loaded(CallbackLoop);
        _raw = new RawBinding(_probe);
        _wrappedVm = new LuaVm(trampoline: false);
        _wrappedStatic = Loaded(_wrappedVm, StaticLoop);
        _wrappedRead = Loaded(_wrappedVm, ReadLoop);
        _wrappedWrite = Loaded(_wrappedVm, WriteLoop);
        _wrappedMove = Loaded(_wrappedVm, MoveLoop);
    }

    private LuaFunction Loaded(string chunk) => Loaded(_vm, chunk);

    private static LuaFunction Loaded(LuaVm vm, string chunk) => (LuaFunction)vm.DoString(chunk, "chunk")[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _vm.Dispose();
        _wrappedVm.Dispose();
        _raw.Dispose();
    }

    [BenchmarkCategory("hook"), Benchmark(Description = "_G_EventUpdate(delta, unscaled): LuaFunction.Call")]
    public void HookCall() => _hook.Call(0.016, 0.016);

    [BenchmarkCategory("hook"), Benchmark(Baseline = true, Description = "_G_EventUpdate(delta, unscaled): raw KeraLua")]
    public void HookCallRaw() => _raw.CallHook(0.016, 0.016);

    [BenchmarkCategory("static"), Benchmark(Description = "script calls a static method", OperationsPerInvoke = Loop)]
    public long StaticCall() => _static.Invoke<long>();

    [BenchmarkCategory("static"), Benchmark(Baseline = true, Description = "script calls a static method: raw KeraLua", OperationsPerInvoke = Loop)]
    public double StaticCallRaw() => _raw.Run(RawBinding.StaticLoop);

    // The same calls where the native trampoline is not built: each callback behind a Lua wrapper that raises its error.
    [BenchmarkCategory("static"), Benchmark(Description = "script calls a static method: Lua wrapper path", OperationsPerInvoke = Loop)]
    public long StaticCallWrapped() => _wrappedStatic.Invoke<long>();

    [BenchmarkCategory("get"), Benchmark(Description = "script reads a property", OperationsPerInvoke = Loop)]
    public double PropertyRead() => _read.Invoke<LuaBenchProbe, double>(_probe);

    [BenchmarkCategory("get"), Benchmark(Baseline = true, Description = "script reads a property: raw KeraLua", OperationsPerInvoke = Loop)]
    public double PropertyReadRaw() => _raw.Run(RawBinding.ReadLoop);

    [BenchmarkCategory("get"), Benchmark(Description = "script reads a property: Lua wrapper path", OperationsPerInvoke = Loop)]
    public double PropertyReadWrapped() => _wrappedRead.Invoke<LuaBenchProbe, double>(_probe);

    [BenchmarkCategory("set"), Benchmark(Description = "script writes a property", OperationsPerInvoke = Loop)]
    public double PropertyWrite() => _write.Invoke<LuaBenchProbe, double>(_probe);

    [BenchmarkCategory("set"), Benchmark(Baseline = true, Description = "script writes a property: raw KeraLua", OperationsPerInvoke = Loop)]
    public double PropertyWriteRaw() => _raw.Run(RawBinding.WriteLoop);

    [BenchmarkCategory("set"), Benchmark(Description = "script writes a property: Lua wrapper path", OperationsPerInvoke = Loop)]
    public double PropertyWriteWrapped() => _wrappedWrite.Invoke<LuaBenchProbe, double>(_probe);

    [BenchmarkCategory("method"), Benchmark(Description = "script calls o:Move(dx, dy)", OperationsPerInvoke = Loop)]
    public double MethodCall() => _move.Invoke<LuaBenchProbe, double>(_probe);

    [BenchmarkCategory("method"), Benchmark(Baseline = true, Description = "script calls o:Move(dx, dy): raw KeraLua", OperationsPerInvoke = Loop)]
    public double MethodCallRaw() => _raw.Run(RawBinding.MoveLoop);

    [BenchmarkCategory("method"), Benchmark(Description = "script calls o:Move(dx, dy): Lua wrapper path", OperationsPerInvoke = Loop)]
    public double MethodCallWrapped() => _wrappedMove.Invoke<LuaBenchProbe, double>(_probe);

    [BenchmarkCategory("callback"), Benchmark(Description = "host call with a Lua callback", OperationsPerInvoke = Loop)]
    public long CallbackCall() => _callback.Invoke<LuaBenchProbe, long>(_probe);

    /// <summary>The hand-written KeraLua binding of the probe: one userdata, C functions by delegate.</summary>
    private sealed class RawBinding : IDisposable
    {
        public const int StaticLoop = 0;
        public const int ReadLoop = 1;
        public const int WriteLoop = 2;
        public const int MoveLoop = 3;

        private readonly Lua _lua = new();
        private readonly GCHandle _handle;
        private readonly KeraLua.LuaFunction _tick;
        private readonly KeraLua.LuaFunction _index;
        private readonly KeraLua.LuaFunction _newIndex;
        private readonly KeraLua.LuaFunction _moveFunction;
        private readonly int _hookRef;
        private readonly int[] _loops = new int[4];
        private readonly IntPtr _speedKey;

        public RawBinding(LuaBenchProbe probe)
        {
            _handle = GCHandle.Alloc(probe);
            _tick = _ => { _lua.PushInteger(LuaBenchProbe.Tick()); return 1; };
            _index = _ =>
            {
                if (_lua.ToPointer(2) != _speedKey) { _lua.PushNil(); return 1; }
                _lua.PushNumber(Self().Speed);
                return 1;
            };
            _newIndex = _ =>
            {
                if (_lua.ToPointer(2) == _speedKey) Self().Speed = _lua.ToNumber(3);
                return 0;
            };
            _moveFunction = _ =>
            {
                Self().Move(_lua.ToNumber(2), _lua.ToNumber(3));
                return 0;
            };

            _lua.PushString("Speed");
            _speedKey = _lua.ToPointer(-1);
            _lua.SetField((int)LuaRegistry.Index, "speed key");

            _lua.NewTable();
            _lua.PushCFunction(_tick);
            _lua.SetField(-2, "Tick");
            _lua.SetGlobal("P");

            IntPtr block = _lua.NewUserData(IntPtr.Size);
            Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(_handle));
            _lua.NewMetaTable("probe");
            _lua.LoadString("local move, get = ... local methods = { Move = move } return function(o, k) local m = methods[k] if m ~= nil then return m end return get(o, k) end");
            _lua.PushCFunction(_moveFunction);
            _lua.PushCFunction(_index);
            _lua.Call(2, 1);
            _lua.SetField(-2, "__index");
            _lua.PushCFunction(_newIndex);
            _lua.SetField(-2, "__newindex");
            _lua.SetMetaTable(-2);
            _lua.SetGlobal("o");

            _lua.DoString(LuaBenchmarks.HookScript);
            _lua.GetGlobal("_G_EventUpdate");
            _hookRef = _lua.Ref(LuaRegistry.Index);
            string[] loops =
            [
                LuaBenchmarks.StaticLoop.Replace("CS.Kestrune.Bench.LuaBenchProbe", "P", StringComparison.Ordinal), LuaBenchmarks.ReadLoop, LuaBenchmarks.WriteLoop, LuaBenchmarks.MoveLoop,
            ];
            for (int i = 0; i < loops.Length; i++)
            {
                _lua.DoString(loops[i]);
                _loops[i] = _lua.Ref(LuaRegistry.Index);
            }
        }

        private LuaBenchProbe Self() => (LuaBenchProbe)GCHandle.FromIntPtr(Marshal.ReadIntPtr(_lua.ToUserData(1))).Target!;

        public void CallHook(double a, double b)
        {
            _lua.RawGetInteger(LuaRegistry.Index, _hookRef);
            _lua.PushNumber(a);
            _lua.PushNumber(b);
            _lua.PCall(2, 0, 0);
        }

        public double Run(int loop)
        {
            _lua.RawGetInteger(LuaRegistry.Index, _loops[loop]);
            _lua.GetGlobal("o");
            _lua.PCall(1, 1, 0);
            double result = _lua.ToNumber(-1);
            _lua.Pop(1);
            return result;
        }

        public void Dispose()
        {
            _lua.Dispose();
            _handle.Free();
        }
    }
}
