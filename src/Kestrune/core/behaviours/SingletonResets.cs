namespace Framework;

/// <summary>The static state of every closed singleton type, so tests can start from nothing.</summary>
internal static class SingletonResets
{
    private static readonly List<Action> Resets = [];

    public static void Add(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] all;
        lock (Resets) all = [.. Resets];
        foreach (var reset in all) reset();
    }
}
