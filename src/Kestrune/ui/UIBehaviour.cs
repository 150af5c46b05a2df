namespace Framework;

/// <summary>The UI's behaviour base: its timeline runs on the global clock "Interface", so pausing the game leaves menus running.</summary>
public abstract class UIBehaviour : BaseBehaviour
{
    protected override string GlobalClockKey => UIClock.Key;
}
