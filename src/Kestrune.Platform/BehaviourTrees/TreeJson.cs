using System.Reflection;
using System.Text.Json;
using Kestrune.Platform.Content;

namespace Kestrune.Platform.BehaviourTrees;

/// <summary>Reads the JSON of tree assets into recipes that build tasks; every fault names the tree and the task.</summary>
internal static class TreeJson
{
    private const int MaxTasks = 10_000;

    internal sealed record Node(string Task, IReadOnlyList<Node> Children, IReadOnlyList<FieldValue> Fields)
    {
        public TreeTask Build(TreeBuildContext context)
        {
            var task = TaskTypes.Create(Task)!;
            foreach (var field in Fields) field.Apply(task, context);
            switch (task)
            {
                case Composite composite:
                    foreach (var child in Children) composite.Children.Add(child.Build(context));
                    break;
                case Decorator decorator when Children.Count > 0:
                    decorator.Child = Children[0].Build(context);
                    break;
            }
            return task;
        }
    }

    /// <summary>A task field: a tree variable's name, a written value, or (for an array of shared variables) one of these per element.</summary>
    internal sealed record FieldValue(PropertyInfo Property, string? VariableName, object? Value, IReadOnlyList<FieldValue>? Items = null)
    {
        public void Apply(TreeTask task, TreeBuildContext context)
        {
            if (Items is null)
            {
                Property.SetValue(task, Resolve(Property.PropertyType, context));
                return;
            }
            var kind = Property.PropertyType.GetElementType()!;
            var array = Array.CreateInstance(kind, Items.Count);
            for (var i = 0; i < Items.Count; i++) array.SetValue(Items[i].Resolve(kind, context), i);
            Property.SetValue(task, array);
        }

        private object? Resolve(Type kind, TreeBuildContext context)
        {
            if (VariableName is not null) return context.Variable(VariableName, kind);
            if (!typeof(SharedVariable).IsAssignableFrom(kind)) return Value;
            var constant = (SharedVariable)Activator.CreateInstance(kind)!;
            constant.ObjectValue = Value;
            return constant;
        }
    }

    public static SharedVariable ReadVariable(string tree, JsonElement element)
    {
        var name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        var typeName = element.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        if (name.Length == 0) throw new ContentFormatException($"The behaviour tree '{tree}' declares a variable without a name.");
        var kind = TaskTypes.VariableKind(typeName)
            ?? throw new ContentFormatException($"The behaviour tree '{tree}' declares '{name}' of the unknown kind '{typeName}'.", Quoted(typeName));
        var variable = (SharedVariable)Activator.CreateInstance(kind)!;
        variable.Name = name;
        if (element.TryGetProperty("value", out var value))
            variable.ObjectValue = ReadScalar(tree, name, ValueType(kind), value);
        return variable;
    }

    /// <summary>Reads the task recipe; a field may read a declared variable only as a kind that variable is.</summary>
    public static Node ReadNode(string tree, JsonElement element, IReadOnlyList<SharedVariable> declared)
    {
        var count = 0;
        var kinds = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var variable in declared) kinds[variable.Name] = variable.GetType();
        return ReadNode(tree, element, kinds, ref count);
    }

    private static Node ReadNode(string tree, JsonElement element, Dictionary<string, Type> kinds, ref int count)
    {
        if (++count > MaxTasks) throw new ContentFormatException($"The behaviour tree '{tree}' has more than {MaxTasks} tasks.");
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("task", out var taskName) || taskName.ValueKind != JsonValueKind.String)
            throw new ContentFormatException($"The behaviour tree '{tree}' has a task without a \"task\" name.");
        var name = taskName.GetString()!;
        var sample = TaskTypes.Create(name) ?? throw new ContentFormatException($"The behaviour tree '{tree}' names the unknown task '{name}'.", Quoted(name));
        var fields = new List<FieldValue>();
        if (element.TryGetProperty("fields", out var given) && given.ValueKind == JsonValueKind.Object)
            foreach (var field in given.EnumerateObject()) fields.Add(ReadField(tree, sample, field, kinds));
        var children = new List<Node>();
        if (element.TryGetProperty("children", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            if (sample is not (Composite or Decorator))
                throw new ContentFormatException($"The behaviour tree '{tree}' gives children to the task '{name}', which takes none.", Quoted(name));
            foreach (var child in list.EnumerateArray()) children.Add(ReadNode(tree, child, kinds, ref count));
        }
        return new Node(name, children, fields);
    }

    private static FieldValue ReadField(string tree, TreeTask sample, JsonProperty field, Dictionary<string, Type> kinds)
    {
        var property = sample.GetType().GetProperty(field.Name, BindingFlags.Public | BindingFlags.Instance);
        if (property is null || !property.CanWrite || property.DeclaringType == typeof(TreeTask) && field.Name != nameof(TreeTask.FriendlyName))
            throw new ContentFormatException($"The behaviour tree '{tree}' sets '{field.Name}', which the task '{sample.GetType().Name}' does not have.", Quoted(field.Name));
        if (property.PropertyType.GetElementType() is { } element && typeof(SharedVariable).IsAssignableFrom(element))
        {
            if (field.Value.ValueKind != JsonValueKind.Array)
                throw new ContentFormatException($"The behaviour tree '{tree}' gives '{field.Name}' a single value; it takes a list.", Quoted(field.Name));
            var items = field.Value.EnumerateArray().Select(v => ReadValue(tree, field.Name, property, element, v, kinds)).ToList();
            return new FieldValue(property, null, null, items);
        }
        return ReadValue(tree, field.Name, property, property.PropertyType, field.Value, kinds);
    }

    private static FieldValue ReadValue(string tree, string field, PropertyInfo property, Type kind, JsonElement value, Dictionary<string, Type> kinds)
    {
        var shared = typeof(SharedVariable).IsAssignableFrom(kind);
        if (shared && value.ValueKind == JsonValueKind.Object && value.TryGetProperty("var", out var v) && v.ValueKind == JsonValueKind.String)
        {
            var variable = v.GetString()!;
            // Bound as another kind, the task would get a fresh variable of its own and never see the declared one.
            if (kinds.TryGetValue(variable, out var declared) && !kind.IsAssignableFrom(declared))
                throw new ContentFormatException($"The behaviour tree '{tree}' reads the {declared.Name} '{variable}' into '{field}', which takes a {kind.Name}.", Quoted(field));
            return new FieldValue(property, variable, null);
        }
        var type = shared ? ValueType(kind) : kind;
        return new FieldValue(property, null, ReadScalar(tree, field, type, value));
    }

    // The builder reports a fault at the first line holding this text.
    private static string Quoted(string text) => "\"" + text + "\"";

    private static Type ValueType(Type sharedKind)
    {
        for (var t = sharedKind; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SharedVariable<>)) return t.GetGenericArguments()[0];
        return typeof(object);
    }

    private static object? ReadScalar(string tree, string field, Type type, JsonElement value)
    {
        try
        {
            if (type == typeof(string)) return value.GetString();
            if (type == typeof(float)) return value.GetSingle();
            if (type == typeof(int)) return value.GetInt32();
            if (type == typeof(bool)) return value.GetBoolean();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new ContentFormatException($"The behaviour tree '{tree}' gives '{field}' a value that is not a {type.Name}.", Quoted(field));
        }
        throw new ContentFormatException($"The behaviour tree '{tree}' gives '{field}' a value; only text, numbers and truth values can be written in a tree file.", Quoted(field));
    }
}
