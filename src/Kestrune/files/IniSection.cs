using System.Collections;
using System.Collections.ObjectModel;

namespace Framework;

/// <summary>
/// The keys of one INI section. Unordered sections enumerate in insertion order; ordered sections
/// keep an explicit key order that the positional operations edit.
/// </summary>
public sealed class IniSection : IDictionary<string, IniValue>
{
    private static readonly string NewLine = Environment.NewLine;

    private readonly OrderedDictionary<string, IniValue> _values;
    private List<string>? _orderedKeys;

    public IniSection() : this(IniFile.DefaultComparer)
    {
    }

    public IniSection(IEqualityComparer<string> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        _values = new OrderedDictionary<string, IniValue>(comparer);
    }

    public IniSection(IDictionary<string, IniValue> values) : this(values, IniFile.DefaultComparer)
    {
    }

    public IniSection(IDictionary<string, IniValue> values, IEqualityComparer<string> comparer)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(comparer);
        _values = new OrderedDictionary<string, IniValue>(values, comparer);
    }

    /// <summary>A copy of the section's pairs in its enumeration order; the copy is never ordered.</summary>
    public IniSection(IniSection section) : this(section, IniFile.DefaultComparer)
    {
    }

    public IniSection(IniSection section, IEqualityComparer<string> comparer)
    {
        ArgumentNullException.ThrowIfNull(section);
        ArgumentNullException.ThrowIfNull(comparer);
        _values = new OrderedDictionary<string, IniValue>(comparer);
        foreach (var pair in section) _values[pair.Key] = pair.Value;
    }

    public IEqualityComparer<string> Comparer => _values.Comparer;

    public bool Ordered
    {
        get => _orderedKeys is not null;
        set
        {
            if (value == Ordered) return;
            _orderedKeys = value ? [.. _values.Keys] : null;
        }
    }

    public int Count => _values.Count;

    public bool IsReadOnly => false;

    /// <summary>A missing key reads as <see cref="IniValue.Default"/> and is not stored.</summary>
    public IniValue this[string name]
    {
        get => _values.TryGetValue(name, out var value) ? value : IniValue.Default;
        set
        {
            if (_orderedKeys is not null && !_values.ContainsKey(name)) _orderedKeys.Add(name);
            _values[name] = value;
        }
    }

    public ICollection<string> Keys =>
        _orderedKeys is null ? _values.Keys : new ReadOnlyCollection<string>(_orderedKeys);

    public ICollection<IniValue> Values =>
        _orderedKeys is null ? _values.Values : new ReadOnlyCollection<IniValue>(OrderedValues());

    // The cast picks the map constructor; the section constructor would come back to this conversion.
    public static implicit operator IniSection(Dictionary<string, IniValue> values) =>
        new((IDictionary<string, IniValue>)values);

    /// <summary>The section's own map, not a copy.</summary>
    public static explicit operator OrderedDictionary<string, IniValue>(IniSection section) => section._values;

    public bool ContainsKey(string key) => _values.ContainsKey(key);

    public bool TryGetValue(string key, out IniValue value) => _values.TryGetValue(key, out value);

    public void Add(string key, IniValue value)
    {
        _values.Add(key, value);
        _orderedKeys?.Add(key);
    }

    public bool Remove(string key)
    {
        if (!_values.Remove(key)) return false;
        if (_orderedKeys is not null) _orderedKeys.RemoveAt(Search(key, 0, _orderedKeys.Count, forward: true));
        return true;
    }

    public void Clear()
    {
        _values.Clear();
        _orderedKeys?.Clear();
    }

    public void Add(KeyValuePair<string, IniValue> item) => Add(item.Key, item.Value);

    public bool Contains(KeyValuePair<string, IniValue> item) =>
        _values.TryGetValue(item.Key, out var value) && value.Equals(item.Value);

    public bool Remove(KeyValuePair<string, IniValue> item) => Contains(item) && Remove(item.Key);

    public void CopyTo(KeyValuePair<string, IniValue>[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        foreach (var pair in this) array[arrayIndex++] = pair;
    }

    public IEnumerator<KeyValuePair<string, IniValue>> GetEnumerator()
    {
        if (_orderedKeys is null) return _values.GetEnumerator();
        return _orderedKeys.Select(key => new KeyValuePair<string, IniValue>(key, _values[key])).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public int IndexOf(string key)
    {
        var keys = RequireOrdered("IndexOf(string)");
        return Search(key, 0, keys.Count, forward: true);
    }

    public int IndexOf(string key, int index)
    {
        var keys = RequireOrdered("IndexOf(string, int)");
        CheckIndex(index, keys.Count);
        return Search(key, index, keys.Count - index, forward: true);
    }

    public int IndexOf(string key, int index, int count)
    {
        var keys = RequireOrdered("IndexOf(string, int, int)");
        CheckRange(index, count, keys.Count);
        return Search(key, index, count, forward: true);
    }

    public int LastIndexOf(string key)
    {
        var keys = RequireOrdered("LastIndexOf(string)");
        return Search(key, 0, keys.Count, forward: false);
    }

    public int LastIndexOf(string key, int index)
    {
        var keys = RequireOrdered("LastIndexOf(string, int)");
        CheckIndex(index, keys.Count);
        return Search(key, index, keys.Count - index, forward: false);
    }

    public int LastIndexOf(string key, int index, int count)
    {
        var keys = RequireOrdered("LastIndexOf(string, int, int)");
        CheckRange(index, count, keys.Count);
        return Search(key, index, count, forward: false);
    }

    public void Insert(int index, string key, IniValue value)
    {
        var keys = RequireOrdered("Insert(int, string, IniValue)");
        CheckIndex(index, keys.Count);
        InsertChecked(keys, index, key, value);
    }

    /// <summary>A duplicate key stops the insertion; the pairs inserted before it stay.</summary>
    public void InsertRange(int index, IEnumerable<KeyValuePair<string, IniValue>> collection)
    {
        var keys = RequireOrdered("InsertRange(int, IEnumerable<KeyValuePair<string, IniValue>>)");
        if (collection is null) throw new ArgumentNullException(null, "Value cannot be null." + NewLine + "Parameter name: collection");
        CheckIndex(index, keys.Count);
        foreach (var pair in collection) InsertChecked(keys, index++, pair.Key, pair.Value);
    }

    public void RemoveAt(int index)
    {
        var keys = RequireOrdered("RemoveAt(int)");
        if (index < 0 || index >= keys.Count) throw IndexError();
        RemoveAtChecked(keys, index);
    }

    public void RemoveRange(int index, int count)
    {
        var keys = RequireOrdered("RemoveRange(int, int)");
        CheckRange(index, count, keys.Count);
        for (var i = 0; i < count; i++) RemoveAtChecked(keys, index);
    }

    public void Reverse() => RequireOrdered("Reverse()").Reverse();

    public void Reverse(int index, int count)
    {
        var keys = RequireOrdered("Reverse(int, int)");
        CheckRange(index, count, keys.Count);
        keys.Reverse(index, count);
    }

    public IniValue[] GetOrderedValues()
    {
        RequireOrdered("GetOrderedValues()");
        return OrderedValues();
    }

    public IniValue this[int index]
    {
        get => _values[KeyAt(index)];
        set => _values[KeyAt(index)] = value;
    }

    private string KeyAt(int index)
    {
        var keys = _orderedKeys ?? throw new InvalidOperationException(
            "Cannot index IniSection using integer key: section was not ordered.");
        if (index < 0 || index >= keys.Count) throw IndexError();
        return keys[index];
    }

    private IniValue[] OrderedValues() => _orderedKeys!.Select(key => _values[key]).ToArray();

    private List<string> RequireOrdered(string signature) => _orderedKeys ?? throw new InvalidOperationException(
        $"Cannot call {signature} on IniSection: section was not ordered.");

    private void InsertChecked(List<string> keys, int index, string key, IniValue value)
    {
        _values.Add(key, value);
        keys.Insert(index, key);
    }

    private void RemoveAtChecked(List<string> keys, int index)
    {
        _values.Remove(keys[index]);
        keys.RemoveAt(index);
    }

    private int Search(string key, int index, int count, bool forward)
    {
        var keys = _orderedKeys!;
        var comparer = Comparer;
        for (var step = 0; step < count; step++)
        {
            var i = forward ? index + step : index + count - 1 - step;
            if (comparer.Equals(keys[i], key)) return i;
        }

        return -1;
    }

    private static void CheckIndex(int index, int keyCount)
    {
        if (index < 0 || index > keyCount) throw IndexError();
    }

    private static void CheckRange(int index, int count, int keyCount)
    {
        CheckIndex(index, keyCount);
        if (count < 0) throw new ArgumentOutOfRangeException(null, "Count cannot be less than zero." + NewLine + "Parameter name: count");
        if (index + count > keyCount)
        {
            throw new ArgumentException(
                "Index and count were out of bounds for the array or count is greater than the number of elements from index to the end of the source collection.");
        }
    }

    private static ArgumentOutOfRangeException IndexError() =>
        new(null, "Index must be within the bounds." + NewLine + "Parameter name: index");
}
