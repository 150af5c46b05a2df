using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Physics;

[Collection("Engine")]
public sealed class HostileInputTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public HostileInputTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_body_or_collider_moved_to_a_point_that_is_not_finite_stays_where_it_was_and_the_world_goes_on(float bad)
    {
        var trace = new List<string>();
        PhysicsScene.Box("wall", new Vector2(3f, 0f), Vector2.One, trace);
        var actor = PhysicsScene.Actor("actor", Vector2.Zero);
        var box = PhysicsScene.Box("crate", new Vector2(-3f, 0f), Vector2.One);
        _h.Step(3);

        actor.Transform.Position = new Vector3(bad, 0f, 0f);
        box.Transform.Position = new Vector3(0f, bad, 0f);
        _h.Step(3);
        actor.Transform.Position = new Vector3(2.6f, 0f, 0f);
        _h.Step(5);

        Assert.Contains("wall:collision-enter:actor", trace);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(-3f, 0f)));
        Assert.True(_h.Log.Contains("not a finite"));
    }

    [Fact]
    public void Queries_with_points_or_directions_that_are_not_finite_find_nothing()
    {
        PhysicsScene.Box("box", Vector2.Zero, Vector2.One);
        _h.Step(3);

        Assert.False(Physics2D.Raycast(new Vector2(-5f, 0f), new Vector2(float.NaN, 0f)));
        Assert.False(Physics2D.Raycast(new Vector2(float.NaN, 0f), Vector2.UnitX));
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(float.NaN, 0f), 1f));
        Assert.Empty(Physics2D.OverlapCircleAll(Vector2.Zero, float.PositiveInfinity));
        Assert.Empty(Physics2D.OverlapBoxAll(Vector2.Zero, new Vector2(float.NaN, 1f), 0f));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(float.PositiveInfinity, 0f)));
        Assert.Same(Physics2D.OverlapPoint(Vector2.Zero), Physics2D.OverlapCircle(Vector2.Zero, 0.1f));
    }

    [Fact]
    public void A_polygon_with_too_many_points_is_refused_with_a_clear_error()
    {
        var points = new Vector2[5000];
        for (var i = 0; i < points.Length; i++)
        {
            var a = i * MathF.Tau / points.Length;
            var r = i % 2 == 0 ? 2f : 1.5f;
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        var polygon = new SceneObject("star").AddComponent<PolygonCollider2D>();
        polygon.Points = points;
        _h.Step(2);

        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.True(_h.Log.Contains("more than"));
    }
}
