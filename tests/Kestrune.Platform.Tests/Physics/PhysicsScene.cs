using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;

namespace Kestrune.Platform.Tests.Physics;

/// <summary>Builders for small physics scenes: static walls and zones, and actors moved the way the battle moves them.</summary>
internal static class PhysicsScene
{
    public static BoxCollider2D Box(string name, Vector2 position, Vector2 size, List<string>? trace = null, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(position, 0f);
        if (trace is not null) o.AddComponent<ContactRecorder>().Trace = trace;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A dynamic body without gravity: an actor of a top-down battle.</summary>
    public static Rigidbody2D Actor(string name, Vector2 position, float radius = 0.5f, List<string>? trace = null, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(position, 0f);
        if (trace is not null) o.AddComponent<ContactRecorder>().Trace = trace;
        var body = o.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        body.FreezeRotation = true;
        o.AddComponent<CircleCollider2D>().Radius = radius;
        return body;
    }
}
