using System.Numerics;
using System.Text.Json;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Physics;

[Collection("Engine")]
public sealed class QueryAndLayerTests : IDisposable
{
    private static readonly int Player = Layers.NameToLayer("Player");
    private static readonly int Enemy = Layers.NameToLayer("Enemy");
    private static readonly int Wall = Layers.NameToLayer("Wall");

    private readonly EngineHarness _h = new();

    public QueryAndLayerTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Layers_the_matrix_separates_make_no_contacts_and_the_others_still_do()
    {
        Physics2D.IgnoreLayerCollision(Player, Enemy);
        var trace = new List<string>();
        PhysicsScene.Actor("player", Vector2.Zero, trace: trace, layer: Player);
        PhysicsScene.Actor("enemy", new Vector2(0.5f, 0f), trace: trace, layer: Enemy);
        PhysicsScene.Box("wall", new Vector2(0f, 0.9f), Vector2.One, trace, layer: Wall);
        _h.Step(5);

        Assert.True(Physics2D.GetIgnoreLayerCollision(Enemy, Player));
        Assert.DoesNotContain(trace, l => l.StartsWith("player:") && l.EndsWith(":enemy"));
        Assert.Contains("wall:collision-enter:player", trace);
        Assert.Contains("wall:collision-enter:enemy", trace);
    }

    [Fact]
    public void A_layer_changed_at_run_time_takes_the_matrix_row_of_its_new_layer_at_the_next_step()
    {
        Physics2D.IgnoreLayerCollision(Player, Wall);
        var trace = new List<string>();
        PhysicsScene.Box("wall", Vector2.Zero, new Vector2(4f, 4f), trace, trigger: true, layer: Wall);
        var actor = PhysicsScene.Actor("actor", Vector2.Zero, layer: Player);
        _h.Step(5);
        Assert.Empty(trace);

        actor.SceneObject.Layer = Enemy;
        _h.Step(5);
        Assert.Contains("wall:trigger-enter:actor", trace);
    }

    [Fact]
    public void Rays_report_the_nearest_collider_on_the_mask_and_all_of_them_nearest_first()
    {
        PhysicsScene.Box("enemy", new Vector2(3f, 0f), Vector2.One, layer: Enemy);
        PhysicsScene.Box("wall", new Vector2(6f, 0f), Vector2.One, layer: Wall);
        _h.Step();

        var any = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.Equal("enemy", any.Collider!.Name);
        Assert.Equal(2.5f, any.Distance, 3);
        Assert.Equal(new Vector2(-1f, 0f), any.Normal);

        var walls = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 100f, 1 << Wall);
        Assert.Equal("wall", walls.Collider!.Name);
        Assert.Equal(5.5f, walls.Point.X, 3);

        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 2f));
        Assert.False(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX));
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Zero));
        Assert.Equal(["enemy", "wall"], Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX).Select(h => h.Collider!.Name));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_hits_it_at_distance_zero_unless_told_otherwise()
    {
        PhysicsScene.Box("box", Vector2.Zero, new Vector2(2f, 2f));
        _h.Step();

        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(-Vector2.UnitX, hit.Normal);

        Physics2D.QueriesStartInColliders = false;
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX));
    }

    [Fact]
    public void Overlaps_follow_the_mask_and_the_trigger_setting()
    {
        PhysicsScene.Box("enemy", new Vector2(1f, 0f), Vector2.One, layer: Enemy);
        PhysicsScene.Box("zone", new Vector2(-1f, 0f), Vector2.One, trigger: true, layer: Wall);
        _h.Step();

        Assert.Equal(["enemy", "zone"], Physics2D.OverlapCircleAll(Vector2.Zero, 0.6f).Select(c => c.Name));
        Assert.Equal("enemy", Physics2D.OverlapCircle(Vector2.Zero, 0.6f, 1 << Enemy)!.Name);
        Assert.Null(Physics2D.OverlapCircle(Vector2.Zero, 0.4f));
        Assert.Equal("enemy", Physics2D.OverlapPoint(new Vector2(1.2f, 0.2f))!.Name);
        Assert.Equal(["enemy", "zone"], Physics2D.OverlapBoxAll(Vector2.Zero, new Vector2(1.2f, 0.2f), 0f).Select(c => c.Name));
        // Turned a quarter, the thin box no longer reaches either side.
        Assert.Empty(Physics2D.OverlapBoxAll(Vector2.Zero, new Vector2(1.2f, 0.2f), 90f));

        Physics2D.QueriesHitTriggers = false;
        Assert.Equal(["enemy"], Physics2D.OverlapCircleAll(Vector2.Zero, 0.6f).Select(c => c.Name));
    }

    [Fact]
    public void Queries_see_a_moved_object_after_the_next_step_or_an_explicit_sync()
    {
        var box = PhysicsScene.Box("box", Vector2.Zero, Vector2.One);
        _h.Step();
        box.Transform.Position = new Vector3(10f, 0f, 0f);

        Assert.NotNull(Physics2D.OverlapPoint(Vector2.Zero));
        Physics2D.SyncTransforms();
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(10f, 0f)));
    }

    [Fact]
    public void A_static_collider_follows_its_parent_and_a_layer_change_at_the_next_step()
    {
        var level = new SceneObject("level");
        var wall = PhysicsScene.Box("wall", Vector2.Zero, Vector2.One, layer: Wall);
        wall.Transform.SetParent(level.Transform);
        _h.Step();

        level.Transform.Position = new Vector3(5f, 0f, 0f);
        wall.SceneObject.Layer = Enemy;
        _h.Step(3);

        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(wall, Physics2D.OverlapPoint(new Vector2(5f, 0f), 1 << Enemy));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5f, 0f), 1 << Wall));
    }

    [Fact]
    public void Collider_bounds_take_the_offset_the_scale_and_the_body_the_collider_follows()
    {
        var o = new SceneObject("scaled");
        o.Transform.Position = new Vector3(2f, 1f, 0f);
        o.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        var box = o.AddComponent<BoxCollider2D>();
        box.Offset = new Vector2(0.5f, 0f);
        var circle = o.AddComponent<CircleCollider2D>();
        circle.Radius = 0.5f;

        Assert.Equal(new Vector3(3f, 1f, 0f), box.Bounds.Center, new Vector3Tolerance(1e-4f));
        Assert.Equal(new Vector3(1f, 1.5f, 0f), box.Bounds.Extents, new Vector3Tolerance(1e-3f));
        // A circle grows with the larger scale.
        Assert.Equal(1.5f, circle.Bounds.Extents.X, 3);
    }

    [Fact]
    public void Colliders_and_bodies_read_their_settings_from_template_fields()
    {
        var o = new SceneObject("templated");
        o.SetActive(false);
        var body = o.AddComponent<Rigidbody2D>();
        var box = o.AddComponent<BoxCollider2D>();
        var polygon = o.AddComponent<PolygonCollider2D>();
        FieldSerializer.For(typeof(Rigidbody2D)).Populate(body, Json("""{"bodyType":"Kinematic","gravityScale":0,"freezeRotation":true}"""));
        FieldSerializer.For(typeof(BoxCollider2D)).Populate(box, Json("""{"isTrigger":true,"offset":[1,0],"size":[2,4]}"""));
        FieldSerializer.For(typeof(PolygonCollider2D)).Populate(polygon, Json("""{"points":[[0,0],[2,0],[2,2],[1,0.5],[0,2]]}"""));
        o.SetActive(true);

        Assert.Equal(RigidbodyType2D.Kinematic, body.BodyType);
        Assert.True(box.IsTrigger);
        Assert.Same(body, box.AttachedRigidbody);
        Assert.Equal(new Vector3(1f, 2f, 0f), box.Bounds.Extents, new Vector3Tolerance(1e-3f));
        // A concave outline is split into convex parts that still cover its points and not its notch.
        Assert.True(polygon.OverlapPoint(new Vector2(0.2f, 1.5f)));
        Assert.True(polygon.OverlapPoint(new Vector2(1.8f, 1.5f)));
        Assert.False(polygon.OverlapPoint(new Vector2(1f, 1.5f)));
    }

    [Fact]
    public void A_polygon_with_too_few_points_or_no_area_collides_with_nothing_and_says_so()
    {
        var o = new SceneObject("flat");
        var polygon = o.AddComponent<PolygonCollider2D>();
        polygon.Points = [new Vector2(0f, 0f), new Vector2(1f, 0f)];
        polygon.Points = [new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(2f, 0f)];
        _h.Step();

        Assert.False(Physics2D.Raycast(new Vector2(-1f, 0f), Vector2.UnitX));
        Assert.True(_h.Log.Contains("needs at least three points"));
        Assert.True(_h.Log.Contains("outline without area"));
    }

    [Fact]
    public void A_body_added_after_its_colliders_takes_them_over_and_writes_its_motion_back()
    {
        Physics2D.Gravity = Vector2.Zero;
        var o = new SceneObject("late body");
        var circle = o.AddComponent<CircleCollider2D>();
        Assert.Null(circle.AttachedRigidbody);
        var body = o.AddComponent<Rigidbody2D>();
        body.Velocity = new Vector2(2f, 0f);
        _h.Step(60);

        Assert.Same(body, circle.AttachedRigidbody);
        Assert.InRange(o.Transform.Position.X, 1.8f, 2.2f);
        SceneObject.DestroyImmediate(body);
        Assert.Null(circle.AttachedRigidbody);
        _h.Step();
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(o.Transform.Position.X, 0f)));
    }

    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
