namespace Framework;

/// <summary>A nesting counter for the scripts' profiling marks, with display names by id.</summary>
public static class ClientProfiler
{
    private static int _sampleDepth;
    private static readonly Dictionary<int, string> _showNames = [];

    public static int SampleDepth => _sampleDepth;

    public static void BeginSample(int id) => _sampleDepth++;

    public static void BeginSample(int id, string? name)
    {
        _showNames[id] = name ?? "";
        _sampleDepth++;
    }

    public static void BeginSample(string name) => _sampleDepth++;

    public static void EndSample()
    {
        if (_sampleDepth > 0) _sampleDepth--;
    }

    public static string? ShowName(int id) => _showNames.GetValueOrDefault(id);

    internal static void Reset()
    {
        _sampleDepth = 0;
        _showNames.Clear();
    }
}
