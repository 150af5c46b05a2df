using System.Globalization;

namespace Framework;

/// <summary>A node of a view model's value tree, reached by child names; children are made on first use.</summary>
public sealed class TreeNode
{
    private Dictionary<string, TreeNode>? _children;

    public TreeNode()
    {
    }

    public TreeNode(TreeNode? parent, object? value)
    {
        Parent = parent;
        Value = value;
    }

    public TreeNode? Parent { get; private set; }

    public object? Value { get; set; }

    /// <summary>The child of that name, created (with no value) when missing.</summary>
    public TreeNode this[string argument]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(argument);
            _children ??= new Dictionary<string, TreeNode>(StringComparer.Ordinal);
            if (!_children.TryGetValue(argument, out var child))
            {
                child = new TreeNode(this, null);
                _children.Add(argument, child);
            }
            return child;
        }
    }

    public void Set<T>(T obj) => Value = obj;

    /// <summary>Element i becomes the value of the child named by the decimal text of i.</summary>
    public void Set<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        for (var i = 0; i < array.Length; i++) this[i.ToString(CultureInfo.InvariantCulture)].Value = array[i];
    }

    public void Set<T>(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count; i++) this[i.ToString(CultureInfo.InvariantCulture)].Value = list[i];
    }

    public void Set<TKey, TValue>(Dictionary<TKey, TValue> dictionary) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        foreach (var (key, value) in dictionary)
            this[Convert.ToString(key, CultureInfo.InvariantCulture) ?? ""].Value = value;
    }
}
