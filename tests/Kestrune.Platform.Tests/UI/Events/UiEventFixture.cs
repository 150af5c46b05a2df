using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.Tests.UI.Events;

/// <summary>
/// A started engine with an event system, its standalone module and a box raycaster, stepped once so
/// the module is active. Points are given y up, as event positions are.
/// </summary>
public sealed class UiEventFixture : IDisposable
{
    public UiEventFixture()
    {
        EventProbe.Trace.Clear();
        BoxRaycaster.Targets.Clear();
        Harness = new EngineHarness();
        Harness.Start();
        var systemObject = new SceneObject("EventSystem");
        System = systemObject.AddComponent<EventSystem>();
        Module = systemObject.AddComponent<StandaloneInputModule>();
        new SceneObject("Raycaster").AddComponent<BoxRaycaster>();
        Harness.Step();
    }

    public EngineHarness Harness { get; }

    public EventSystem System { get; }

    public StandaloneInputModule Module { get; }

    /// <summary>An object with a box target over the area and the given components.</summary>
    public SceneObject Box(string name, Rect area, int depth = 0, SceneObject? parent = null, params Type[] components)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        var box = o.AddComponent<BoxTarget>();
        box.Area = area;
        box.Depth = depth;
        BoxRaycaster.Targets.Add(box);
        foreach (var c in components) o.AddComponent(c);
        return o;
    }

    /// <summary>A y-up point as the input state's top-left mouse position.</summary>
    public Vector2 Screen(float x, float y) => new(x, Harness.Backend.ScreenHeight - y);

    public void Drag(params Vector2[] yUpPoints)
    {
        Harness.Backend.QueueMouseDrag(yUpPoints.Select(p => Screen(p.X, p.Y)).ToArray());
        Harness.Step(yUpPoints.Length + 1);
    }

    public void Dispose()
    {
        Harness.Dispose();
        BoxRaycaster.Targets.Clear();
    }
}
