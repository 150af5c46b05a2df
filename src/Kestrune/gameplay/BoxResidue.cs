namespace Framework;

/// <summary>The remains of a box: a kind of its own, so the scripts tell it apart.</summary>
public sealed class BoxResidue : Box
{
}
