using Kestrune.Platform.Clocks;

namespace Framework.Service;

/// <summary>
/// The game's global clocks. "Interface" runs on its own so that a paused game keeps its menus
/// alive; the battle clocks run inside "Root", so pausing the game stops the battle.
/// </summary>
internal static class ClockLayout
{
    public const string Root = "Root";
    public const string Interface = "Interface";
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Sandbox = "Sandbox";

    public static void Build(ClockSet clocks)
    {
        var root = clocks.Add(Root);
        clocks.Add(Interface);
        foreach (var key in new[] { Player, Enemy, Sandbox }) clocks.Add(key).Parent = root;
    }
}
