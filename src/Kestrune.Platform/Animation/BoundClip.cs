using Kestrune.Platform.Content;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Animation;

/// <summary>
/// A clip resolved against one animated object: each curve's object (by path below the root), its
/// component and its compiled member write, found once. A curve whose object or member is missing
/// is left out, with a warning when the binder is given a sink for it.
/// </summary>
internal sealed class BoundClip
{
    private readonly BoundCurve[] _curves;

    private BoundClip(AnimationClip clip, BoundCurve[] curves)
    {
        Clip = clip;
        _curves = curves;
    }

    public AnimationClip Clip { get; }

    public static BoundClip Bind(AnimationClip clip, SceneObject root, Action<string>? warn)
    {
        var curves = new List<BoundCurve>(clip.Curves.Count);
        foreach (var curve in clip.Curves)
        {
            var keys = curve.Keys as AnimationKey[] ?? curve.Keys.ToArray();
            var obj = curve.Path.Length == 0 ? root : root.Transform.Find(curve.Path)?.SceneObject;
            if (obj is null)
            {
                warn?.Invoke($"The clip '{clip.Name}' animates '{curve.Path}', which is not below '{root.Name}'; that curve is skipped.");
                continue;
            }
            if (!CurveProperty.TryParse(curve.Property, out var property, out var error))
            {
                warn?.Invoke($"The clip '{clip.Name}': {error}; that curve is skipped.");
                continue;
            }
            if (Resolve(obj, property, keys) is { } bound) curves.Add(bound);
            else warn?.Invoke($"The clip '{clip.Name}' animates '{curve.Property}', which '{obj.Name}' has no component for; that curve is skipped.");
        }
        return new BoundClip(clip, curves.ToArray());
    }

    /// <summary>Applies every curve at a time already mapped into the clip.</summary>
    public void Sample(float clipTime)
    {
        var sprites = Clip.Sprites;
        var curves = _curves;
        for (var i = 0; i < curves.Length; i++) curves[i].Apply(clipTime, sprites);
    }

    private static BoundCurve? Resolve(SceneObject obj, CurveProperty property, AnimationKey[] keys)
    {
        switch (property.Kind)
        {
            case CurvePropertyKind.Active:
                return new BoundCurve(CurvePropertyKind.Active, obj, keys, null, null);
            case CurvePropertyKind.Sprite:
                foreach (var component in Candidates(obj, null))
                    if (MemberSetters.Sprite(component.GetType(), property.Member) is { } write)
                        return new BoundCurve(CurvePropertyKind.Sprite, component, keys, null, write);
                return null;
            case CurvePropertyKind.Alpha:
                foreach (var component in Candidates(obj, null))
                    if (MemberSetters.MemberType(component.GetType(), "Alpha") == typeof(float))
                        return Number(component, "Alpha", '\0', keys);
                foreach (var component in Candidates(obj, null))
                    if (MemberSetters.MemberType(component.GetType(), "Color") == typeof(Color))
                        return Number(component, "Color", 'a', keys);
                return null;
            default:
                foreach (var component in Candidates(obj, property.TypeName))
                    if (Number(component, property.Member, property.Channel, keys) is { } bound) return bound;
                return null;
        }
    }

    private static BoundCurve? Number(Component component, string member, char channel, AnimationKey[] keys) =>
        MemberSetters.Number(component.GetType(), member, channel) is { } write
            ? new BoundCurve(CurvePropertyKind.Member, component, keys, write, null)
            : null;

    /// <summary>The components a curve may drive: the transform first, then the rest in add order; of one class name when given.</summary>
    private static IEnumerable<Component> Candidates(SceneObject obj, string? typeName)
    {
        if (typeName is null || IsNamed(obj.Transform.GetType(), typeName)) yield return obj.Transform;
        foreach (var component in obj.GetComponents<Component>())
        {
            if (component is Transform) continue;
            if (typeName is null || IsNamed(component.GetType(), typeName)) yield return component;
        }
    }

    private static bool IsNamed(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.Name == name || t.FullName == name) return true;
        return false;
    }
}
