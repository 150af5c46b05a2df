using System.Numerics;
using Framework;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Tests.UI.Widgets;

[Collection("Engine")]
public sealed class SmallWidgetTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);

    private readonly EngineHarness _h = new(frameDelta: 0.1f);
    private readonly EventSystem _system;

    public SmallWidgetTests()
    {
        _h.Start();
        _system = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose() => _h.Dispose();

    private PointerEventData Pointer(Vector2 position = default) => new(_system) { Position = position };

    private static T Child<T>(Component parent, string name, Vector2 size, Vector2 position = default) where T : Component, new()
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        var component = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        rt.SetParent(parent.Transform, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return component;
    }

    [Theory]
    [InlineData(2400, 1080, 1.25f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1080, 1920, 1f)]
    public void A_screen_wider_than_16_by_9_enlarges_the_view(int width, int height, float scale)
    {
        _h.Backend.ScreenWidth = width;
        _h.Backend.ScreenHeight = height;
        var view = new SceneObject("View").AddComponent<UIFillScreen>();
        Assert.Equal(new Vector3(scale, scale, 1f), view.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0.8f, 1, 0)]
    [InlineData(1.6f, 0, 1)]
    [InlineData(1.2f, 0, 0)]
    public void A_long_press_replaces_the_click(float held, int clicks, int longPresses)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var button = Child<LongPressButton>(canvas, "Button", new(100, 100));
        var clicked = 0;
        var pressed = 0;
        var pressedAt = -1f;
        button.OnClick.AddListener(() => clicked++);
        button.OnLongPress.AddListener(() => { pressed++; pressedAt = _h.Engine.Time.Time; });
        var down = _h.Engine.Time.Time;
        button.OnPointerDown(Pointer());
        _h.Step((int)MathF.Round(held / 0.1f));
        button.OnPointerUp(Pointer());
        button.OnPointerClick(Pointer());
        _h.Step(10);
        Assert.Equal(clicks, clicked);
        Assert.Equal(longPresses, pressed);
        if (longPresses == 1) Assert.Equal(1.5f, pressedAt - down, 0.101f);
    }

    [Fact]
    public void A_pointer_that_leaves_drops_the_click_and_the_long_press()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var button = Child<LongPressButton>(canvas, "Button", new(100, 100));
        var events = 0;
        button.OnClick.AddListener(() => events++);
        button.OnLongPress.AddListener(() => events++);
        button.OnPointerDown(Pointer());
        _h.Step(2);
        button.OnPointerExit(Pointer());
        button.OnPointerClick(Pointer());
        _h.Step(30);
        Assert.Equal(0, events);
    }

    private (Canvas Canvas, Image Image) AlphaScene(byte alpha, bool selective, bool withCheck)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var raycaster = canvas.SceneObject.AddComponent<AlphaRaycaster>();
        raycaster.SelectiveMode = selective;
        var texture = Texture2D.Solid(4, 4, 255, 255, 255, alpha);
        var image = Child<Image>(canvas, "Picture", new(100, 100));
        image.Sprite = new Sprite(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        if (withCheck) image.SceneObject.AddComponent<AlphaCheck>();
        return (canvas, image);
    }

    private string[] HitsAt(Vector2 point)
    {
        _h.Step();
        var results = new List<RaycastResult>();
        _system.RaycastAll(Pointer(point), results);
        return results.Select(r => r.SceneObject!.Name).ToArray();
    }

    [Theory]
    [InlineData(230, false, false, true)]
    [InlineData(229, false, false, false)]
    [InlineData(0, true, false, true)]
    [InlineData(0, true, true, false)]
    [InlineData(255, true, true, true)]
    public void Transparent_pixels_let_the_pointer_through(byte alpha, bool selective, bool withCheck, bool hit)
    {
        var (canvas, _) = AlphaScene(alpha, selective, withCheck);
        Assert.Single(canvas.GetComponents<GraphicRaycaster>());
        Assert.Equal(hit, HitsAt(Centre).Contains("Picture"));
    }

    [Fact]
    public void An_alpha_check_puts_a_selective_raycaster_on_the_first_canvas()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var image = Child<Image>(canvas, "Picture", new(100, 100));
        image.SceneObject.AddComponent<AlphaCheck>();
        var raycaster = Assert.Single(canvas.GetComponents<GraphicRaycaster>());
        Assert.True(Assert.IsType<AlphaRaycaster>(raycaster).SelectiveMode);
        image.SceneObject.AddComponent<AlphaCheck>();
        Assert.Single(canvas.GetComponents<GraphicRaycaster>());
    }

    [Theory]
    [InlineData(640, 360, true)]
    [InlineData(640 + 45, 360 - 45, false)]
    [InlineData(640 + 20, 360 + 10, true)]
    public void A_polygon_button_takes_only_points_inside_its_shape(float x, float y, bool hit)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var button = Child<NonRectangularButtonImage>(canvas, "Diamond", new(100, 100));
        button.SceneObject.AddComponent<PolygonCollider2D>().Points = [new(0, 50), new(50, 0), new(0, -50), new(-50, 0)];
        Assert.Equal(hit, HitsAt(new Vector2(x, y)).Contains("Diamond"));
    }

    [Fact]
    public void A_pinch_scales_between_the_cover_scale_and_three_times_it()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var viewport = Child<CanvasGroup>(canvas, "Viewport", new(400, 200));
        var content = Child<RectTransform>(viewport, "Content", new(200, 200));
        var zoom = viewport.SceneObject.AddComponent<PinchZoom>();
        zoom._zoomTarget = content;
        zoom._canvasGroup = viewport;

        // The logic pass of the running game, one call a frame.
        void Frame()
        {
            _h.Step();
            zoom.OnLogicUpdate();
        }

        Frame();
        Assert.Equal(2f, zoom.CoverScale);
        Assert.Equal(new Vector3(2, 2, 2), content.LocalScale);

        // Fingers spreading far apart zoom in, capped at three times the cover.
        Pinch((600, 680), (300, 980), (100, 1180));
        for (var i = 0; i < 4; i++) Frame();
        Assert.Equal(6f, content.LocalScale.X, 3);

        // Fingers closing in zoom out, never below the cover.
        Pinch((100, 1180), (500, 780), (630, 650));
        for (var i = 0; i < 4; i++) Frame();
        Assert.Equal(2f, content.LocalScale.X, 3);
    }

    // Two fingers on one horizontal line, both moved in each frame, then lifted together.
    private void Pinch(params (float A, float B)[] frames)
    {
        foreach (var (a, b) in frames)
            _h.Backend.QueueInput(s =>
            {
                s.SetTouch(0, new Vector2(a, 360));
                s.SetTouch(1, new Vector2(b, 360));
            });
        _h.Backend.QueueInput(s =>
        {
            s.EndTouch(0);
            s.EndTouch(1);
        });
    }

    private DragMove Dragged(bool withArea, out RectTransform body)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var parent = Child<RectTransform>(canvas, "Board", new(1280, 720));
        body = Child<Image>(parent, "Piece", new(50, 50)).RectTransform;
        var obj = body.SceneObject;
        obj.SetActive(false);
        var drag = obj.AddComponent<DragMove>();
        if (withArea)
        {
            var area = Child<CanvasGroup>(canvas, "Area", new(200, 200));
            Child<RectTransform>(area, "BottomLeft", new(1, 1), new(-100, -100));
            Child<RectTransform>(area, "TopRight", new(1, 1), new(100, 100));
            drag.validArea = area.SceneObject;
            drag.showValidArea = true;
        }
        obj.SetActive(true);
        _h.Step();
        return drag;
    }

    [Theory]
    [InlineData(true, 100, 100)]
    [InlineData(false, 600, 300)]
    public void A_drag_eases_after_the_pointer_and_stays_in_its_area(bool withArea, float x, float y)
    {
        var drag = Dragged(withArea, out var body);
        drag.OnBeginDrag(Pointer(Centre));
        drag.OnDrag(Pointer(Centre + new Vector2(600, 300)));
        _h.Step(30);
        Assert.Equal(x, body.AnchoredPosition.X, 2);
        Assert.Equal(y, body.AnchoredPosition.Y, 2);
        drag.OnEndDrag(Pointer());
        Assert.Empty(_h.Log.Lines(LogChannel.Error));
    }

    [Fact]
    public void A_toggle_recolours_its_text_image_and_shadows()
    {
        var obj = new SceneObject("Toggle");
        obj.SetActive(false);
        var toggle = obj.AddComponent<Toggle>();
        var text = Child<Label>(toggle, "Label", new(10, 10));
        var shadow = text.SceneObject.AddComponent<Shadow>();
        var state = obj.AddComponent<UIToggleState>();
        state._text = text;
        state._shadows = [shadow];
        state._textColorOn = Color.Red;
        state._textColorOff = Color.Blue;
        state._shadowColorOn = [Color.Green];
        state._shadowColorOff = [Color.Black];
        obj.SetActive(true);
        Assert.Equal(Color.Blue, text.Color);
        toggle.IsOn = true;
        Assert.Equal(Color.Red, text.Color);
        Assert.Equal(Color.Green, shadow.EffectColor);
    }
}
