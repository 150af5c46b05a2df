using System.Buffers;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Physics;

/// <summary>
/// Calls one contact callback on both sides of a pair: A's side first, then B's. Each side reaches
/// every behaviour on its collider's object and, when the collider belongs to a body on another
/// object, on the body's object too, in component order. As in the engines scripts know, disabled
/// behaviours are called as well, so one can enable itself on a touch. A callback that throws is
/// logged and the rest go on.
/// </summary>
internal sealed class ContactDispatcher
{
    public void Send(ContactPair pair, ContactKind kind)
    {
        SendSide(pair, pair.A, pair.B, -1f, kind);
        SendSide(pair, pair.B, pair.A, 1f, kind);
    }

    private static void SendSide(ContactPair pair, Collider2D own, Collider2D other, float normalSign, ContactKind kind)
    {
        if (!own.IsAttached || (own.Listeners & kind) == 0) return;
        var ownObject = own.SceneObject;
        Collision2D? collision = null;
        SendTo(ownObject, pair, own, other, normalSign, kind, ref collision);
        var bodyObject = own.Host?.IsAttached == true ? own.Host.SceneObject : null;
        if (bodyObject is not null && bodyObject != ownObject) SendTo(bodyObject, pair, own, other, normalSign, kind, ref collision);
    }

    private static void SendTo(SceneObject target, ContactPair pair, Collider2D own, Collider2D other, float normalSign, ContactKind kind, ref Collision2D? collision)
    {
        if (!target.IsAlive || !target.ActiveInHierarchy) return;
        var components = target.ComponentList;
        var count = components.Count;
        if (count == 0) return;
        // Callbacks may add or remove components; the pass walks a pooled copy.
        var pass = ArrayPool<Component>.Shared.Rent(count);
        for (var i = 0; i < count; i++) pass[i] = components[i];
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (pass[i] is not Behaviour behaviour || !behaviour.IsAlive) continue;
                if ((ContactCallbacks.Of(behaviour.GetType()) & kind) == 0) continue;
                if (!target.IsAlive || !target.ActiveInHierarchy) return;
                try
                {
                    Invoke(behaviour, kind, other, collision ??= CreateCollision(pair, own, other, normalSign, kind));
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(pass, clearArray: true);
        }
    }

    private static Collision2D? CreateCollision(ContactPair pair, Collider2D own, Collider2D other, float normalSign, ContactKind kind)
    {
        if (kind is ContactKind.TriggerEnter or ContactKind.TriggerStay or ContactKind.TriggerExit) return null;
        var contacts = new ContactPoint2D[pair.Points.Count];
        for (var i = 0; i < contacts.Length; i++)
        {
            var (point, normal) = pair.Points[i];
            contacts[i] = new ContactPoint2D(point, normal * normalSign, other, own);
        }
        // The relative velocity is B's less A's; A's side sees the incoming B move relative to itself.
        var relative = pair.RelativeVelocity * -normalSign;
        return new Collision2D(other, own, contacts, relative);
    }

    private static void Invoke(Behaviour behaviour, ContactKind kind, Collider2D other, Collision2D? collision)
    {
        switch (kind)
        {
            case ContactKind.TriggerEnter: behaviour.OnTriggerEnter2D(other); break;
            case ContactKind.TriggerStay: behaviour.OnTriggerStay2D(other); break;
            case ContactKind.TriggerExit: behaviour.OnTriggerExit2D(other); break;
            case ContactKind.CollisionEnter: behaviour.OnCollisionEnter2D(collision!); break;
            case ContactKind.CollisionStay: behaviour.OnCollisionStay2D(collision!); break;
            case ContactKind.CollisionExit: behaviour.OnCollisionExit2D(collision!); break;
        }
    }
}
