namespace Kestrune.Platform.Animation;

/// <summary>
/// What a curve's property text names. The short words ("active", "position.x", "scale.y",
/// "rotation.z", "alpha", "color.a", "sprite") drive the usual things; "Type.member" or
/// "Type.member.channel" drives a public property or field of the first component of that type
/// (by class name, base classes included), so clips can animate components this layer does not know.
/// </summary>
internal readonly record struct CurveProperty(CurvePropertyKind Kind, string? TypeName, string Member, char Channel)
{
    public static bool TryParse(string text, out CurveProperty property, out string? error)
    {
        property = default;
        error = null;
        var parts = text.Split('.');
        if (parts.Any(p => p.Length == 0))
        {
            error = $"the property '{text}' has an empty part";
            return false;
        }
        var head = parts[0].ToLowerInvariant();
        switch (head)
        {
            case "active" when parts.Length == 1:
                property = new CurveProperty(CurvePropertyKind.Active, null, "", '\0');
                return true;
            case "sprite" when parts.Length == 1:
                property = new CurveProperty(CurvePropertyKind.Sprite, null, "Sprite", '\0');
                return true;
            case "alpha" when parts.Length == 1:
                property = new CurveProperty(CurvePropertyKind.Alpha, null, "Alpha", 'a');
                return true;
            case "color" when parts.Length == 2 && IsChannel(parts[1], "rgba"):
                property = new CurveProperty(CurvePropertyKind.Member, null, "Color", char.ToLowerInvariant(parts[1][0]));
                return true;
            case "position" or "scale" or "rotation" when parts.Length == 2 && IsChannel(parts[1], "xyz"):
                var member = head switch { "position" => "LocalPosition", "scale" => "LocalScale", _ => "LocalEulerAngles" };
                property = new CurveProperty(CurvePropertyKind.Member, "Transform", member, char.ToLowerInvariant(parts[1][0]));
                return true;
            case "active" or "sprite" or "alpha" or "color" or "position" or "scale" or "rotation":
                error = $"the property '{text}' is not one of active, sprite, alpha, color.r/g/b/a, position/scale/rotation.x/y/z";
                return false;
        }
        if (parts.Length is < 2 or > 3 || (parts.Length == 3 && !IsChannel(parts[2], "rgbaxyzw")))
        {
            error = $"the property '{text}' should read Type.member or Type.member.channel (channel r, g, b, a, x, y, z or w)";
            return false;
        }
        property = new CurveProperty(CurvePropertyKind.Member, parts[0], parts[1], parts.Length == 3 ? char.ToLowerInvariant(parts[2][0]) : '\0');
        return true;
    }

    private static bool IsChannel(string part, string allowed) => part.Length == 1 && allowed.Contains(char.ToLowerInvariant(part[0]));
}
