using System.Numerics;
using Framework.TouchControls;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Tests.Input;

/// <summary>
/// A started headless engine with an overlay canvas of 1280 × 720 (its centre at screen 640, 360) and
/// an event system; controls are placed on the canvas and fed pointer events directly or through the
/// real event system. Points are y up, as event positions are.
/// </summary>
internal sealed class TouchScene : IDisposable
{
    public static readonly Vector2 Centre = new(640, 360);

    public TouchScene(float frameDelta = 1f / 60f)
    {
        Harness = new EngineHarness(frameDelta);
        Harness.Start();
        var systemObject = new SceneObject("EventSystem");
        Events = systemObject.AddComponent<EventSystem>();
        systemObject.AddComponent<StandaloneInputModule>();
        var canvasObject = new SceneObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        Harness.Step();
    }

    public EngineHarness Harness { get; }

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    /// <summary>A control on a rectangle of that size centred at an offset from the screen's centre.</summary>
    public T Add<T>(string name, Vector2 size, Vector2 offset = default, bool raycastTarget = false) where T : Component, new()
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(Canvas.Transform, false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        if (raycastTarget) obj.AddComponent<NonDrawingGraphic>();
        return obj.AddComponent<T>();
    }

    /// <summary>A pointer event at a screen point (y up).</summary>
    public PointerEventData Pointer(Vector2 screen, int pointerId = 0) => new(Events) { Position = screen, PointerId = pointerId };

    /// <summary>A y-up point as the input state's top-left position.</summary>
    public Vector2 TopLeft(Vector2 yUp) => new(yUp.X, Harness.Backend.ScreenHeight - yUp.Y);

    public void Dispose() => Harness.Dispose();

    public static FTCJoystick Joystick(TouchScene scene, float width = 200) => scene.Add<FTCJoystick>("Stick", new Vector2(width, width));
}
