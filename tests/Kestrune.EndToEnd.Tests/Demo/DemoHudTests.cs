using System.Numerics;
using Kestrune.EndToEnd.Tests.Desktop;
using Kestrune.Platform.Rendering;

namespace Kestrune.EndToEnd.Tests.Demo;

/// <summary>The demo's HUD button, pressed by an injected mouse click where it is drawn, counts in the score line.</summary>
[Collection("Engine")]
public sealed class DemoHudTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    private static string Score(DemoHost demo) => Assert.Single(demo.Items("Score"), i => i.Kind == RenderItemKind.Text).Text!;

    [Fact]
    public void Clicking_the_hud_button_counts_and_a_click_beside_it_does_not()
    {
        using var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged("demo: 4 orbs spawned"), string.Join("\n", demo.Messages.Concat(demo.Errors)));
        demo.Harness.Step(3);
        var button = demo.CentreOf("Button");

        demo.Harness.Backend.QueueClick(button);
        demo.Harness.Step(3);
        demo.Harness.Backend.QueueClick(button);
        demo.Harness.Step(3);
        demo.Harness.Backend.QueueClick(button - new Vector2(400, 0));
        demo.Harness.Step(3);

        Assert.Contains("点击 2", Score(demo));
        Assert.Empty(demo.Errors);
    }
}
