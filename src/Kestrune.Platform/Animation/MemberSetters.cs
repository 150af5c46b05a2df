using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Animation;

/// <summary>
/// Finds a public property or field by name (any case) on a component type and compiles a typed
/// write for it, once per (type, member, channel): sampling a clip then costs a delegate call per
/// curve, with no boxing and no reflection.
/// </summary>
internal static class MemberSetters
{
    private static readonly ConcurrentDictionary<(Type, string, char), MemberSetter?> Numbers = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<object, Sprite?>?> Sprites = new();

    /// <summary>A write of a float, double, int or bool member, or of one channel of a colour or vector member; null when none fits.</summary>
    public static MemberSetter? Number(Type type, string member, char channel) =>
        Numbers.GetOrAdd((type, member, channel), static key => BuildNumber(key.Item1, key.Item2, key.Item3));

    public static Action<object, Sprite?>? Sprite(Type type, string member) =>
        Sprites.GetOrAdd((type, member), static key => BuildSprite(key.Item1, key.Item2));

    /// <summary>The type of a writable public member of that name, or null.</summary>
    public static Type? MemberType(Type type, string member) => Find(type, member)?.Type;

    private static MemberSetter? BuildNumber(Type type, string name, char channel)
    {
        if (Find(type, name) is not { } member) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        var access = Expression.MakeMemberAccess(Expression.Convert(target, type), member.Info);
        Expression? assigned;
        var stepped = false;
        if (channel == '\0')
        {
            (assigned, stepped) = member.Type switch
            {
                var t when t == typeof(float) => ((Expression)value, false),
                var t when t == typeof(double) => (Expression.Convert(value, typeof(double)), false),
                var t when t == typeof(int) => (Expression.Call(typeof(MemberSetters), nameof(ToInt), null, value), true),
                var t when t == typeof(bool) => (Expression.NotEqual(value, Expression.Constant(0f)), true),
                _ => (null, false),
            };
        }
        else
        {
            assigned = WithChannel(member.Type, access, channel, value);
        }
        if (assigned is null) return null;
        var body = Expression.Assign(access, assigned);
        return new MemberSetter(Expression.Lambda<Action<object, float>>(body, target, value).Compile(), stepped);
    }

    private static Action<object, Sprite?>? BuildSprite(Type type, string name)
    {
        if (Find(type, name) is not { } member || member.Type != typeof(Sprite)) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(Sprite), "value");
        var body = Expression.Assign(Expression.MakeMemberAccess(Expression.Convert(target, type), member.Info), value);
        return Expression.Lambda<Action<object, Sprite?>>(body, target, value).Compile();
    }

    /// <summary>A new colour or vector equal to the member's present value with one channel replaced.</summary>
    private static NewExpression? WithChannel(Type type, Expression current, char channel, Expression value)
    {
        string[] names;
        if (type == typeof(Color)) names = ["R", "G", "B", "A"];
        else if (type == typeof(Vector2)) names = ["X", "Y"];
        else if (type == typeof(Vector3)) names = ["X", "Y", "Z"];
        else if (type == typeof(Vector4)) names = ["X", "Y", "Z", "W"];
        else return null;
        var index = type == typeof(Color) ? "rgba".IndexOf(channel) : "xyzw".IndexOf(channel);
        if (index < 0 || index >= names.Length) return null;
        var ctor = type.GetConstructor(Enumerable.Repeat(typeof(float), names.Length).ToArray());
        if (ctor is null) return null;
        var args = names.Select((n, i) => i == index ? value : Expression.PropertyOrField(current, n));
        return Expression.New(ctor, args);
    }

    private static (MemberInfo Info, Type Type)? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        try
        {
            if (type.GetProperty(name, flags) is { CanWrite: true, CanRead: true } property
                && property.GetIndexParameters().Length == 0 && property.SetMethod!.IsPublic)
                return (property, property.PropertyType);
            if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field)
                return (field, field.FieldType);
        }
        catch (AmbiguousMatchException)
        {
        }
        return null;
    }

    private static int ToInt(float value) => (int)MathF.Round(value);
}
