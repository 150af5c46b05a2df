using Kestrune.Platform.Physics;

namespace Framework;

/// <summary>Runs whatever a collider entering this trigger carries as <see cref="IExecuteable"/>.</summary>
public sealed class ExecuteTrigger : GameLogic
{
    protected override void OnTriggerEnter2D(Collider2D other) => other.SceneObject.GetComponent<IExecuteable>()?.Execute();
}
