namespace Framework;

/// <summary>A pooled one-shot effect that goes back to its pool when its frames run out.</summary>
public sealed class NormalEffect : SequenceAnim
{
    protected override void DestroySelf() => ReturnToPool();
}
