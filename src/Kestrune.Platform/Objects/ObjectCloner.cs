using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrune.Platform.Objects;

/// <summary>
/// Copies a live object tree. Components are member-wise copies; fields that point into the copied
/// tree (objects, components, and arrays or lists of them) are remapped to the copy, and such arrays
/// and lists become new instances so copy and original never share them. Other reference fields are
/// shared, as a shallow copy would share them.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static SceneObject CloneTree(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneNode(original, map);
        foreach (var (from, to) in map)
        {
            if (to is Component component && from is not Transform)
            {
                Remap(component, map);
            }
        }
        foreach (var (from, to) in map)
        {
            if (to is Component component && from is Component source) component.OnCloned(source);
        }
        return copy;
    }

    private static SceneObject CloneNode(SceneObject original, Dictionary<object, object> map)
    {
        var transformCopy = (Transform)original.Transform.CloneUnattached();
        var copy = SceneObject.CreateDetached(original.Name, transformCopy);
        copy.CopyStateFrom(original);
        map[original] = copy;
        map[original.Transform] = transformCopy;
        foreach (var component in original.ComponentList)
        {
            if (component is Transform) continue;
            var c = component.CloneUnattached();
            map[component] = c;
            // Not woken yet: the copy is outside every scene until the whole tree is built.
            copy.AddExisting(c);
        }
        foreach (var child in original.Transform.ChildList)
        {
            var childCopy = CloneNode(child.SceneObject, map);
            transformCopy.AttachChildRaw(childCopy.Transform);
        }
        return copy;
    }

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            switch (value)
            {
                case null:
                    continue;
                case SceneObject or Component:
                    if (map.TryGetValue(value, out var mapped)) field.SetValue(component, mapped);
                    break;
                case Array array when IsReferenceElement(array.GetType().GetElementType()):
                    var arrayCopy = (Array)array.Clone();
                    for (var i = 0; i < arrayCopy.Length; i++)
                    {
                        var item = arrayCopy.GetValue(i);
                        if (item is not null && map.TryGetValue(item, out var m)) arrayCopy.SetValue(m, i);
                    }
                    field.SetValue(component, arrayCopy);
                    break;
                case IList list when IsReferenceList(value.GetType()):
                    var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                        listCopy.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                    field.SetValue(component, listCopy);
                    break;
            }
        }
    }

    private static bool IsReferenceElement(Type? t) =>
        t is not null && (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t));

    private static bool IsReferenceList(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsReferenceElement(t.GetGenericArguments()[0]);

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
