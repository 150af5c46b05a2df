using Kestrune.Platform.BehaviourTrees;

namespace Framework;

/// <summary>
/// Asks the scripts to use a skill: "EnemyService.UseSkill" is called with the actor of <see cref="Actor"/> (or
/// the object itself when it has none) and the text of <see cref="Skill"/>. The task fails when the script
/// answers false (the skill could not be used, say the target is out of reach) and succeeds otherwise; the
/// skill tree times what follows with its own waits.
/// </summary>
public sealed class UseSkill : TreeTask
{
    public SharedGameObject Actor { get; set; } = new();

    public SharedString Skill { get; set; } = new();

    public override TreeStatus OnUpdate()
    {
        if (Actor.Value is not { IsAlive: true } target) return TreeStatus.Failure;
        var user = (object?)target.GetComponent<AbstractActor>() ?? target;
        var results = ScriptPath.CallResults(ScriptEntries.EnemyServiceUseSkill, user, Skill.Value ?? "");
        return results is [false, ..] ? TreeStatus.Failure : TreeStatus.Success;
    }
}
