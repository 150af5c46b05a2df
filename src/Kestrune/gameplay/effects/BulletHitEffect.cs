namespace Framework;

/// <summary>A bullet's impact, back to its pool when its frames run out.</summary>
public sealed class BulletHitEffect : SequenceAnim
{
    protected override void DestroySelf() => ReturnToPool();
}
