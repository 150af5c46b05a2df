using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;

namespace Kestrune.Platform.Tests.Physics;

/// <summary>Writes every contact callback of its object into a shared trace as "object:kind:other".</summary>
internal sealed class ContactRecorder : Behaviour
{
    public List<string> Trace { get; set; } = [];

    public List<Vector2> Normals { get; } = [];

    public int FixedSteps { get; private set; }

    protected internal override void FixedUpdate() => FixedSteps++;

    protected internal override void OnTriggerEnter2D(Collider2D other) => Trace.Add($"{Name}:trigger-enter:{other.Name}");

    protected internal override void OnTriggerStay2D(Collider2D other) => Trace.Add($"{Name}:trigger-stay:{other.Name}");

    protected internal override void OnTriggerExit2D(Collider2D other) => Trace.Add($"{Name}:trigger-exit:{other.Name}");

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        Trace.Add($"{Name}:collision-enter:{collision.SceneObject.Name}");
        foreach (var contact in collision.Contacts) Normals.Add(contact.Normal);
    }

    protected internal override void OnCollisionStay2D(Collision2D collision) => Trace.Add($"{Name}:collision-stay:{collision.SceneObject.Name}");

    protected internal override void OnCollisionExit2D(Collision2D collision) => Trace.Add($"{Name}:collision-exit:{collision.SceneObject.Name}");
}
