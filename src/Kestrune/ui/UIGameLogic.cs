namespace Framework;

/// <summary>The UI's logic base: a <see cref="GameLogic"/> on the global clock "Interface".</summary>
public abstract class UIGameLogic : GameLogic
{
    protected override string GlobalClockKey => UIClock.Key;
}
