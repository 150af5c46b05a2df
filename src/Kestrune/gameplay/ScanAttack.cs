using Kestrune.Platform.Physics;

namespace Framework;

/// <summary>An enemy's detection area: while the player stays inside, every physics step asks the enemy service for skill 4.</summary>
public sealed class ScanAttack : GameLogic
{
    private const int ScanSkill = 4;

    private AbstractActor? _owner;
    private bool _ready;

    public void SetUp(AbstractActor owner)
    {
        _owner = owner;
        _ready = true;
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (!_ready || other.SceneObject.GetComponent<LuaCharacterActor>() is null) return;
        ScriptPath.Call("EnemyService.UseSkill", _owner, ScanSkill);
    }
}
