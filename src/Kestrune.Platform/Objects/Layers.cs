namespace Kestrune.Platform.Objects;

/// <summary>The 32 object layers and their names (the battle content names layers 0–10).</summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var names = new string[Count];
        string[] known = ["Default", "Player", "Enemy", "Fly Enemy", "Bullet", "Low Land", "High Land", "Box", "Ground", "Wall", "Pet"];
        for (var i = 0; i < Count; i++) names[i] = i < known.Length ? known[i] : "";
        return names;
    }

    /// <summary>The layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Names, name);
    }

    /// <summary>The name of a layer, or empty text for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>A mask with the bits of the named layers.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
