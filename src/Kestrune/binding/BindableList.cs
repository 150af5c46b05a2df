using System.Collections;

namespace Framework;

/// <summary>
/// An observable list. Every insertion, removal and replacement is announced before the storage
/// changes, so a subscriber still sees the list as it was. A filter refuses items on the way in; a
/// list can mirror another observable list, converting its items and keeping those the filter accepts.
/// </summary>
public sealed class BindableList<T> : IList<T>, IBindable
{
    private readonly List<T> _list;
    private int _mirrorDepth;
    private Predicate<T>? _filter;
    private bool _isBound;
    private Action? _bindCache;

    public BindableList() => _list = [];

    public BindableList(int capacity) => _list = new List<T>(capacity);

    public BindableList(IEnumerable<T> items) => _list = [.. items];

    public event Action<int, T, T>? OnValueChanged;

    public event Action<int, T>? OnRemoved;

    public event Action<int, T>? OnInserted;

    public int Count => _list.Count;

    public bool IsReadOnly => false;

    public bool IsBound => _isBound;

    public T this[int index]
    {
        get => _list[index];
        set
        {
            if (Rejects(value)) return;
            ValueChanged(index, _list[index], value);
            _list[index] = value;
        }
    }

    public void Add(T item)
    {
        if (Rejects(item)) return;
        Inserted(_list.Count, item);
        _list.Add(item);
    }

    public void Insert(int index, T item)
    {
        if (Rejects(item)) return;
        index = Math.Min(index, _list.Count);
        Inserted(index, item);
        _list.Insert(index, item);
    }

    public void RemoveAt(int index)
    {
        Removed(index, _list[index]);
        _list.RemoveAt(index);
    }

    public bool Remove(T item)
    {
        var index = _list.IndexOf(item);
        if (index < 0) return false;
        Removed(index, item);
        _list.RemoveAt(index);
        return true;
    }

    /// <summary>Announces every item from the last to the first, the storage still full during each event.</summary>
    public void Clear()
    {
        for (var i = _list.Count - 1; i >= 0; i--) Removed(i, _list[i]);
        _list.Clear();
    }

    public bool Contains(T item) => _list.Contains(item);

    public int IndexOf(T item) => _list.IndexOf(item);

    public void CopyTo(T[] array, int arrayIndex) => _list.CopyTo(array, arrayIndex);

    public void Sort() => _list.Sort();

    public void Sort(IComparer<T>? comparer) => _list.Sort(comparer);

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();

    public void ValueChanged(int index, T oldItem, T newItem) => OnValueChanged?.Invoke(index, oldItem, newItem);

    public void Removed(int index, T item) => OnRemoved?.Invoke(index, item);

    public void Inserted(int index, T item) => OnInserted?.Invoke(index, item);

    public void InternalAdd(T item) => Add(item);

    public void InternalInsert(int index, T item) => Insert(index, item);

    public void InternalRemoveAt(int index) => RemoveAt(index);

    public bool InternalRemove(T item) => !Rejects(item) && Remove(item);

    /// <summary>Empties the storage without any event.</summary>
    public void InternalClear() => _list.Clear();

    /// <summary>Mirrors <paramref name="list"/>, keeping the items <paramref name="filter"/> accepts (all when it is null).</summary>
    public void Bind(BindableList<T> list, Predicate<T>? filter) => Bind(list, static item => item, filter);

    /// <summary>
    /// Mirrors a list of another item type through <paramref name="convert"/>, called anew for every use.
    /// A filtered mirror keeps the order of the source's accepted items: a source index is turned into
    /// the number of accepted items before it (the source has not changed yet when it announces), so an
    /// insertion in the middle lands between the same neighbours, and a replacement that changes whether
    /// the item passes becomes an insertion or a removal there.
    /// </summary>
    public void Bind<T1>(BindableList<T1> list, Func<T1, T> convert, Predicate<T>? filter)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(convert);
        if (ReferenceEquals(list, this)) throw new ArgumentException("A list cannot mirror itself.", nameof(list));
        if (_isBound) Unbind();
        _isBound = true;
        _filter = filter;

        Action<int, T1, T1> onValueChanged = (index, oldItem, newItem) => Mirror(() => MirrorReplace(list, convert, index, oldItem, newItem));
        Action<int, T1> onInserted = (index, item) => Mirror(() => MirrorInsert(list, convert, index, item));
        Action<int, T1> onRemoved = (index, item) => Mirror(() => MirrorRemove(list, convert, index, item));
        list.OnValueChanged += onValueChanged;
        list.OnInserted += onInserted;
        list.OnRemoved += onRemoved;
        _bindCache = () =>
        {
            list.OnValueChanged -= onValueChanged;
            list.OnInserted -= onInserted;
            list.OnRemoved -= onRemoved;
        };

        InternalClear();
        foreach (var item in list) InternalAdd(convert(item));
    }

    /// <summary>Stops mirroring and drops the filter; the items stay.</summary>
    public void Unbind()
    {
        _isBound = false;
        _filter = null;
        var detach = _bindCache;
        _bindCache = null;
        detach?.Invoke();
    }

    // Lists that mirror each other (or a list that mirrors itself) would pass one change around until
    // the stack overflows, which ends the process; a clear error ends the cycle instead.
    private void Mirror(Action step)
    {
        if (_mirrorDepth >= BindableProperty<T>.MaxChangeDepth)
            throw new InvalidOperationException($"A bindable list mirrored {BindableProperty<T>.MaxChangeDepth} changes inside its own change: its bindings form a cycle.");
        _mirrorDepth++;
        try
        {
            step();
        }
        finally
        {
            _mirrorDepth--;
        }
    }

    private bool Rejects(T item) => _filter is not null && !_filter(item);

    private int MirrorIndex<T1>(BindableList<T1> source, Func<T1, T> convert, int sourceIndex)
    {
        if (_filter is null) return Math.Min(sourceIndex, _list.Count);
        var accepted = 0;
        var end = Math.Min(sourceIndex, source.Count);
        for (var i = 0; i < end; i++)
            if (_filter(convert(source[i]))) accepted++;
        return Math.Min(accepted, _list.Count);
    }

    private void MirrorInsert<T1>(BindableList<T1> source, Func<T1, T> convert, int index, T1 item) =>
        Insert(MirrorIndex(source, convert, index), convert(item));

    private void MirrorRemove<T1>(BindableList<T1> source, Func<T1, T> convert, int index, T1 item)
    {
        var mine = convert(item);
        if (Rejects(mine)) return;
        var at = MirrorIndex(source, convert, index);
        if (at < _list.Count) RemoveAt(at);
    }

    private void MirrorReplace<T1>(BindableList<T1> source, Func<T1, T> convert, int index, T1 oldItem, T1 newItem)
    {
        var oldMine = convert(oldItem);
        var newMine = convert(newItem);
        var at = MirrorIndex(source, convert, index);
        var had = !Rejects(oldMine) && at < _list.Count;
        var takes = !Rejects(newMine);
        if (had && takes)
        {
            ValueChanged(at, oldMine, newMine);
            _list[at] = newMine;
        }
        else if (had) RemoveAt(at);
        else if (takes) Insert(at, newMine);
    }
}
