using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrune.Platform.Objects;

/// <summary>
/// Copies a live object tree. Components are member-wise copies; fields that point into the copied
/// tree (objects, components, and arrays or lists of them) are remapped to the copy, and such arrays
/// and lists become new instances so copy and original never share them. Values of classes marked
/// [Serializable] (a component's nested template data) and lists of them are copied too, to a depth of
/// <see cref="MaxDataDepth"/>, with their references remapped the same way. Other reference fields are
/// shared, as a shallow copy would share them.
/// </summary>
internal static class ObjectCloner
{
    private const int MaxDataDepth = 10;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();
    private static readonly Func<object, object> MemberwiseCopy = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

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

    private static void Remap(Component component, Dictionary<object, object> map) => RemapFields(component, map, 0);

    private static void RemapFields(object target, Dictionary<object, object> map, int depth)
    {
        foreach (var field in FieldsOf(target.GetType()))
        {
            var value = field.GetValue(target);
            switch (value)
            {
                case null:
                    continue;
                case SceneObject or Component:
                    if (map.TryGetValue(value, out var mapped)) field.SetValue(target, mapped);
                    break;
                case Array array when IsReferenceElement(array.GetType().GetElementType()):
                    var arrayCopy = (Array)array.Clone();
                    for (var i = 0; i < arrayCopy.Length; i++)
                    {
                        var item = arrayCopy.GetValue(i);
                        if (item is not null && map.TryGetValue(item, out var m)) arrayCopy.SetValue(m, i);
                    }
                    field.SetValue(target, arrayCopy);
                    break;
                case IList list when IsReferenceList(value.GetType()):
                    var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                        listCopy.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                    field.SetValue(target, listCopy);
                    break;
                case IList list when depth < MaxDataDepth && IsDataList(value.GetType()):
                    var dataList = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) dataList.Add(item is null ? null : CopyData(item, map, depth + 1));
                    field.SetValue(target, dataList);
                    break;
                case not null when depth < MaxDataDepth && IsData(value.GetType()):
                    field.SetValue(target, CopyData(value, map, depth + 1));
                    break;
            }
        }
    }

    private static object CopyData(object data, Dictionary<object, object> map, int depth)
    {
        var copy = MemberwiseCopy(data);
        RemapFields(copy, map, depth);
        return copy;
    }

    private static bool IsData(Type t) => t.IsClass && t != typeof(string) && t.IsDefined(typeof(SerializableAttribute), inherit: false)
        && !typeof(Delegate).IsAssignableFrom(t) && !IsReferenceElement(t);

    private static bool IsDataList(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsData(t.GetGenericArguments()[0]);

    private static bool IsReferenceElement(Type? t) =>
        t is not null && (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t));

    private static bool IsReferenceList(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsReferenceElement(t.GetGenericArguments()[0]);

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component) && current != typeof(object); current = current.BaseType)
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
