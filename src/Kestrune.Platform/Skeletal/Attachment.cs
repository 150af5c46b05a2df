namespace Kestrune.Platform.Skeletal;

/// <summary>Something a slot can show; the key a skin stores it under is separate from its name.</summary>
public abstract class Attachment(string name)
{
    public string Name { get; } = name;

    /// <summary>A copy that may be changed without changing this one.</summary>
    public abstract Attachment Copy();
}
