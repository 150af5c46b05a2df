namespace Kestrune.Platform.BehaviourTrees;

/// <summary>Runs its child and succeeds whatever the child answered.</summary>
public sealed class Succeeder : Decorator
{
    public override TreeStatus OnUpdate() =>
        Child?.Tick() == TreeStatus.Running ? TreeStatus.Running : TreeStatus.Success;
}
