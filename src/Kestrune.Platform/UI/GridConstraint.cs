namespace Kestrune.Platform.UI;

public enum GridConstraint
{
    /// <summary>As many columns (or rows) as fit the group's rectangle.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}
