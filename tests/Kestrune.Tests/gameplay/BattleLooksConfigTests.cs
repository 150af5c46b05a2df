using Framework;
using Framework.Scripting;

namespace Kestrune.Tests.Gameplay;

/// <summary>Which screen looks the demo's battle starts with, read from "BattleLooks" in config.txt by its own script.</summary>
// It sets the process-wide configuration.
[Collection("Engine")]
public sealed class BattleLooksConfigTests : IDisposable
{
    public void Dispose() => AppConst.Config = null;

    [Theory]
    [InlineData("BattleLooks=bloom,television", true, true)]
    [InlineData("BattleLooks=television", false, true)]
    [InlineData("BattleLooks = Bloom , TELEVISION", true, true)]
    [InlineData("BattleLooks=bloom bloom", true, false)]
    [InlineData("BattleLooks=", false, false)]
    [InlineData("BattleLooks=,,,", false, false)]
    [InlineData("BattleLooks=nobloom,televisions", false, false)]
    [InlineData("BattleLooks=sepia", false, false)]
    [InlineData("AppVersion=1", false, false)]
    public void Only_whole_look_names_start_a_look(string line, bool bloom, bool television)
    {
        AppConst.Config = new AppConfig("[Config]\n" + line + "\n");
        using var vm = new LuaVm();
        string source = File.ReadAllText(Path.Combine(ShippedContent.SourceFolder, "lua", "Logic", "ScreenLooks.lua"));
        vm.DoString("ScreenLooks = (function() " + source + " end)()", "ScreenLooks");
        Assert.Equal(new object?[] { bloom, television },
            vm.DoString("return ScreenLooks.Configured('bloom'), ScreenLooks.Configured('television')", "chunk"));
    }
}
