using System.Collections.Concurrent;
using System.Reflection;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Physics;

/// <summary>
/// Which contact callbacks a behaviour type overrides, found once per type, so a step builds no
/// collision record for an object that would not read it.
/// </summary>
internal static class ContactCallbacks
{
    private static readonly ConcurrentDictionary<Type, ContactKind> Cache = new();

    private static readonly (string Name, Type Argument, ContactKind Kind)[] Methods =
    [
        (nameof(Behaviour.OnTriggerEnter2D), typeof(Collider2D), ContactKind.TriggerEnter),
        (nameof(Behaviour.OnTriggerStay2D), typeof(Collider2D), ContactKind.TriggerStay),
        (nameof(Behaviour.OnTriggerExit2D), typeof(Collider2D), ContactKind.TriggerExit),
        (nameof(Behaviour.OnCollisionEnter2D), typeof(Collision2D), ContactKind.CollisionEnter),
        (nameof(Behaviour.OnCollisionStay2D), typeof(Collision2D), ContactKind.CollisionStay),
        (nameof(Behaviour.OnCollisionExit2D), typeof(Collision2D), ContactKind.CollisionExit),
    ];

    public static ContactKind Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var kinds = ContactKind.None;
        foreach (var (name, argument, kind) in Methods)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [argument]);
            if (method is not null && method.DeclaringType != typeof(Behaviour)) kinds |= kind;
        }
        return kinds;
    });
}
