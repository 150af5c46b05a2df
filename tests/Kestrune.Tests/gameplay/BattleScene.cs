using System.Numerics;
using Framework;
using Framework.Service;
using Kestrune.Platform.Navigation;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;

namespace Kestrune.Tests.gameplay;

/// <summary>Builders for small battle scenes: static walls, dynamic actors, and script services that record their calls.</summary>
internal static class BattleScene
{
    public static BoxCollider2D Wall(Vector2 center, Vector2 size, bool obstacle = true)
    {
        var o = new SceneObject("wall") { Layer = Layer.ID.Wall };
        o.Transform.Position = new Vector3(center, 0f);
        if (obstacle) o.AddComponent<Obstacle>();
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    /// <summary>A dynamic body without gravity, as the battle's content gives every actor.</summary>
    public static SceneObject Body(string name, Vector2 position, int layer, Vector2? boxSize = null, float radius = 0.4f)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(position, 0f);
        var body = o.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        body.FreezeRotation = true;
        if (boxSize is { } size) o.AddComponent<BoxCollider2D>().Size = size;
        else o.AddComponent<CircleCollider2D>().Radius = radius;
        return o;
    }

    public static Pathfinder Graphs()
    {
        var finder = new SceneObject("pathfinder").AddComponent<Pathfinder>();
        finder.Graphs =
        [
            new GridGraph { Name = "ground", Width = 30, Depth = 20, ObstacleMask = Layer.Mask.Wall | Layer.Mask.LowLand },
            new GridGraph { Name = "flying", Width = 30, Depth = 20, ObstacleMask = Layer.Mask.Wall },
        ];
        return finder;
    }

    /// <summary>Runs a chunk in the booted VM.</summary>
    public static object?[] Lua(string chunk) => SL.Lua!.DoString(chunk, "test");

    /// <summary>The calls a script recorded in the global list "calls", joined by spaces.</summary>
    public static string Calls() => (string)Lua("return table.concat(calls, ' ')")[0]!;
}
