namespace Framework;

/// <summary>
/// A view model: a tree of observable values addressed by paths such as "Player.Hp". Models live in one
/// registry by simple type name; a view names its model without the suffix "ViewModel".
/// </summary>
public abstract class ViewModel : IViewModel
{
    private const string Suffix = "ViewModel";
    private static readonly char[] PathSeparators = ['.', '/', '\\', '_'];
    private static readonly Dictionary<string, ViewModel> _viewModels = new(StringComparer.Ordinal);

    protected ViewModel()
    {
    }

    public TreeNode Tree { get; } = new();

    /// <summary>Creates and registers a new model of type <typeparamref name="T"/>, replacing one of the same name.</summary>
    public static void Register<T>() where T : ViewModel, new()
    {
        var key = typeof(T).Name;
        if (_viewModels.ContainsKey(key)) Unregister<T>();
        var model = new T();
        _viewModels.Add(key, model);
        model.OnCreate();
        model.OnTree();
    }

    public static void Unregister<T>() where T : ViewModel => _viewModels.Remove(typeof(T).Name);

    /// <summary>The model registered as <paramref name="name"/> followed by "ViewModel".</summary>
    public static ViewModel GetViewModel(string name)
    {
        var key = name + Suffix;
        return _viewModels.TryGetValue(key, out var model)
            ? model
            : throw new KeyNotFoundException($"No view model is registered as \"{key}\".");
    }

    public virtual BindableProperty<T>? GetProperty<T>(string rawArgument) => Get<BindableProperty<T>>(rawArgument);

    public virtual BindableList<T>? GetList<T>(string rawArgument) => Get<BindableList<T>>(rawArgument);

    protected abstract void OnCreate();

    protected abstract void OnTree();

    /// <summary>The four separators are equivalent; the walk creates missing nodes on its way.</summary>
    private TResult? Get<TResult>(string rawArgument) where TResult : class
    {
        ArgumentNullException.ThrowIfNull(rawArgument);
        var node = Tree;
        foreach (var segment in rawArgument.Split(PathSeparators)) node = node[segment];
        return node.Value as TResult;
    }

    internal static void Reset() => _viewModels.Clear();
}
