using Framework;
using Framework.Service;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;

namespace Kestrune.Tests.UI.Widgets;

[Collection("Engine")]
public sealed class DebugViewTests : IDisposable
{
    private readonly EngineHarness _h = new(frameDelta: 0.125f);
    private readonly GlobalClock _interface;

    public DebugViewTests()
    {
        _h.Start();
        var keeper = new SceneObject("Clocks").AddComponent<Timekeeper>();
        keeper.Clocks.Add("Root");
        _interface = keeper.Clocks.Add("Interface");
    }

    public void Dispose() => _h.Dispose();

    private string[] Lines => _h.Log.Entries.Select(e => e.Message).Where(m => m.Contains("[Debug] ****")).ToArray();

    [Fact]
    public void The_overlay_registers_itself_with_the_debug_service_when_it_starts()
    {
        var service = new DebugService();
        SL.Debug = service;
        var view = new SceneObject("Debug").AddComponent<DebugView>();
        Assert.Null(service.View);
        _h.Step();
        Assert.Same(view, service.View);
        Assert.False(view.NeedRecordAction());
    }

    [Fact]
    public void The_scene_listing_is_one_line_and_reveals_only_objects_hidden_everywhere()
    {
        var view = new SceneObject("Debug").AddComponent<DebugView>();
        var partly = new SceneObject("Partly") { HideFlags = HideFlags.HideInHierarchy };
        view.ShowSdk();
        var line = Assert.Single(Lines);
        Assert.EndsWith(" : 3", line);

        var hidden = new SceneObject("Hidden") { HideFlags = HideFlags.HideInHierarchy | HideFlags.HideInInspector };
        _h.Log.Clear();
        view.ShowSdk();
        Assert.Equal(2, Lines.Length);
        Assert.EndsWith("**** foundObject: Hidden : foundObject Name: Hidden - Count: 4", Lines[1]);
        Assert.Equal(HideFlags.None, hidden.HideFlags);
        Assert.Equal(HideFlags.HideInHierarchy, partly.HideFlags);
    }

    [Fact]
    public void The_game_information_refreshes_every_half_second_of_the_interface_clock()
    {
        var obj = new SceneObject("Info");
        var label = obj.AddComponent<Label>();
        var info = obj.AddComponent<GameInfoDebugGui>();
        var refreshes = new List<int>();
        var shown = "";
        for (var frame = 1; frame <= 12; frame++)
        {
            _h.Step();
            label.Text = "";
            info.OnLogicUpdate();
            if (label.Text == "") continue;
            refreshes.Add(frame);
            shown = label.Text;
        }
        // The first frame has no elapsed time; four frames of 0.125 s then fill the half second, and the
        // refresh comes in the frame after, which itself only resets.
        Assert.Equal([6, 11], refreshes);
        Assert.Equal("FPS          : 0.00\nphysics FPS  : 0.00\nLevel Time   : 0.00\n", shown);

        _interface.Paused = true;
        label.Text = "";
        for (var frame = 0; frame < 20; frame++)
        {
            _h.Step();
            info.OnLogicUpdate();
        }
        Assert.Equal("", label.Text);
    }
}
