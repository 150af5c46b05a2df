using System.Numerics;
using Framework.Service;
using Kestrune.EndToEnd.Tests.Desktop;
using Kestrune.Platform.Input;
using Kestrune.Platform.Rendering;

namespace Kestrune.EndToEnd.Tests.Demo;

[Collection("Engine")]
public sealed class DemoEffectsTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    private static readonly Vector2[] StarSpots = [new(-4, 2), new(4, 2), new(4, -2), new(-4, -2)];

    [Fact]
    public void The_demo_follows_the_block_bursts_sparks_where_the_star_lands_drops_leaves_and_shakes_with_the_chime()
    {
        using var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged("demo: effects ready"), string.Join("\n", demo.Messages.Concat(demo.Errors)));
        Assert.NotNull(Camera.Main?.GetComponent<Kestrune.Platform.Cameras.FollowCamera2D>());

        var sawSparks = false;
        var sawLeaves = false;
        for (var i = 0; i < 180 && !(sawSparks && sawLeaves); i++)
        {
            demo.Harness.Step();
            var sparks = demo.Items("SparkBurst");
            if (!sawSparks && sparks.Count > 5)
            {
                // In its first frame the burst is still gathered at the spot the star hopped from.
                var centre = sparks.Aggregate(Vector2.Zero, (sum, s) => sum + s.Position) / sparks.Count;
                Assert.Contains(StarSpots, spot => Vector2.Distance(spot, centre) < 0.5f);
                sawSparks = true;
            }
            sawLeaves |= demo.Harness.Backend.LastFrame!.Items.Any(it => it.Owner.StartsWith("Leaf", StringComparison.Ordinal));
        }
        Assert.True(sawSparks, "No spark burst was drawn when the star hopped: " + string.Join(", ", demo.Harness.Backend.LastFrame!.Items.Select(it => it.Owner).Distinct()) + string.Join("\n", demo.Errors.Concat(demo.Warnings)));
        Assert.True(sawLeaves, "No leaf fell.");
        Assert.NotEmpty(demo.Items("Bar"));

        var still = demo.Harness.Backend.LastFrame!.ViewCenter;
        demo.Tap(Key.C);
        var moved = false;
        for (var i = 0; i < 6; i++)
        {
            demo.Harness.Step();
            moved |= demo.Harness.Backend.LastFrame!.ViewCenter != still || demo.Harness.Backend.LastFrame.OrthographicSize < 5f;
        }
        Assert.True(moved, "The chime neither shook nor zoomed the camera.");
        demo.Harness.Step(120);
        Assert.Equal(5f, demo.Harness.Backend.LastFrame!.OrthographicSize, 3);
        // Embers glow where the star landed, a star spot 4 units or more from the block at the centre, and each
        // ring removes itself through its table when its particles have ended.
        var embers = new List<RenderItem>();
        for (var i = 0; i < 120 && embers.Count == 0; i++)
        {
            demo.Harness.Step();
            embers.AddRange(demo.Harness.Backend.LastFrame!.Items.Where(it => it.Owner.StartsWith("SparkRing", StringComparison.Ordinal)));
        }
        Assert.NotEmpty(embers);
        Assert.All(embers, e => Assert.True(e.Position.Length() > 2f, $"An ember at {e.Position}, on the block."));
        Assert.True(demo.RunUntilLogged("demo: spark ring faded"), string.Join("\n", demo.Errors));
        Assert.Empty(demo.Errors);
    }
}
