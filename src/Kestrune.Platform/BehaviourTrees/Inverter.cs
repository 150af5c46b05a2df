namespace Kestrune.Platform.BehaviourTrees;

/// <summary>Turns its child's success into failure and the other way round.</summary>
public sealed class Inverter : Decorator
{
    public override TreeStatus OnUpdate() => Child?.Tick() switch
    {
        TreeStatus.Success => TreeStatus.Failure,
        TreeStatus.Failure => TreeStatus.Success,
        TreeStatus.Running => TreeStatus.Running,
        _ => TreeStatus.Failure,
    };
}
