namespace Framework;

/// <summary>A muzzle flash on the player's clock, so the player's shots keep their pace in slow motion.</summary>
public sealed class BulletFireEffect : SequenceAnim
{
    protected override string GlobalClockKey => "Player";

    protected override void DestroySelf() => ReturnToPool();
}
