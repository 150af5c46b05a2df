using Kestrune.EndToEnd.Tests.Desktop;
using Kestrune.Platform.Rendering;

namespace Kestrune.EndToEnd.Tests.Demo;

/// <summary>
/// The demo opens its main menu through SL.UI.CreateView in layer Normal with a fade; Start closes it,
/// Settings opens a dialog in layer Dialog (shown and hidden by its clips) that its Close button closes. Clicks are injected where
/// the buttons are drawn.
/// </summary>
[Collection("Engine")]
public sealed class DemoMenuTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    private static DemoHost OpenMenu(PackagedContent content)
    {
        var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged("demo: menu open"), string.Join("\n", demo.Messages.Concat(demo.Errors)));
        demo.Harness.Step(20);
        return demo;
    }

    private static void Click(DemoHost demo, string owner)
    {
        demo.Harness.Backend.QueueClick(demo.CentreOf(owner));
        demo.Harness.Step(3);
    }

    [Fact]
    public void The_menu_fades_in_over_the_scene_and_start_closes_it()
    {
        using var demo = OpenMenu(content);
        var menu = demo.Items("main_menu");
        Assert.NotEmpty(menu);
        Assert.Contains(demo.Items("Label"), i => i.Text == "Start");
        Assert.Contains(demo.Items("Title"), i => i.Text == "Kestrune");
        Assert.NotEmpty(demo.Items("Block"));

        Click(demo, "Start");
        Assert.True(demo.RunUntilLogged("demo: menu closed", maxFrames: 60));
        demo.Harness.Step(2);
        Assert.Empty(demo.Items("main_menu"));
        Assert.DoesNotContain(demo.Items("Label"), i => i.Text == "Start");
        Assert.NotEmpty(demo.Items("Block"));
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void Settings_opens_a_dialog_above_the_menu_and_its_close_button_closes_it()
    {
        using var demo = OpenMenu(content);
        Click(demo, "Settings");
        Assert.True(demo.RunUntilLogged("demo: settings open", maxFrames: 60));
        demo.Harness.Step(2);
        // The dialog's appear clip grows it into place; its window holds the clip's end pose.
        var growing = demo.SizeOf("settings").X;
        demo.Harness.Step(20);
        Assert.InRange(growing, 1f, demo.SizeOf("settings").X - 10f);
        var frame = demo.Harness.Backend.LastFrame!.Items;
        var menuAt = frame.ToList().FindIndex(i => i.Owner == "main_menu");
        var dialogAt = frame.ToList().FindIndex(i => i.Owner == "settings");
        Assert.InRange(menuAt, 0, dialogAt - 1);

        Click(demo, "Close");
        Assert.True(demo.RunUntilLogged("demo: settings closed", maxFrames: 60));
        demo.Harness.Step(2);
        Assert.Empty(demo.Items("settings"));
        Assert.NotEmpty(demo.Items("main_menu"));
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void A_restart_with_the_menu_and_dialog_open_opens_a_fresh_menu()
    {
        using var demo = OpenMenu(content);
        Click(demo, "Settings");
        Assert.True(demo.RunUntilLogged("demo: settings open", maxFrames: 60));
        demo.Tap(Kestrune.Platform.Input.Key.R);
        Assert.True(demo.RunUntilLogged("demo: menu open", occurrences: 2));
        demo.Harness.Step(20);
        Assert.Empty(demo.Items("settings"));
        Click(demo, "Start");
        Assert.True(demo.RunUntilLogged("demo: menu closed", maxFrames: 60));
        Assert.Empty(demo.Errors);
    }
}
