namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared string.</summary>
public sealed class SharedString : SharedVariable<string>
{
}
