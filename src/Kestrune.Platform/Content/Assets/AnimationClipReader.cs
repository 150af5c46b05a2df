using Kestrune.Platform.Animation;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Content;

/// <summary>
/// Reads and checks a clip file (".anim.json"). Faults are <see cref="ContentFormatException"/>s that
/// name the text near them, so the content builder reports them with their line.
/// </summary>
public static class AnimationClipReader
{
    /// <param name="sprites">Loads a sprite that the clip names; null leaves that frame empty (the builder checks with none).</param>
    public static AnimationClip Read(string name, ReadOnlySpan<byte> json, Func<AssetReference, Sprite?>? sprites)
    {
        var dto = ContentJson.Deserialize<ClipJson>(json, $"The animation clip '{name}'");
        if (!float.IsFinite(dto.Length) || dto.Length < 0f)
            throw new ContentFormatException("a clip's \"length\" must be a number of seconds, zero or more", "\"length\"");
        if (dto.FrameRate is { } rate && !(rate > 0f && float.IsFinite(rate)))
            throw new ContentFormatException("a clip's \"frameRate\" must be a positive number", "\"frameRate\"");

        var spriteRefs = dto.Sprites ?? [];
        var curves = (dto.Curves ?? []).Select(c => ReadCurve(c, spriteRefs.Count)).ToArray();
        var events = (dto.Events ?? []).Select(e => ReadEvent(e, dto.Length)).OrderBy(e => e.Time).ToArray();
        return new AnimationClip
        {
            Name = name,
            Length = dto.Length,
            FrameRate = dto.FrameRate ?? 60f,
            Loop = dto.Loop,
            Curves = curves,
            Sprites = spriteRefs.Select(r => sprites?.Invoke(r)).ToArray(),
            Events = events,
        };
    }

    /// <summary>
    /// Why a curve of the clip cannot drive <paramref name="componentType"/> (a member it lacks, or of a
    /// kind curves cannot write), or null when it can; for curves naming a class ("Type.member").
    /// </summary>
    public static string? CurveProblem(Type componentType, string property)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!CurveProperty.TryParse(property, out var parsed, out var error)) return error;
        if (parsed.Kind != CurvePropertyKind.Member || parsed.TypeName is null) return null;
        if (MemberSetters.Number(componentType, parsed.Member, parsed.Channel) is not null) return null;
        return MemberSetters.MemberType(componentType, parsed.Member) is { } type
            ? $"'{property}': {componentType.Name}.{parsed.Member} is a {type.Name}, which a curve cannot write{(parsed.Channel == '\0' ? "" : $" through channel '{parsed.Channel}'")}"
            : $"'{property}': {componentType.Name} has no public settable member '{parsed.Member}'";
    }

    /// <summary>The class names that the clip's "Type.member" curves name, with each curve's property text.</summary>
    public static IEnumerable<(string TypeName, string Property)> NamedClasses(AnimationClip clip)
    {
        foreach (var curve in clip.Curves)
            if (CurveProperty.TryParse(curve.Property, out var parsed, out _) && parsed.TypeName is { } typeName && parsed.Kind == CurvePropertyKind.Member)
                yield return (typeName, curve.Property);
    }

    private static AnimationCurveBinding ReadCurve(CurveJson curve, int spriteCount)
    {
        var property = curve.Property ?? "";
        if (!CurveProperty.TryParse(property, out var parsed, out var error))
            throw new ContentFormatException(property.Length == 0 ? "a curve has no \"property\"" : error!, property.Length == 0 ? "\"curves\"" : Quoted(property));
        var keys = new List<AnimationKey>();
        foreach (var key in curve.Keys ?? [])
        {
            if (key is not { Length: 2 } || !float.IsFinite(key[0]) || !float.IsFinite(key[1]))
                throw new ContentFormatException($"the keys of '{property}' must each be [time, value]", Quoted(property));
            if (keys.Count > 0 && key[0] < keys[^1].Time)
                throw new ContentFormatException($"the keys of '{property}' must be in time order", Quoted(property));
            if (parsed.Kind == CurvePropertyKind.Sprite && (key[1] != MathF.Round(key[1]) || key[1] < 0 || key[1] >= spriteCount))
                throw new ContentFormatException($"the sprite curve's value {key[1]} is not an index into the clip's {spriteCount} \"sprites\"", Quoted(property));
            keys.Add(new AnimationKey(key[0], key[1]));
        }
        if (keys.Count == 0) throw new ContentFormatException($"the curve '{property}' has no keys", Quoted(property));
        return new AnimationCurveBinding(curve.Path ?? "", property, keys.ToArray());
    }

    private static AnimationEventRecord ReadEvent(EventJson e, float length)
    {
        if (string.IsNullOrEmpty(e.Function)) throw new ContentFormatException("an event has no \"function\" to call", "\"events\"");
        if (!float.IsFinite(e.Time) || e.Time < 0f || e.Time > length)
            throw new ContentFormatException($"the event '{e.Function}' at {e.Time} lies outside the clip (0 to {length})", Quoted(e.Function));
        return new AnimationEventRecord(e.Time, e.Function, e.Parameter ?? "", e.FloatParameter ?? 0f, e.IntParameter ?? 0);
    }

    private static string Quoted(string text) => "\"" + text + "\"";

    internal sealed record ClipJson(float Length, float? FrameRate, bool Loop, List<AssetReference>? Sprites, List<CurveJson>? Curves, List<EventJson>? Events);

    internal sealed record CurveJson(string? Path, string? Property, List<float[]>? Keys);

    internal sealed record EventJson(float Time, string? Function, string? Parameter, float? FloatParameter, int? IntParameter);
}
