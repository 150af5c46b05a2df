using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Framework.Moke;

/// <summary>
/// A dictionary that is always empty and refuses every change: a stand-in where a dictionary is asked
/// for and none exists. Reading a key gives the default value, not an error. <see cref="Count"/> answers
/// whatever was last stored in it, whatever the (empty) contents.
/// </summary>
public sealed class MokeReadonlyDictionary<TKey, TValue> : IDictionary<TKey, TValue>
{
    private List<TKey>? _keys;
    private List<TValue>? _values;

    public int Count { get; set; }

    public bool IsReadOnly => true;

    public ICollection<TKey> Keys => _keys ??= [];

    public ICollection<TValue> Values => _values ??= [];

    public TValue this[TKey key]
    {
        get => default!;
        set => throw ReadOnly();
    }

    public bool ContainsKey(TKey key) => false;

    public bool Contains(KeyValuePair<TKey, TValue> item) => false;

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        value = default;
        return false;
    }

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
    }

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator()
    {
        yield break;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Add(TKey key, TValue value) => throw ReadOnly();

    public void Add(KeyValuePair<TKey, TValue> item) => throw ReadOnly();

    public void Clear() => throw ReadOnly();

    public bool Remove(TKey key) => throw ReadOnly();

    public bool Remove(KeyValuePair<TKey, TValue> item) => throw ReadOnly();

    private static NotSupportedException ReadOnly() => new("The dictionary is read-only.");
}
