using System.Numerics;
using Framework.Scripting;
using Framework.TouchControls;

namespace Kestrune.Tests.Input;

/// <summary>Scripts reach the registry through its non-generic entry points and make and feed processors of their own.</summary>
[Collection("Engine")]
public sealed class InputScriptTests : IDisposable
{
    private readonly TouchScene _scene = new();
    private readonly LuaVm _vm = new();

    public void Dispose()
    {
        _vm.Dispose();
        _scene.Dispose();
    }

    private object? Run(string chunk) => _vm.DoString(
        "local FTCInput = CS.Framework.TouchControls.FTCInput\nlocal InputController = CS.Framework.Input.InputController\n" + chunk, "chunk") is [var first, ..] ? first : null;

    [Fact]
    public void A_script_unregisters_and_registers_a_control_and_reads_it_by_name()
    {
        var fire = _scene.Add<FTCButton>("Fire", new Vector2(50, 50));
        fire.IsPressed = true;

        var seen = Run("""
            local fire = FTCInput.Get("Fire")
            FTCInput.Unregister(fire)
            local ok, err = pcall(FTCInput.Get, "Fire")
            FTCInput.Register(fire)
            return tostring(ok) .. "," .. tostring(FTCInput.Get("Fire").IsPressed)
            """);

        Assert.Equal("false,true", seen);
        Assert.Same(fire, FTCInput.Get("Fire"));
    }

    [Fact]
    public void A_script_feeds_its_own_processors_and_silences_them_all()
    {
        var seen = Run("""
            local button = InputController.InputButtonProcessor()
            local aim = InputController.InputAimProcessor()
            button:Update(true)
            aim:Update(CS.System.Numerics.Vector2(0.9, 0), true)
            local before = tostring(button.OnPressed) .. tostring(aim.AutoShoot)
            InputController.IsActive = false
            local after = tostring(button.Pressed) .. tostring(aim.AutoShoot)
            InputController.IsActive = true
            return before .. "," .. after
            """);

        Assert.Equal("truetrue,falsefalse", seen);
    }
}
