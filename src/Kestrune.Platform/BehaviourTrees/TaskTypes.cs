namespace Kestrune.Platform.BehaviourTrees;

/// <summary>
/// The task and variable kinds tree assets may name: the built-in ones, and those the game registers at boot.
/// Only registered names are made, so a tree file cannot construct arbitrary types.
/// </summary>
public static class TaskTypes
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Func<TreeTask>> Tasks = new(StringComparer.Ordinal)
    {
        ["Sequence"] = () => new Sequence(),
        ["Selector"] = () => new Selector(),
        ["Parallel"] = () => new Parallel(),
        ["Inverter"] = () => new Inverter(),
        ["Repeater"] = () => new Repeater(),
        ["Succeeder"] = () => new Succeeder(),
        ["Wait"] = () => new Wait(),
    };

    public static void Register(string name, Func<TreeTask> create)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(create);
        lock (Gate) Tasks[name] = create;
    }

    public static void Register<T>() where T : TreeTask, new() => Register(typeof(T).Name, () => new T());

    internal static TreeTask? Create(string name)
    {
        Func<TreeTask>? create;
        lock (Gate) create = Tasks.GetValueOrDefault(name);
        return create?.Invoke();
    }

    internal static Type? VariableKind(string name) => VariableKinds.All.GetValueOrDefault(name);

    // Listed when a tree first names a variable kind: walking every type of the assembly is no work for a
    // boot that only registers tasks.
    private static class VariableKinds
    {
        public static readonly Dictionary<string, Type> All = typeof(SharedVariable).Assembly.GetTypes()
            .Where(t => t is { IsAbstract: false, IsPublic: true } && t.IsSubclassOf(typeof(SharedVariable)) && t.GetConstructor(Type.EmptyTypes) is not null)
            .ToDictionary(t => t.Name, StringComparer.Ordinal);
    }
}
