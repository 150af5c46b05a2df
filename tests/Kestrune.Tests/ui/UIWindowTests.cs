using System.Text;
using Framework;
using Kestrune.Platform.Content;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;
using LegacyAnimation = Kestrune.Platform.Animation.Animation;

namespace Kestrune.Tests.UI;

/// <summary>Fades and clips on the real loop: 60 frames a second of scaled time.</summary>
[Collection("Engine")]
public sealed class UIWindowTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public UIWindowTests()
    {
        _h.Start();
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    private static (UIWindow Window, CanvasGroup Group) Window(bool active = true)
    {
        var obj = new SceneObject("Window");
        var group = obj.AddComponent<CanvasGroup>();
        var window = obj.AddComponent<UIWindow>();
        obj.SetActive(active);
        return (window, group);
    }

    private static AnimationClip Clip(string name, float from, float to) =>
        AnimationClipReader.Read(name, Encoding.UTF8.GetBytes(
            $$"""{"length": 0.5, "curves": [{"path": "", "property": "scale.x", "keys": [[0, {{from}}], [0.5, {{to}}]]}]}"""), null);

    [Fact]
    public void Appear_without_animation_shows_at_once()
    {
        var (window, group) = Window(active: false);
        group.Alpha = 0f;
        var done = window.Appear(false);
        Assert.True(done.IsCompletedSuccessfully);
        Assert.True(window.SceneObject.ActiveSelf);
        Assert.Equal((1f, true), (group.Alpha, group.BlocksRaycasts));
    }

    [Fact]
    public void A_fade_in_reaches_one_after_its_duration_and_its_wait_ends()
    {
        var (window, group) = Window();
        group.Alpha = 0f;
        var done = window.Appear(true);
        _h.Step(6);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Assert.False(done.IsCompleted);
        _h.Step(8);
        Assert.True(done.IsCompletedSuccessfully);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_fade_out_blocks_raycasts_until_it_ends_then_hides_the_object()
    {
        var (window, group) = Window();
        var done = window.Disappear(true);
        _h.Step(6);
        Assert.True(group.BlocksRaycasts);
        Assert.True(window.SceneObject.ActiveSelf);
        _h.Step(8);
        Assert.True(done.IsCompleted);
        Assert.Equal((0f, false, false), (group.Alpha, group.BlocksRaycasts, window.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_hide_killed_by_a_show_never_deactivates_and_the_show_starts_from_the_alpha_reached()
    {
        var (window, group) = Window();
        var hide = window.Disappear(true);
        _h.Step(6);
        var reached = group.Alpha;
        Assert.InRange(reached, 0.05f, 0.95f);

        var show = window.Appear(true);
        Assert.True(hide.IsCompleted, "a killed transition's wait ends");
        _h.Step(1);
        Assert.InRange(group.Alpha, reached, 1f);
        _h.Step(30);
        Assert.True(show.IsCompleted);
        Assert.True(window.SceneObject.ActiveSelf);
        Assert.Equal((1f, true), (group.Alpha, group.BlocksRaycasts));
    }

    [Fact]
    public void Two_switches_in_a_row_start_hiding_then_show_again()
    {
        var (window, group) = Window();
        window.Appear(false);
        var hide = window.Switch(true);
        Assert.False(window.IsAppear);
        _h.Step(3);
        var show = window.Switch(true);
        Assert.True(window.IsAppear);
        Assert.True(hide.IsCompleted);
        _h.Step(20);
        Assert.True(show.IsCompleted);
        Assert.Equal(1f, group.Alpha);
        Assert.True(window.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_window_never_shown_is_shown_by_its_first_switch()
    {
        var (window, _) = Window(active: false);
        window.Switch(false);
        Assert.True(window.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_dont_set_active_a_hide_leaves_the_object_active(bool withAnim)
    {
        var (window, group) = Window();
        window.dontSetSceneObjectActive = true;
        window.Disappear(withAnim);
        _h.Step(20);
        Assert.Equal((0f, false, true), (group.Alpha, group.BlocksRaycasts, window.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_missing_canvas_group_is_added_on_first_use()
    {
        var obj = new SceneObject("Bare");
        var window = obj.AddComponent<UIWindow>();
        window.Disappear(false);
        Assert.NotNull(obj.GetComponent<CanvasGroup>());
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void Clips_play_and_their_end_pose_holds_when_the_timer_completes()
    {
        var (window, group) = Window(active: false);
        window.SceneObject.AddComponent<LegacyAnimation>();
        window.AppearClip = Clip("grow", 0.5f, 2f);
        window.DisappearClip = Clip("shrink", 2f, 0.25f);
        group.Alpha = 0.3f;

        var show = window.Appear(false);
        _h.Step(40);
        Assert.True(show.IsCompleted);
        Assert.Equal(2f, window.Transform.LocalScale.X, 3);
        Assert.Equal(0.3f, group.Alpha);

        var hide = window.Disappear(true);
        _h.Step(10);
        Assert.True(window.SceneObject.ActiveSelf);
        _h.Step(30);
        Assert.True(hide.IsCompleted);
        Assert.Equal(0.25f, window.Transform.LocalScale.X, 3);
        Assert.Equal((false, false), (window.SceneObject.ActiveSelf, group.BlocksRaycasts));
    }

    [Fact]
    public void A_window_destroyed_while_it_fades_ends_its_wait_without_an_error()
    {
        var (window, _) = Window();
        var hide = window.Disappear(true);
        _h.Step(3);
        SceneObject.Destroy(window.SceneObject);
        _h.Step(20);
        Assert.True(hide.IsCompletedSuccessfully);
        Assert.Empty(_h.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error));
    }
}
