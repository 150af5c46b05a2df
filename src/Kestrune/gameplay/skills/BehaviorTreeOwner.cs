using Kestrune.Platform.BehaviourTrees;

namespace Framework;

/// <summary>
/// Runs a behaviour tree on its object, one tick per logic frame on the logic life cycle, so trees decide at
/// the same point of the frame as every other logic component. The tree starts over when it completes.
/// </summary>
public sealed class BehaviorTreeOwner : GameLogic, ILogicUpdate
{
    private BehaviorTree? _tree;
    private ExternalBehaviorTree? _source;

    /// <summary>The running tree; setting a new asset builds a fresh tree from it.</summary>
    public BehaviorTree? Tree => _tree;

    public ExternalBehaviorTree? ExternalBehavior
    {
        get => _source;
        set
        {
            _source = value;
            _tree = value is null ? null : new BehaviorTree(value) { RestartWhenComplete = true };
        }
    }

    public void OnLogicUpdate() => _tree?.Tick(Time.DeltaTime);

    // A copy builds its own tree from the asset: the member-wise copy shared the running one, which both then ticked.
    protected override void OnCloned(Kestrune.Platform.Objects.Component original) => ExternalBehavior = _source;
}
