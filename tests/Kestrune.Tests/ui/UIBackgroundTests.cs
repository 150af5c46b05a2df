using System.Numerics;
using Framework;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;

namespace Kestrune.Tests.UI;

[Collection("Engine")]
public sealed class UIBackgroundTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public UIBackgroundTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    private static UIBackground Background(Vector2 own, Vector2 parent, bool auto = false)
    {
        var container = new SceneObject("Parent").AddComponent<RectTransform>();
        container.SizeDelta = parent;
        var obj = new SceneObject("Background");
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(container, false);
        rect.SizeDelta = own;
        var background = obj.AddComponent<UIBackground>();
        background.autoResizeOnEnabled = auto;
        return background;
    }

    [Theory]
    [InlineData(100, 50, 300, 300, 6)]
    [InlineData(300, 300, 100, 50, 1f / 3)]
    [InlineData(200, 100, 400, 100, 2)]
    public void The_background_covers_its_parent(float w, float h, float pw, float ph, float scale)
    {
        var background = Background(new(w, h), new(pw, ph));
        background.FullParents();
        Assert.Equal(new Vector3(scale, scale, 1), background.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0, 50)]
    [InlineData(100, 0)]
    public void A_rectangle_without_size_keeps_its_scale(float w, float h)
    {
        var background = Background(new(w, h), new(300, 300));
        background.FullParents();
        Assert.Equal(Vector3.One, background.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 6)]
    public void An_enable_fits_only_when_asked(bool auto, float scale)
    {
        var background = Background(new(100, 50), new(300, 300), auto);
        background.SceneObject.SetActive(true);
        Assert.Equal(new Vector3(scale, scale, 1), background.Transform.LocalScale);
    }
}
