namespace Kestrune.Platform.BehaviourTrees;

/// <summary>What a tree recipe binds its task fields through: the reference task's overrides first, then the tree's variables.</summary>
public sealed class TreeBuildContext
{
    private readonly BehaviorTree _owner;
    private readonly IReadOnlyDictionary<string, SharedVariable>? _overrides;

    internal TreeBuildContext(BehaviorTree owner, IReadOnlyDictionary<string, SharedVariable>? overrides)
    {
        _owner = owner;
        _overrides = overrides;
    }

    public BehaviorTree Owner => _owner;

    public T Variable<T>(string name) where T : SharedVariable, new() => (T)Variable(name, typeof(T));

    internal SharedVariable Variable(string name, Type kind)
    {
        if (_overrides is not null && _overrides.TryGetValue(name, out var given) && kind.IsInstanceOfType(given)) return given;
        return _owner.Bind(name, kind);
    }
}
