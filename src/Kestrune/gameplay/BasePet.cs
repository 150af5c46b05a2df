namespace Framework;

/// <summary>A pet: it follows the player's clock, so the player's slow motion and pause reach it.</summary>
public class BasePet : GameLogic
{
    protected override string GlobalClockKey => "Player";
}
