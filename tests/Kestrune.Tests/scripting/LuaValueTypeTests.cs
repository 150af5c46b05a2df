using System.Numerics;
using Framework.Scripting;

namespace Kestrune.Tests.Scripting;

/// <summary>Structs crossing into Lua by value: their semantics, and that making many costs no host slot.</summary>
// Its VM writes to the process-wide engine log, which the engine collection's tests read.
[Collection("Engine")]
public sealed class LuaValueTypeTests : IDisposable
{
    private const string Prelude = "local V3 = CS.System.Numerics.Vector3 local Counter = CS.Kestrune.Tests.Scripting.ScriptCounter\n";

    private readonly LuaVm _vm = new();

    public void Dispose() => _vm.Dispose();

    private object? Run(string chunk) => _vm.DoString(Prelude + chunk, "chunk") is [var first, ..] ? first : null;

    [Theory]
    [InlineData("local v = V3(1, 2, 3) v.X = 5 return tostring(v.X + v.Z)", "8.0")]
    [InlineData("local v = V3(1, 2, 3) local w = v w.Y = 7 return tostring(v.Y)", "7.0")]
    [InlineData("local c = Counter() c:Bump() c:Bump() return tostring(c.Value)", "2")]
    [InlineData("return tostring(V3(1, 2, 3) == V3(1, 2, 3)) .. ',' .. tostring(V3(1, 2, 3) == V3(3, 2, 1))", "true,false")]
    [InlineData("return tostring(V3(1, 2, 3))", "<1, 2, 3>")]
    [InlineData("return tostring(V3.Dot(V3(1, 2, 0), V3(2, 1, 5)))", "4.0")]
    [InlineData("return tostring(V3.Add(V3(1, 2, 3), V3(1, 1, 1)).Z)", "4.0")]
    [InlineData("return tostring(V3(1, 2, 3):Equals(V3(1, 2, 3)))", "true")]
    [InlineData("return CS.System.Collections.Generic['KeyValuePair`2'](CS.System.String, CS.System.Int32)('k', 4).Key", "k")]
    public void Structs_behave_as_values_in_scripts(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    [Fact]
    public void A_struct_reaches_the_host_and_comes_back_unchanged()
    {
        _vm.SetGlobal("v", new Vector3(1.5f, -2, 3));
        Assert.Equal(new Vector3(1.5f, -2, 3), _vm.GetInPath<Vector3>("v"));
        Assert.Equal(new Vector3(3, -4, 6), _vm.DoString("return CS.System.Numerics.Vector3.Multiply(v, 2)", "chunk")[0]);
        Assert.Equal(new Vector3(3, -4, 6), _vm.LoadFunction("return CS.System.Numerics.Vector3.Multiply(v, 2)", "chunk").Invoke<Vector3>());
    }

    [Fact]
    public void A_struct_where_another_type_is_expected_is_a_clear_error()
    {
        var error = Assert.Throws<LuaScriptException>(() => Run("local c = Counter() return V3.Dot(c, V3(1, 1, 1))"));
        Assert.Contains("System.Numerics.Vector3 expected", error.Message);
    }

    [Fact]
    public void Vectors_made_in_a_loop_hold_no_host_slot_and_Lua_memory_stays_bounded()
    {
        object? peak = Run("""
            local peak = 0
            for i = 1, 300000 do
              local v = V3(i, 0, 0)
              if i % 1000 == 0 then peak = math.max(peak, collectgarbage('count')) end
            end
            return peak
            """);
        Assert.Equal(0, _vm.LiveObjectCount);
        Assert.True((double)peak! < 16 * 1024, $"Lua heap peaked at {peak} KB");
    }
}
