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

    [Theory]
    [InlineData("empty", 0)]
    [InlineData("four indices", 3)]
    [InlineData("negative index", 0)]
    [InlineData("nan vertex", 3)]
    [InlineData("released twice", 0)]
    public void Odd_meshes_draw_what_they_can_and_the_frame_goes_on(string mesh, int vertices)
    {
        var o = new SceneObject("odd");
        var filter = o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var m = Triangle(1);
        switch (mesh)
        {
            case "empty": m.Clear(); break;
            case "four indices": m.Triangles = [0, 1, 2, 0]; break;
            case "negative index": m.Triangles = [0, -1, 2]; break;
            case "nan vertex": m.Vertices = [new Vector3(float.NaN), Vector3.One, Vector3.UnitY]; break;
            default: m.Release(); m.Release(); break;
        }
        filter.Mesh = m;

        Assert.Equal(vertices, Drawn("odd").Sum(i => i.Vertices!.Length));
        Assert.Empty(_h.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error));
    }

    [Fact]
    public void Lines_without_segments_or_at_nan_and_renderers_destroyed_twice_leave_the_frame_running()
    {
        var o = new SceneObject("line");
        var line = o.AddComponent<LineRenderer>();
        line.PositionCount = -3;
        Assert.Empty(Drawn("line"));
        line.SetPositions([Vector3.Zero]);
        Assert.Empty(Drawn("line"));
        line.SetPositions([new Vector3(float.NaN), Vector3.One, Vector3.One]);
        line.StartWidth = float.NaN;
        Assert.Equal(12, Drawn("line").Single().Vertices!.Length);

        var mesh = new SceneObject("doomed");
        mesh.AddComponent<MeshFilter>().Mesh = Triangle(1);
        var renderer = mesh.AddComponent<MeshRenderer>();
        _h.Step();
        SceneObject.Destroy(renderer);
        SceneObject.Destroy(renderer);
        SceneObject.Destroy(o);
        SceneObject.Destroy(o);
        _h.Step(2);
        Assert.False(renderer.HasDrawnMesh);
        Assert.Empty(_h.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error));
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
