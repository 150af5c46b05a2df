using System.Collections.Concurrent;

namespace Kestrune.Platform.Objects;

/// <summary>
/// Components of the given types are added first when this component is added and the object lacks
/// them; a transform type replaces the object's plain transform.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute(Type type) : Attribute
{
    private static readonly ConcurrentDictionary<Type, Type[]> Cache = new();

    public Type Type { get; } = type;

    internal static Type[] RequiredBy(Type component) => Cache.GetOrAdd(component, static t =>
        t.GetCustomAttributes(typeof(RequireComponentAttribute), inherit: true)
            .Cast<RequireComponentAttribute>()
            .Select(a => a.Type)
            .Distinct()
            .ToArray());
}
