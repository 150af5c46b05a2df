namespace Kestrune.Platform.BehaviourTrees;

/// <summary>
/// A node of a behaviour tree. A tick starts the task when it is not running (<see cref="OnStart"/>), asks
/// <see cref="OnUpdate"/> for its answer, and ends it (<see cref="OnEnd"/>) once the answer is final.
/// </summary>
public abstract class TreeTask
{
    public string FriendlyName { get; set; } = "";

    /// <summary>The tree that runs the task; set when the tree is built.</summary>
    public BehaviorTree? Owner { get; internal set; }

    public TreeStatus Status { get; private set; }

    public virtual void OnStart()
    {
    }

    public abstract TreeStatus OnUpdate();

    public virtual void OnEnd()
    {
    }

    /// <summary>Returns the task to its authored state; the tree calls it when it is built again.</summary>
    public virtual void OnReset()
    {
    }

    internal TreeStatus Tick()
    {
        if (Status != TreeStatus.Running)
        {
            Status = TreeStatus.Running;
            OnStart();
        }
        var status = OnUpdate();
        if (status == TreeStatus.Running) return status;
        Status = status;
        OnEnd();
        return status;
    }

    /// <summary>Stops a running task (its parent finished early); <see cref="OnEnd"/> runs once.</summary>
    internal virtual void Abort() => AbortSelf();

    private protected void AbortSelf()
    {
        if (Status != TreeStatus.Running) return;
        Status = TreeStatus.Inactive;
        OnEnd();
    }

    /// <summary>
    /// Stops <paramref name="children"/>, then this task, even when an <see cref="OnEnd"/> throws: a parent left
    /// running would resume mid-way at its next start. The first exception goes on up to the tree, which logs it.
    /// </summary>
    private protected void AbortWith(IReadOnlyList<TreeTask> children)
    {
        Exception? first = null;
        foreach (var child in children)
        {
            try { child.Abort(); }
            catch (Exception e) { first ??= e; }
        }
        try { AbortSelf(); }
        catch (Exception e) { first ??= e; }
        if (first is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }

    internal virtual void Attach(BehaviorTree owner) => Owner = owner;
}
