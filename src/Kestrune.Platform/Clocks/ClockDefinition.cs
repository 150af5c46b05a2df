namespace Kestrune.Platform.Clocks;

/// <summary>
/// One global clock as a template describes it: the keeper builds its clocks from these when it wakes.
/// A parent is named by key and must be listed earlier, so a template reads top-down like the tree.
/// </summary>
[Serializable]
public sealed class ClockDefinition
{
    public string Key = "";

    /// <summary>The key of the clock this one runs inside; empty for a top-level clock.</summary>
    public string Parent = "";

    public float LocalTimeScale = 1f;

    public bool Paused;
}
