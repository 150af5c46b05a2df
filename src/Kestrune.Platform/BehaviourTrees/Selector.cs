namespace Kestrune.Platform.BehaviourTrees;

/// <summary>Runs its children in order until one succeeds; fails when all failed (an empty one fails).</summary>
public sealed class Selector : InOrderComposite
{
    protected override TreeStatus StopOn => TreeStatus.Success;
}
