namespace Kestrune.Platform.BehaviourTrees;

/// <summary>Runs its children in order until one fails; succeeds when all succeeded (an empty one succeeds).</summary>
public sealed class Sequence : InOrderComposite
{
    protected override TreeStatus StopOn => TreeStatus.Failure;
}
