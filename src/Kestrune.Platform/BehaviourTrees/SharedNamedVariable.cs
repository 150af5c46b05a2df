namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared variable whose value is a <see cref="NamedVariable"/>, the entries of a reference task's overrides.</summary>
public sealed class SharedNamedVariable : SharedVariable<NamedVariable>
{
}
