namespace Kestrune.Platform.Effects;

/// <summary>Numbers for shader property names, the same for the whole process, so effects look names up once.</summary>
public static class ShaderIds
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];

    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            Names.Add(name);
            return Ids[name] = Names.Count - 1;
        }
    }

    public static string NameOf(int id)
    {
        lock (Gate) return id >= 0 && id < Names.Count ? Names[id] : "";
    }
}
