namespace Framework;

/// <summary>An empty behaviour that scripts add to an object to run routines on it.</summary>
public sealed class CoroutineProxy : BaseBehaviour;
