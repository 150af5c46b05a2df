namespace Kestrune.Platform.BehaviourTrees;

/// <summary>What a task answered at its last tick.</summary>
public enum TreeStatus
{
    Inactive,
    Running,
    Success,
    Failure,
}
