namespace Framework;

/// <summary>The global clock of every UI behaviour and view.</summary>
internal static class UIClock
{
    public const string Key = "Interface";
}
