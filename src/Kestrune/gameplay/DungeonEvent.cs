namespace Framework;

/// <summary>The battle's named events; the scripts register, unregister and post them.</summary>
[EventGroup]
public static class DungeonEvent
{
    public static readonly EventType PlayerDie = new(nameof(PlayerDie));
    public static readonly EventType EnemyDie = new(nameof(EnemyDie));
    public static readonly EventType WeaponSwith = new(nameof(WeaponSwith));
    public static readonly EventType PickUpAttachment = new(nameof(PickUpAttachment));
    public static readonly EventType DodgeStart = new(nameof(DodgeStart));
    public static readonly EventType DodgeEnd = new(nameof(DodgeEnd));
    public static readonly EventType PlayerHpModify = new(nameof(PlayerHpModify));
    public static readonly EventType PlayerHurt = new(nameof(PlayerHurt));
    public static readonly EventType BeforePlayerShoot = new(nameof(BeforePlayerShoot));
    public static readonly EventType AfterPlayerShoot = new(nameof(AfterPlayerShoot));
    public static readonly EventType StateModify = new(nameof(StateModify));
    public static readonly EventType BattleStart = new(nameof(BattleStart));
    public static readonly EventType StageClear = new(nameof(StageClear));
    public static readonly EventType EverySecond = new(nameof(EverySecond));
}
