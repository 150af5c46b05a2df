using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.Tests.UI.Controls;

/// <summary>
/// A started engine with an event system and an overlay canvas (1280 × 720, centre at 640, 360) with a
/// graphic raycaster, stepped once so the input module is active. Points are y up, as event positions are.
/// </summary>
public sealed class ControlsFixture : IDisposable
{
    public static readonly Vector2 Centre = new(640, 360);

    public ControlsFixture()
    {
        Harness = new EngineHarness();
        Harness.Start();
        var systemObject = new SceneObject("EventSystem");
        System = systemObject.AddComponent<EventSystem>();
        systemObject.AddComponent<StandaloneInputModule>();
        Canvas = UITestScene.Canvas();
        Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        Harness.Step();
    }

    public EngineHarness Harness { get; }

    public EventSystem System { get; }

    public Canvas Canvas { get; }

    /// <summary>A control on an image of the size at an offset from the centre, the image as its target graphic.</summary>
    public T Control<T>(string name, Vector2 size, Vector2 offset = default, Component? parent = null) where T : Kestrune.Platform.UI.Controls.Selectable, new()
    {
        var image = UITestScene.Add<Image>(parent ?? Canvas, name, size, offset);
        var control = image.SceneObject.AddComponent<T>();
        control.TargetGraphic = image;
        return control;
    }

    /// <summary>A y-up point as the input state's top-left mouse position.</summary>
    public Vector2 Screen(Vector2 yUp) => new(yUp.X, Harness.Backend.ScreenHeight - yUp.Y);

    /// <summary>
    /// Draws a frame (graphics take hits once drawn), then presses at the first point, moves through
    /// the others a frame each, releases, and runs one more frame.
    /// </summary>
    public void Drag(params Vector2[] yUpPoints)
    {
        Harness.Step();
        Harness.Backend.QueueMouseDrag(yUpPoints.Select(Screen).ToArray());
        Harness.Step(yUpPoints.Length + 1);
    }

    public void Click(Vector2 yUpPoint) => Drag(yUpPoint);

    public void Dispose() => Harness.Dispose();
}
