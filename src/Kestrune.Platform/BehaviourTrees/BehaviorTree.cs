using Kestrune.Platform.Diagnostics;

namespace Kestrune.Platform.BehaviourTrees;

/// <summary>
/// A running behaviour tree: its root task, built from an asset or from code, and its named variables.
/// Its owner ticks it once a logic frame. A task that throws fails the tree with one logged error; the tree
/// then waits for <see cref="Restart"/> (or starts over on the next tick with <see cref="RestartWhenComplete"/>).
/// </summary>
public sealed class BehaviorTree
{
    private readonly Dictionary<string, SharedVariable> _variables = new(StringComparer.Ordinal);
    private readonly ExternalBehaviorTree? _source;
    private TreeTask? _root;
    private bool _finished;

    public BehaviorTree(ExternalBehaviorTree source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _source = source;
        Name = source.Name;
        foreach (var declared in source.Variables) SetVariable(declared.Name, declared.CloneValue());
    }

    public BehaviorTree(TreeTask root, string name = "")
    {
        ArgumentNullException.ThrowIfNull(root);
        _root = root;
        Name = name;
        root.Attach(this);
    }

    public string Name { get; }

    /// <summary>Seconds of the owner's clock in the current tick.</summary>
    public float DeltaTime { get; private set; }

    public bool RestartWhenComplete { get; set; }

    /// <summary>The answer of the last tick; <see cref="TreeStatus.Inactive"/> before the first.</summary>
    public TreeStatus Status { get; private set; }

    public TreeTask? Root => _root;

    /// <summary>How many reference tasks are running inside one another right now.</summary>
    internal int ReferenceNesting { get; set; }

    public IReadOnlyDictionary<string, SharedVariable> Variables => _variables;

    public SharedVariable? GetVariable(string name) => _variables.GetValueOrDefault(name);

    /// <summary>
    /// Sets the tree variable <paramref name="name"/>. A variable of that name and kind already bound into tasks
    /// takes the new value, so the tasks see it; otherwise <paramref name="value"/> becomes the variable.
    /// </summary>
    public void SetVariable(string name, SharedVariable value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_variables.TryGetValue(name, out var existing) && !ReferenceEquals(existing, value) && existing.GetType() == value.GetType())
        {
            existing.ObjectValue = value.ObjectValue;
            return;
        }
        value.Name = name;
        _variables[name] = value;
    }

    /// <summary>The variable a task field names, made (with its kind's default) when the tree has none yet.</summary>
    internal SharedVariable Bind(string name, Type kind)
    {
        if (_variables.TryGetValue(name, out var existing) && kind.IsInstanceOfType(existing)) return existing;
        var made = (SharedVariable)Activator.CreateInstance(kind)!;
        made.Name = name;
        _variables[name] = made;
        return made;
    }

    public TreeStatus Tick(float deltaTime)
    {
        DeltaTime = deltaTime;
        if (_finished && !RestartWhenComplete) return Status;
        _finished = false;
        _root ??= Build();
        if (_root is null) return Status = TreeStatus.Failure;
        try
        {
            Status = _root.Tick();
        }
        catch (Exception e)
        {
            EngineLog.Error($"Behaviour tree '{Name}' failed: {e.Message}");
            AbortQuietly(_root);
            Status = TreeStatus.Failure;
        }
        _finished = Status != TreeStatus.Running;
        return Status;
    }

    /// <summary>Stops what runs and starts from the root at the next tick; a tree from an asset is built anew.</summary>
    public void Restart()
    {
        if (_root is not null) AbortQuietly(_root);
        if (_source is not null) _root = null;
        _finished = false;
    }

    private TreeTask? Build()
    {
        if (_source is null) return null;
        try
        {
            var root = _source.Instantiate(this, null);
            root.Attach(this);
            return root;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Behaviour tree '{Name}' could not be built: {e.Message}");
            _finished = true;
            return null;
        }
    }

    private void AbortQuietly(TreeTask task)
    {
        try
        {
            task.Abort();
        }
        catch (Exception e)
        {
            EngineLog.Error($"Behaviour tree '{Name}' failed while stopping: {e.Message}");
        }
    }
}
