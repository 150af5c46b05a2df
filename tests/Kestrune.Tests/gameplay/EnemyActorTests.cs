using System.Numerics;
using Framework;
using Kestrune.Platform.Navigation;
using Kestrune.Platform.Objects;
using Kestrune.Tests.runtime;
using static Kestrune.Tests.gameplay.BattleScene;

namespace Kestrune.Tests.gameplay;

[Collection("Engine")]
public sealed class EnemyActorTests : IDisposable
{
    private readonly BootedHost _host = new();

    public EnemyActorTests() => Lua("""
        calls = {}
        EnemyService = {
            Rebound = function(enemy, n) calls[#calls + 1] = string.format("rebound:%g,%g,%g", n.X, n.Y, n.Z) end,
            CollisionRebound = function(a, b) calls[#calls + 1] = "collide:" .. a.Name .. ">" .. b.Name end,
            GetState = function(enemy, name) return #name + 0.5 end,
            Speed = function(enemy, p) return 2 end,
        }
        """);

    public void Dispose() => _host.Dispose();

    private static Enemy1Actor Enemy(string name, Vector2 position, int? layer = null)
    {
        var o = Body(name, position, layer ?? Layer.ID.Enemy);
        return o.AddComponent<Enemy1Actor>();
    }

    [Theory]
    [InlineData(1f, 0f, -1f, 0f, -1f, 0f)]
    [InlineData(1f, 0f, -2f, 0f, -7f, 0f)]
    [InlineData(1f, -1f, 0f, 1f, 1f, 1f)]
    [InlineData(0f, 1f, -1f, 0f, 0f, 1f)]
    public void A_rebound_reflects_the_move_on_the_normal_as_given_and_tells_the_scripts(float x, float y, float nx, float ny, float rx, float ry)
    {
        var enemy = Enemy("e", Vector2.Zero);
        enemy.MoveVector3 = new Vector3(x, y, 0f);

        enemy.Rebound(nx, ny);

        Assert.Equal(new Vector3(rx, ry, 0f), enemy.MoveVector3);
        Assert.Equal($"rebound:{nx:g},{ny:g},0", Calls());
    }

    [Fact]
    public void Two_touching_enemies_make_two_collision_rebound_calls_one_from_each_side()
    {
        var a = Enemy("a", new Vector2(-0.5f, 0f));
        Enemy("b", new Vector2(0.5f, 0f));
        _host.Step(3);
        a.Transform.Position = new Vector3(0.1f, 0f, 0f);
        _host.Step(5);

        var calls = Calls().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, calls.Length);
        Assert.Contains("collide:a>b", calls);
        Assert.Contains("collide:b>a", calls);
    }

    [Fact]
    public void State_and_cached_properties_are_fetched_once_per_name_and_per_map()
    {
        var enemy = Enemy("e", Vector2.Zero);
        Assert.Equal(4.5f, enemy.GetState("idle"));
        Assert.Equal(2f, enemy.GetFloatLuaProperty("Speed", "x"));

        Lua("EnemyService.Speed = function() return true end");

        Assert.Equal(2f, enemy.GetFloatLuaProperty("Speed", "x"));
        Assert.True(enemy.GetBoolLuaProperty("Speed", "x"));
    }

    [Fact]
    public void A_missing_script_function_is_the_callers_error_and_changes_nothing()
    {
        var enemy = Enemy("e", Vector2.Zero);
        var error = Assert.Throws<InvalidOperationException>(() => enemy.CallLuaFunction("Nothing", "x"));
        Assert.Contains("\"EnemyService.Nothing\"", error.Message);
    }

    [Fact]
    public void Path_finding_is_made_once_per_life_picks_its_graph_by_layer_and_has_a_default_radius()
    {
        var walker = Enemy("walker", Vector2.Zero);
        walker.CreatePathFinding();
        var first = walker.Seeker;
        walker.CreatePathFinding();
        Assert.Single(walker.SceneObject.GetComponents<Seeker>());
        Assert.Single(walker.SceneObject.GetComponents<PathAgent>());
        Assert.Equal(1, walker.Seeker!.GraphMask);

        var flyer = Enemy("flyer", new Vector2(3f, 0f), Layer.ID.FlyEnemy);
        flyer.Setup("bat", Vector3.Zero, 1f, false);
        Assert.Equal(2, flyer.Seeker!.GraphMask);
        Assert.Equal(PathEndpointMode.ClosestOnNode, flyer.Seeker.StartEndpoint);
        Assert.Equal(0.49f, flyer.Ai!.Radius);
        Assert.False(flyer.Ai.CanMove);

        walker.SceneObject.SetActive(false);
        _host.Step();
        walker.SceneObject.SetActive(true);
        walker.CreatePathFinding();
        Assert.NotSame(first, walker.Seeker);
        Assert.True(walker.Seeker!.IsAlive);
    }

    [Fact]
    public void An_enemy_walks_around_an_obstacle_and_an_unreachable_point_gives_a_partial_way()
    {
        Wall(new Vector2(0f, 0f), new Vector2(1f, 6f));
        Graphs();
        var enemy = Enemy("e", new Vector2(-5f, 0.2f));
        enemy.CreatePathFinding();
        Assert.Equal(enemy.Transform.Position, enemy.PathEndPosition);
        Assert.False(enemy.PathFinding());

        enemy.FindPosition(new Vector3(5f, 0.2f, 0f));
        var reached = false;
        for (var frame = 0; frame < 2000 && !reached; frame++)
        {
            Assert.True(enemy.PathFinding());
            var step = enemy.MoveVector3;
            Assert.True(step == Vector3.Zero || MathF.Abs(step.Length() - 1f) < 1e-4f);
            if (step == Vector3.Zero) reached = true;
            enemy.Transform.Position += step * 0.05f;
            Assert.False(MathF.Abs(enemy.Transform.Position.X) < 0.5f && MathF.Abs(enemy.Transform.Position.Y) < 3f, "walked into the wall");
        }
        Assert.True(reached);
        Assert.True(Vector3.Distance(enemy.Transform.Position, new Vector3(5f, 0.2f, 0f)) < 0.5f);

        // Inside a closed room: the way ends outside it.
        Wall(new Vector2(10f, 2f), new Vector2(4f, 1f));
        Wall(new Vector2(10f, -2f), new Vector2(4f, 1f));
        Wall(new Vector2(8f, 0f), new Vector2(1f, 5f));
        Wall(new Vector2(12f, 0f), new Vector2(1f, 5f));
        Kestrune.Platform.Navigation.Pathfinder.Active!.Scan();
        enemy.FindPosition(new Vector3(10f, 0f, 0f));
        Assert.True(enemy.PathFinding());
        Assert.True(enemy.Ai!.CurrentPath!.IsPartial);
        var end = enemy.Ai.CurrentPath.VectorPath[^1];
        Assert.True(end.X < 8f || end.X > 12f, $"the way ends inside the room at {end}");
    }
}
