using System.Numerics;
using Framework.Scripting;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Scripting;

/// <summary>The numeric transform calls scripts use to move many objects, against a real engine.</summary>
[Collection("Engine")]
public sealed class LuaTransformCallTests : IDisposable
{
    private readonly EngineHarness _harness = new();
    private readonly LuaVm _vm = new();
    private readonly SceneObject _parent;
    private readonly SceneObject _child;

    public LuaTransformCallTests()
    {
        _harness.Start("Main");
        _parent = new SceneObject("Parent");
        _parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        _child = new SceneObject("Child");
        _child.Transform.SetParent(_parent.Transform, worldPositionStays: false);
        _vm.SetGlobal("parent", _parent.Transform);
        _vm.SetGlobal("child", _child.Transform);
    }

    public void Dispose()
    {
        _vm.Dispose();
        _harness.Dispose();
    }

    private string Run(string chunk) => (string)_vm.DoString(chunk, "chunk")[0]!;

    [Theory]
    [InlineData("child:SetLocalPosition(1, 2, 3) local x, y, z = child:GetLocalPosition() return x .. ',' .. y .. ',' .. z", "1.0,2.0,3.0")]
    [InlineData("child:SetLocalPosition(1, 2, 3) local x, y = child:GetPosition() return x .. ',' .. y", "11.0,2.0")]
    [InlineData("child:SetPosition(0, 5, 0) local x, y = child:GetLocalPosition() return x .. ',' .. y", "-10.0,5.0")]
    [InlineData("child:Translate(1, 1, 0) child:Translate(CS.System.Numerics.Vector3(1, 0, 0)) local x, y = child:GetPosition() return x .. ',' .. y", "12.0,1.0")]
    [InlineData("child:SetLocalScale(2, 3, 1) return tostring(child.LocalScale.Y)", "3.0")]
    [InlineData("child:SetLocalEulerAngles(0, 0, 90) return string.format('%.1f', child.LocalEulerAngles.Z)", "90.0")]
    public void Scripts_move_and_read_objects_in_one_call(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    [Fact]
    public void A_wrong_argument_is_a_clear_error_and_the_object_stays_put()
    {
        _child.Transform.LocalPosition = new Vector3(4, 4, 4);
        var error = Assert.Throws<LuaScriptException>(() => Run("child:SetLocalPosition(1, 'up', 3)"));
        Assert.Contains("bad argument #3 to 'Transform.SetLocalPosition' (number expected, got string)", error.Message);
        Assert.Equal(new Vector3(4, 4, 4), _child.Transform.LocalPosition);
        Assert.Contains("number expected, got nil", Assert.Throws<LuaScriptException>(() => Run("child:SetLocalPosition(1, 2)")).Message);
    }
}
