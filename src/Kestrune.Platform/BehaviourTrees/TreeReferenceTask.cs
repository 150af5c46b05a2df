namespace Kestrune.Platform.BehaviourTrees;

/// <summary>
/// Runs external trees in place of itself, one after another like a sequence. At each start it asks
/// <see cref="GetExternalBehaviors"/> which trees to run and builds them afresh, each seeing
/// <see cref="Variables"/> under their names before the owner tree's variables. An exception from the
/// request fails the owner tree with a logged error, and so does nesting external trees deeper than
/// <see cref="MaxNesting"/> (a tree that runs itself, directly or through others, would otherwise recurse
/// until the stack overflows and takes the process with it).
/// </summary>
public abstract class TreeReferenceTask : TreeTask
{
    /// <summary>How many reference tasks may run inside one another in one tick.</summary>
    public const int MaxNesting = 32;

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
        var owner = Owner;
        if (owner is not null && owner.ReferenceNesting >= MaxNesting)
            throw new InvalidOperationException($"External trees nest more than {MaxNesting} deep; does a tree run itself through a reference?");
        if (owner is not null) owner.ReferenceNesting++;
        try
        {
            while (_current < _running.Count)
            {
                var status = _running[_current].Tick();
                if (status != TreeStatus.Success) return status;
                _current++;
            }
            return TreeStatus.Success;
        }
        finally
        {
            if (owner is not null) owner.ReferenceNesting--;
        }
    }

    internal override void Abort() => AbortWith(_running);
}
