using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.Tests.Animation;
using Kestrune.Platform.Tests.UI;
using Kestrune.Platform.Tweens;
using Kestrune.Platform.UI;
using LegacyAnimation = Kestrune.Platform.Animation.Animation;

namespace Kestrune.Platform.Tests.Tweens;

/// <summary>Tweens and clips on the UI's own types: the way windows fade and play their appear clips.</summary>
[Collection("Engine")]
public sealed class UITweenTests : IDisposable
{
    private readonly EngineHarness _h = new(frameDelta: 0.05f);

    public UITweenTests()
    {
        _h.Start();
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_window_fade_killed_midway_leaves_the_alpha_where_it_was_and_the_next_fade_starts_there()
    {
        var window = new SceneObject("Window").AddComponent<CanvasGroup>();
        var hidden = false;
        var hide = window.FadeTo(0f, 0.2f).SetEase(Ease.Linear).OnComplete(() => hidden = true);
        _h.Step(2);
        Assert.True(hide.IsActive && hide.IsPlaying);
        hide.Kill();
        Assert.Equal(0.5f, window.Alpha, 3);

        var show = window.FadeTo(1f, 0.2f).SetEase(Ease.Linear);
        _h.Step(2);
        Assert.Equal(0.75f, window.Alpha, 3);
        _h.Step(2);
        Assert.True(show.IsComplete);
        Assert.Equal(1f, window.Alpha);
        Assert.False(hidden);
    }

    [Fact]
    public void A_graphic_fades_and_changes_colour()
    {
        var canvas = UITestScene.Canvas();
        var image = UITestScene.Add<Image>(canvas, "Icon", new Vector2(10, 10));
        image.FadeTo(0.2f, 0.1f);
        _h.Step(2);
        Assert.Equal(0.2f, image.Color.A, 4);
        image.ColorTo(Color.Red, 0.1f).SetEase(Ease.Linear);
        _h.Step(2);
        Assert.Equal(Color.Red, image.Color);
    }

    [Fact]
    public void An_appear_clip_drives_the_canvas_group_alpha_a_graphic_colour_and_the_rect_by_name()
    {
        var clip = ClipFixture.Clip("appear", """
            {"length": 0.2, "curves": [
              {"property": "alpha", "keys": [[0, 0], [0.2, 1]]},
              {"property": "RectTransform.anchoredPosition.y", "keys": [[0, -50], [0.2, 0]]},
              {"path": "Icon", "property": "Graphic.color.r", "keys": [[0, 0], [0.2, 1]]}]}
            """);
        var canvas = UITestScene.Canvas();
        var window = UITestScene.Rect(canvas, "Window").SceneObject.AddComponent<CanvasGroup>();
        var icon = UITestScene.Add<Image>(window, "Icon", new Vector2(10, 10));
        icon.Color = Color.Black;
        clip.SampleAnimation(window.SceneObject, 0.1f);
        Assert.Equal(0.5f, window.Alpha, 4);
        Assert.Equal(-25f, ((RectTransform)window.Transform).AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, icon.Color.R, 4);

        var animation = window.SceneObject.AddComponent<LegacyAnimation>();
        animation.AddClip(clip, "appear");
        animation.Play("appear");
        var timer = Tween.Timer(clip.Length).OnComplete(() => clip.SampleAnimation(window.SceneObject, clip.Length));
        _h.RunUntil(() => !timer.IsActive, 20);
        Assert.Equal((1f, 1f), (window.Alpha, icon.Color.R));
        Assert.False(animation.IsPlaying());
    }
}
