namespace Framework;

/// <summary>The player's battle-wide counters; scripts read the properties and set their values.</summary>
public sealed class UserAreaData
{
    public readonly BindableProperty<int> BattleCoin = new(0);
    public readonly BindableProperty<int> SearchPoint = new(0);
}
