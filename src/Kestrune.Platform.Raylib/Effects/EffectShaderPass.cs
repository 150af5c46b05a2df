using System.Text.RegularExpressions;

namespace Kestrune.Platform.Raylib.Effects;

/// <summary>
/// One pass's complete fragment source and the extra textures it reads. A texture the material leaves unset is
/// read as black, or as white where its declaration ends with <c>// unset: white</c>.
/// </summary>
internal sealed partial record EffectShaderPass(string Name, string Fragment, IReadOnlyList<(string Name, bool WhiteWhenUnset)> Samplers)
{
    public static EffectShaderPass From(string name, string fragment)
    {
        var samplers = Sampler().Matches(fragment)
            .Select(m => (m.Groups["name"].Value, m.Groups["white"].Success))
            .Where(s => s.Item1 != "texture0")
            .DistinctBy(s => s.Item1)
            .ToArray();
        return new EffectShaderPass(name, fragment, samplers);
    }

    [GeneratedRegex(@"^\s*uniform\s+sampler2D\s+(?<name>\w+)\s*;[ \t]*(?<white>//[ \t]*unset:[ \t]*white)?", RegexOptions.Multiline)]
    private static partial Regex Sampler();
}
