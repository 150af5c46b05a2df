namespace Kestrune.Platform.Rendering;

/// <summary>The named sorting layers, drawn in this order.</summary>
public static class SortingLayers
{
    private static readonly string[] Names = ["Background", "Default", "Sandbox", "Foreground", "UI"];

    public static int Default => 1;

    /// <summary>The draw order of a layer name; an unknown name sorts as "Default".</summary>
    public static int OrderOf(string name)
    {
        var index = Array.IndexOf(Names, name);
        return index < 0 ? Default : index;
    }

    public static string NameOf(int order) => order >= 0 && order < Names.Length ? Names[order] : Names[Default];
}
