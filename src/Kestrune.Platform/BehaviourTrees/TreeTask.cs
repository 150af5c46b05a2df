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
    internal virtual void Abort()
    {
        if (Status != TreeStatus.Running) return;
        Status = TreeStatus.Inactive;
        OnEnd();
    }

    internal virtual void Attach(BehaviorTree owner) => Owner = owner;
}
