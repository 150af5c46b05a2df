namespace Framework;

public static class GameEvent
{
    public static readonly EventType AddChat = new(nameof(AddChat));
    public static readonly EventType SearchingFriend = new(nameof(SearchingFriend));
    public static readonly EventType RoleUpgrade = new(nameof(RoleUpgrade));
    public static readonly EventType WeaponUpgrade = new(nameof(WeaponUpgrade));
}
