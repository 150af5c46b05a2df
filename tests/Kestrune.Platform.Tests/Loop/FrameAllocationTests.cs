using System.Collections;
using System.Numerics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Loop;

/// <summary>A steady frame must not feed the garbage collector, or a game stutters on its collections.</summary>
[Collection("Engine")]
public sealed class FrameAllocationTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_steady_frame_with_renderers_systems_routines_and_a_pending_timer_allocates_nothing()
    {
        var texture = Texture2D.Solid(4, 4, 200, 100, 50);
        _h.Engine.Scenes.Register("Main", _ =>
        {
            for (var i = 0; i < 3; i++)
            {
                var sprite = new SceneObject("sprite " + i).AddComponent<SpriteRenderer>();
                sprite.Sprite = Sprite.FromTexture(texture);
                sprite.Transform.LocalPosition = new Vector3(i, 0, 0);
                sprite.SceneObject.AddComponent<Spinner>();
            }
            new SceneObject("label").AddComponent<TextRenderer>().Text = "steady";
        });
        var ticks = 0;
        _h.Engine.AddSystem(EnginePhase.Physics, () => ticks++);
        _h.Engine.AddSystem(EnginePhase.Render, () => ticks++);
        using var timer = _h.Engine.TimeProvider.CreateTimer(_ => { }, null, TimeSpan.FromHours(1), Timeout.InfiniteTimeSpan);
        _h.Start();
        SceneObject.Find("sprite 0")!.GetComponent<Spinner>()!.StartRoutine(EveryFrame());
        _h.Step(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _h.Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(4, _h.Backend.LastFrame!.Items.Count);
        Assert.True(ticks > 240);
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private sealed class Spinner : Behaviour
    {
        protected internal override void Update() => Transform.LocalEulerAngles = new Vector3(0, 0, Engine.Current.Time.Time * 90f);
    }
}
