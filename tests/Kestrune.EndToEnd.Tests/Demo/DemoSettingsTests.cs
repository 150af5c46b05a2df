using Framework;
using Kestrune.EndToEnd.Tests.Desktop;
using Kestrune.Platform.Input;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.EndToEnd.Tests.Demo;

/// <summary>
/// The settings dialog's tabs: Keys shows the key list, Gallery a pooled pager of cards with page dots
/// and the animated badge; a drag snaps the pager to a whole page. F1 opens and closes the debug overlay.
/// </summary>
[Collection("Engine")]
public sealed class DemoSettingsTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    private static DemoHost OpenSettings(PackagedContent content)
    {
        var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged("demo: menu open"), string.Join("\n", demo.Messages.Concat(demo.Errors)));
        demo.Harness.Step(20);
        demo.Harness.Backend.QueueClick(demo.CentreOf("Settings"));
        demo.Harness.Step(3);
        Assert.True(demo.RunUntilLogged("demo: settings open", maxFrames: 60), string.Join("\n", demo.Messages.Concat(demo.Errors)));
        demo.Harness.Step(30);
        return demo;
    }

    private static bool Shown(DemoHost demo, string owner, string text) =>
        demo.Items(owner).Any(i => i.Text == text && i.Color.A > 0.5f);

    [Fact]
    public void The_gallery_tab_shows_a_pager_of_cards_with_dots_and_a_playing_badge()
    {
        using var demo = OpenSettings(content);
        Assert.Contains(demo.Items("Keys"), i => i.Text!.Contains("F1 debug overlay") && i.Color.A > 0.5f);
        Assert.False(Shown(demo, "Label", "Card 1"));

        demo.Harness.Backend.QueueClick(demo.CentreOf("GalleryTab"));
        demo.Harness.Step(10);
        Assert.True(Shown(demo, "Label", "Card 1"));
        Assert.DoesNotContain(demo.Items("Keys"), i => i.Color.A > 0.5f);
        Assert.Equal(["1", "2", "3", "4", "5", "6"], demo.Items("Number").Select(i => i.Text));

        var badge = SceneObject.Find("Badge")!.GetComponent<TavikImage>()!;
        Assert.Equal(TavikImage.State.Playing, badge.nowState);
        var textures = new HashSet<Texture2D>();
        for (var frame = 0; frame < 60; frame++)
        {
            demo.Harness.Step();
            if (demo.Items("Badge").FirstOrDefault().Texture is { } t) textures.Add(t);
        }
        Assert.True(textures.Count > 2);

        var pager = SceneObject.Find("Pager")!.GetComponent<UIScrollViewPaging>()!;
        var centre = demo.CentreOf("Pager");
        demo.Harness.Backend.QueueMouseDrag(centre, centre - new System.Numerics.Vector2(60, 0), centre - new System.Numerics.Vector2(250, 0), centre - new System.Numerics.Vector2(250, 0));
        demo.Harness.Step(60);
        Assert.Equal(1, pager.Index.Value);
        Assert.True(Shown(demo, "Label", "Card 2"));
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void F1_opens_the_debug_overlay_with_the_game_information_and_closes_it()
    {
        using var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged("demo: menu open"));
        demo.Tap(Key.F1);
        Assert.True(demo.RunUntilLogged("demo: debug overlay on", maxFrames: 60), string.Join("\n", demo.Messages.Concat(demo.Errors)));
        demo.Harness.Step(60);
        // One text item a line: the three lines of the game information.
        var lines = demo.Items("GameInfo").Select(i => i.Text!.Trim()).ToArray();
        Assert.Contains(lines, l => l.StartsWith("FPS          : ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("physics FPS  : ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Level Time   : ", StringComparison.Ordinal));
        Assert.IsType<DebugView>(Framework.Service.SL.Debug.View);

        demo.Tap(Key.F1);
        Assert.True(demo.RunUntilLogged("demo: debug overlay off", maxFrames: 10));
        demo.Harness.Step(2);
        Assert.Empty(demo.Items("GameInfo"));
        Assert.Empty(demo.Errors);
    }
}
