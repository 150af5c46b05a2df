using System.Numerics;
using Kestrune.Platform.UI.Controls;

namespace Kestrune.Platform.Tests.UI.Controls;

[Collection("Engine")]
public sealed class ToggleTests : IDisposable
{
    private readonly ControlsFixture _f = new();
    private readonly List<string> _heard = [];

    public void Dispose() => _f.Dispose();

    private (ToggleGroup Group, Toggle[] Toggles) Group(bool allowSwitchOff, int count = 3)
    {
        var group = _f.Canvas.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new Toggle[count];
        for (var i = 0; i < count; i++)
        {
            var toggle = _f.Control<Toggle>("T" + i, new Vector2(80, 40), new Vector2(-200 + 100 * i, 0));
            toggle.Group = group;
            var name = toggle.Name;
            toggle.OnValueChanged.AddListener(on => _heard.Add($"{name}:{on}"));
            toggles[i] = toggle;
        }
        _f.Harness.Step();
        _heard.Clear();
        return (group, toggles);
    }

    [Fact]
    public void A_group_without_switch_off_starts_with_the_first_on_and_keeps_one_on()
    {
        var (group, t) = Group(allowSwitchOff: false);
        Assert.Equal([true, false, false], t.Select(x => x.IsOn));

        t[2].IsOn = true;
        t[2].IsOn = false;   // the last one on stays on; its listeners hear on again

        Assert.Equal([false, false, true], t.Select(x => x.IsOn));
        Assert.Equal(["T0:False", "T2:True", "T2:True"], _heard);
        Assert.Same(t[2], group.GetFirstActiveToggle());
    }

    [Fact]
    public void Setting_without_notify_switches_the_others_off_silently()
    {
        var (_, t) = Group(allowSwitchOff: false);

        t[1].SetIsOnWithoutNotify(true);

        Assert.Equal([false, true, false], t.Select(x => x.IsOn));
        Assert.Empty(_heard);
    }

    [Fact]
    public void With_switch_off_allowed_a_click_turns_the_one_on_off_and_all_off_is_kept()
    {
        var (group, t) = Group(allowSwitchOff: true);
        Assert.False(group.AnyTogglesOn());

        _f.Click(ControlsFixture.Centre + new Vector2(-100, 0));   // T1
        _f.Click(ControlsFixture.Centre + new Vector2(-100, 0));

        Assert.Equal(["T1:True", "T1:False"], _heard);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Turning_all_off_ignores_switch_off_and_tells_the_listeners_only_when_asked()
    {
        var (group, t) = Group(allowSwitchOff: false);

        group.SetAllTogglesOff(sendCallback: false);
        Assert.Empty(_heard);
        t[1].IsOn = true;
        group.SetAllTogglesOff();

        Assert.All(t, x => Assert.False(x.IsOn));
        Assert.Equal(["T1:True", "T1:False"], _heard);
        Assert.False(group.AllowSwitchOff);
    }

    [Fact]
    public void A_toggle_outside_the_group_is_refused_by_name()
    {
        var (group, _) = Group(allowSwitchOff: false);
        var stray = _f.Control<Toggle>("Stray", new Vector2(10, 10));

        var error = Assert.Throws<ArgumentException>(() => group.NotifyToggleOn(stray));
        Assert.StartsWith("Toggle Stray is not part of ToggleGroup Canvas.", error.Message);
    }
}
