using System.Numerics;
using Framework;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Tests.runtime;

namespace Kestrune.Tests.Gameplay;

[Collection("Engine")]
public sealed class SceneUtilityTests : IDisposable
{
    private readonly BootedHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_100_degree_fan_of_36_segments_has_38_vertices_and_108_indices_from_140_down_to_40_degrees()
    {
        var mesh = new MeshFanCreator.SectorMeshCreator().CreateMesh(2f, 100f, 36, 1000, 1000);

        Assert.Equal(38, mesh.VertexCount);
        Assert.Equal(108, mesh.Triangles.Length);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Assert.Equal(140f, Degrees(mesh.Vertices[1]), 3);
        Assert.Equal(40f, Degrees(mesh.Vertices[37]), 3);
        Assert.Equal([0, 36, 37], mesh.Triangles[^3..]);
        Assert.Equal(3, new MeshFanCreator.SectorMeshCreator().CreateMesh(1f, 90f, 0, 1000, 1000).Triangles.Length);
    }

    [Fact]
    public void The_fan_cache_ignores_changes_below_its_precision_and_releases_the_mesh_it_replaces()
    {
        var creator = new MeshFanCreator.SectorMeshCreator();
        var first = creator.CreateMesh(2f, 100f, 36, 1000, 1000);

        Assert.Same(first, creator.CreateMesh(2.0005f, 100f, 36, 1000, 1000));
        Assert.False(creator.CheckDiff(2.0005f, 100f, 36, 1000, 1000));
        var second = creator.CreateMesh(2.002f, 100f, 36, 1000, 1000);
        Assert.NotSame(first, second);
        Assert.True(first.IsReleased);
        Assert.False(second.IsReleased);
    }

    [Fact]
    public void The_fan_component_draws_its_mesh_behind_the_sandbox_layer_in_its_colour()
    {
        var o = new SceneObject("fan");
        o.SetActive(false);
        o.AddComponent<MeshFilter>();
        var renderer = o.AddComponent<MeshRenderer>();
        var fan = o.AddComponent<MeshFanCreator>();
        o.SetActive(true);
        fan.Color = new Kestrune.Platform.Mathematics.Color(1f, 0f, 0f, 0.5f);
        _host.Step(2);

        var item = _host.Harness.Engine.LastRenderList.Items.Single(i => i.Owner == "fan");
        Assert.Equal(108, item.Vertices!.Length);
        Assert.Equal(-999999, item.Order);
        Assert.Equal(SortingLayers.OrderOf("Sandbox"), item.SortingLayer);
        Assert.Equal(fan.Color, renderer.Color);
    }

    [Fact]
    public void Followers_copy_position_and_sorting_order_and_do_nothing_without_a_target()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(3, 4, 0);
        var follow = new SceneObject("follow").AddComponent<FollowTarget>();
        follow.target = target.Transform;
        var targetRenderer = target.AddComponent<SpriteRenderer>();
        targetRenderer.SortingOrder = 7;
        var selfRenderer = follow.SceneObject.AddComponent<SpriteRenderer>();
        selfRenderer.SortingOrder = 2;
        var sort = follow.SceneObject.AddComponent<SortLayerFollow>();
        _host.Step(2);
        Assert.Equal(2, selfRenderer.SortingOrder);

        sort.targetRender = targetRenderer;
        sort.offset = 1;
        _host.Step();
        Assert.Equal(new Vector3(3, 4, 0), follow.Transform.Position);
        Assert.Equal(8, selfRenderer.SortingOrder);
    }

    [Fact]
    public void A_20_by_10_ruler_anchored_bottom_left_at_the_origin_spans_0_0_to_20_10()
    {
        var ruler = new SceneObject("ruler").AddComponent<Ruler>();
        var corners = ruler.Corners();

        Assert.Equal([new Vector3(0, 10, 0), new Vector3(20, 10, 0), new Vector3(20, 0, 0), Vector3.Zero], corners);
        Assert.Equal("ruler<20, 10>", ruler.Label);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_transform_follower_copies_what_it_is_told_to_each_logic_frame(bool position, bool rotation)
    {
        var leader = new SceneObject("leader").Transform;
        var follower = new SceneObject("follower");
        follower.SetActive(false);
        follower.AddComponent<TransformFollower>().Set("_follower", leader).Set("_followPosition", position).Set("_followRotation", rotation);
        follower.SetActive(true);
        _host.Step(); // the logic pass takes it in

        for (var i = 1; i <= 3; i++)
        {
            leader.Position = new Vector3(i, 2 * i, 0);
            leader.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.3f);
            _host.Step();
            Assert.Equal(position ? leader.Position : Vector3.Zero, follower.Transform.Position);
            Assert.Equal(rotation ? leader.Rotation : Quaternion.Identity, follower.Transform.Rotation);
        }
    }

    [Fact]
    public void A_transform_follower_without_a_leader_is_logged_by_name_and_the_others_follow_on()
    {
        var lost = new SceneObject("lost");
        lost.AddComponent<TransformFollower>().Set("_followPosition", true);
        var leader = new SceneObject("leader").Transform;
        var follower = new SceneObject("follower");
        follower.SetActive(false);
        follower.AddComponent<TransformFollower>().Set("_follower", leader).Set("_followPosition", true);
        follower.SetActive(true);

        leader.Position = new Vector3(4, 1, 0);
        _host.Step(3);

        Assert.Contains(_host.Harness.Log.Entries, e => e.Message.Contains("The transform follower on 'lost' follows nothing", StringComparison.Ordinal));
        Assert.Equal(new Vector3(4, 1, 0), follower.Transform.Position);
    }

    private static float Degrees(Vector3 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
}
