using Kestrune.Platform.Physics;

namespace Framework;

/// <summary>
/// A solid surface that bounces rebound bodies: a body with a <see cref="ReboundBox"/> that starts
/// touching it is reflected on the contact normal, turned to face away from the obstacle.
/// </summary>
public sealed class Obstacle : GameLogic
{
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var box = collision.SceneObject.GetComponent<ReboundBox>();
        if (box is null || collision.ContactCount == 0) return;
        // Once per collision: the points of one contact share its normal, and reflecting twice on
        // the same normal would undo the bounce.
        var normal = collision.GetContact(0).Normal;
        var body = box.ReboundBody ?? throw new InvalidOperationException($"The rebound box on '{box.SceneObject.Name}' finds no rebound body.");
        body.Rebound(-normal.X, -normal.Y);
    }
}
