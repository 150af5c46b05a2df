using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class MeshAndLineRendererTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public MeshAndLineRendererTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    private static Mesh Triangle(float size) => new()
    {
        Vertices = [Vector3.Zero, new Vector3(size, 0, 0), new Vector3(0, size, 0)],
        Triangles = [0, 1, 2],
    };

    private RenderItem[] Drawn(string owner)
    {
        _h.Step();
        return _h.Engine.LastRenderList.Items.Where(i => i.Owner == owner).ToArray();
    }

    [Fact]
    public void A_mesh_draws_in_world_space_through_its_transform_and_a_replaced_or_released_mesh_is_let_go()
    {
        var o = new SceneObject("mesh");
        var filter = o.AddComponent<MeshFilter>();
        var renderer = o.AddComponent<MeshRenderer>();
        o.Transform.Position = new Vector3(10, 0, 0);
        filter.Mesh = Triangle(1);

        var item = Drawn("mesh").Single();
        Assert.False(item.ScreenSpace);
        Assert.Equal([new Vector2(10, 0), new Vector2(11, 0), new Vector2(10, 1)], item.Vertices!.Select(v => v.Position));

        filter.Mesh = Triangle(2);
        Assert.Equal(new Vector2(12, 0), Drawn("mesh").Single().Vertices![1].Position);

        filter.Mesh.Release();
        Assert.Empty(Drawn("mesh"));
        Assert.False(renderer.HasDrawnMesh);

        filter.Mesh = Triangle(1);
        Drawn("mesh");
        Assert.True(renderer.HasDrawnMesh);
        SceneObject.DestroyImmediate(o);
        Assert.False(renderer.HasDrawnMesh);
    }

    [Fact]
    public void A_mesh_with_an_index_past_its_vertices_draws_nothing_instead_of_failing_the_frame()
    {
        var o = new SceneObject("bad");
        o.AddComponent<MeshFilter>().Mesh = new Mesh { Vertices = [Vector3.Zero], Triangles = [0, 1, 2] };
        o.AddComponent<MeshRenderer>();

        Assert.Empty(Drawn("bad"));
        Assert.False(_h.Log.Contains("Exception"));
    }

    [Fact]
    public void A_line_draws_one_quad_per_segment_with_its_width_moving_along_the_line()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(0, new Vector3(0, 0, 0));
        line.SetPosition(1, new Vector3(2, 0, 0));
        line.SetPosition(2, new Vector3(2, 2, 0));
        line.StartWidth = 0.2f;
        line.EndWidth = 0.6f;

        var v = Drawn("line").Single().Vertices!;
        Assert.Equal(12, v.Length);
        Assert.Equal(new Vector2(0, 0.1f), v[0].Position);
        Assert.Equal(2f, v[2].Position.X, 4);
        Assert.Equal(-0.2f, v[2].Position.Y, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));
    }
}
