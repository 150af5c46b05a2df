using Kestrune.Platform.Physics;

namespace Framework;

/// <summary>
/// A melee attack area: while a collider stays inside, each physics step asks the attacker's battle
/// service whether it is hit. The first miss ends a swing unless the attack is held.
/// </summary>
public sealed class MeleeAttack : GameLogic
{
    public bool IsMissing;

#pragma warning disable IDE1006, CA1707 // the templates and scripts use this name
    public bool isHold;
#pragma warning restore IDE1006, CA1707

    private string _sender = "";
    private AbstractActor? _owner;
    private bool _ready;

    public void SetUp(AbstractActor owner, string sender)
    {
        _sender = sender;
        _owner = owner;
        _ready = true;
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (IsMissing || !_ready) return;
        var hit = ScriptPath.Invoke<AbstractActor?, Kestrune.Platform.Objects.SceneObject, bool>(_sender + "Service.MeleeHit", _owner, other.SceneObject);
        if (!hit && !isHold) IsMissing = true;
    }
}
