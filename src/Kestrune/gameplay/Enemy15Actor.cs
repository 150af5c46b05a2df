namespace Framework;

/// <summary>An enemy kind that templates and scripts tell apart by its type.</summary>
public sealed class Enemy15Actor : BaseEnemyActor
{
}
