using Framework;
using Kestrune.EndToEnd.Tests.Desktop;
using Kestrune.Platform.Clocks;

namespace Kestrune.EndToEnd.Tests.Demo;

/// <summary>A restart in the middle of a battle, with its skeletons, trees, particles and camera work all busy.</summary>
[Collection("Engine")]
public sealed class DemoRestartTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    private static void EnterBattle(DemoHost demo, int time)
    {
        Assert.True(demo.RunUntilLogged("demo: menu open", time), string.Join("\n", demo.Messages.Concat(demo.Errors)));
        demo.Harness.Step(20);
        demo.Harness.Backend.QueueClick(demo.CentreOf("Start"));
        Assert.True(demo.RunUntilLogged("battle: entered with 4 goblins and 3 crates", time, maxFrames: 60), string.Join("\n", demo.Errors));
    }

    [Fact]
    public void A_restart_in_mid_battle_comes_back_to_the_menu_and_a_new_battle_runs_without_errors()
    {
        using var demo = new DemoHost(content.Path);
        EnterBattle(demo, 1);
        // Long enough for the goblins to wake and their trees to swing at least once.
        demo.Harness.Step(240);
        Assert.Empty(demo.Errors);

        AutoInitialize.Restart();
        EnterBattle(demo, 2);
        demo.Harness.Step(240);

        Assert.Empty(demo.Errors);
        foreach (var clock in new[] { "Sandbox", "Enemy", "Player" }) Assert.Equal(1f, Timekeeper.Clock(clock).LocalTimeScale);
    }
}
