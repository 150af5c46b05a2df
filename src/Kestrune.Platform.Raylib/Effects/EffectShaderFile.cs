using System.Reflection;

namespace Kestrune.Platform.Raylib.Effects;

/// <summary>
/// The fragment sources of one full-screen shader: the text before the first <c>//#pass Name</c> line is shared,
/// and each pass is that text followed by its own part. The backend ships one file per shader name.
/// </summary>
internal sealed class EffectShaderFile
{
    private const string PassMarker = "//#pass ";
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, EffectShaderFile?> BuiltIn = new(StringComparer.Ordinal);

    private EffectShaderFile(string name, IReadOnlyList<EffectShaderPass> passes)
    {
        Name = name;
        Passes = passes;
    }

    public string Name { get; }

    public IReadOnlyList<EffectShaderPass> Passes { get; }

    /// <summary>The names of the shaders the backend carries.</summary>
    public static IReadOnlyList<string> BuiltInNames { get; } = typeof(EffectShaderFile).Assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(".glsl", StringComparison.Ordinal))
        .Select(n => n[ResourcePrefix.Length..^".glsl".Length]).Order(StringComparer.Ordinal).ToArray();

    private static string ResourcePrefix => "Kestrune.Shaders.";

    /// <summary>The backend's own shader of that name, or null when it has none.</summary>
    public static EffectShaderFile? FindBuiltIn(string name)
    {
        lock (Gate)
        {
            if (BuiltIn.TryGetValue(name, out var found)) return found;
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePrefix + name + ".glsl");
            found = stream is null ? null : Parse(name, new StreamReader(stream).ReadToEnd());
            BuiltIn[name] = found;
            return found;
        }
    }

    public static EffectShaderFile Parse(string name, string text)
    {
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        var shared = new List<string>();
        var passes = new List<(string Name, List<string> Lines)>();
        foreach (var line in lines)
        {
            if (line.StartsWith(PassMarker, StringComparison.Ordinal)) passes.Add((line[PassMarker.Length..].Trim(), []));
            else if (passes.Count == 0) shared.Add(line);
            else passes[^1].Lines.Add(line);
        }
        var head = string.Join('\n', shared);
        // A file without markers is one pass.
        if (passes.Count == 0) return new EffectShaderFile(name, [EffectShaderPass.From("", head)]);
        return new EffectShaderFile(name, passes.Select(p => EffectShaderPass.From(p.Name, head + "\n" + string.Join('\n', p.Lines))).ToArray());
    }
}
