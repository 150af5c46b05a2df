namespace Kestrune.Platform.BehaviourTrees;

/// <summary>
/// Runs its child again each time it finishes, <see cref="Count"/> times (a negative count repeats for ever);
/// with <see cref="EndOnFailure"/> a failing run ends the repeat with failure. One child run per tick at most,
/// so a child that finishes at once cannot spin a tick.
/// </summary>
public sealed class Repeater : Decorator
{
    private int _runs;

    public int Count { get; set; } = -1;

    public bool EndOnFailure { get; set; }

    public override void OnStart() => _runs = 0;

    public override TreeStatus OnUpdate()
    {
        if (Child is null) return TreeStatus.Failure;
        if (Count >= 0 && _runs >= Count) return TreeStatus.Success;
        var status = Child.Tick();
        if (status == TreeStatus.Running) return status;
        _runs++;
        if (status == TreeStatus.Failure && EndOnFailure) return TreeStatus.Failure;
        return Count >= 0 && _runs >= Count ? TreeStatus.Success : TreeStatus.Running;
    }
}
