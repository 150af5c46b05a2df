namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>The demo opening on the fight with its screen looks, the bloom and the arcade television, switched on by config.txt.</summary>
public sealed class BattleLooksContent() : BattleStartContent(["BattleLooks=bloom,television"]);
