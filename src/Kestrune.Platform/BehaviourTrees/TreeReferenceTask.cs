namespace Kestrune.Platform.BehaviourTrees;

/// <summary>
/// Runs external trees in place of itself, one after another like a sequence. At each start it asks
/// <see cref="GetExternalBehaviors"/> which trees to run and builds them afresh, each seeing
/// <see cref="Variables"/> under their names before the owner tree's variables. An exception from the
/// request fails the owner tree with a logged error.
/// </summary>
public abstract class TreeReferenceTask : TreeTask
{
    private readonly List<TreeTask> _running = [];
    private int _current;

    /// <summary>The external-tree list: what the base request answers, and what subclasses clear at reset.</summary>
    public List<ExternalBehaviorTree> ExternalBehaviors { get; set; } = [];

    /// <summary>The variable overrides handed to the external trees.</summary>
    public List<SharedNamedVariable> Variables { get; set; } = [];

    public virtual IList<ExternalBehaviorTree>? GetExternalBehaviors() => ExternalBehaviors;

    public override void OnStart()
    {
        _running.Clear();
        _current = 0;
        var trees = GetExternalBehaviors();
        if (trees is null || Owner is null) return;
        var overrides = new Dictionary<string, SharedVariable>(StringComparer.Ordinal);
        foreach (var entry in Variables)
            if (entry?.Value is { Value: { } variable } named) overrides[named.Name] = variable;
        foreach (var tree in trees)
        {
            if (tree is null) continue;
            var root = tree.Instantiate(Owner, overrides);
            root.Attach(Owner);
            _running.Add(root);
        }
    }

    public override TreeStatus OnUpdate()
    {
        while (_current < _running.Count)
        {
            var status = _running[_current].Tick();
            if (status != TreeStatus.Success) return status;
            _current++;
        }
        return TreeStatus.Success;
    }

    internal override void Abort()
    {
        foreach (var task in _running) task.Abort();
        base.Abort();
    }
}
