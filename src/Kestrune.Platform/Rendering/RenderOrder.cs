using System.Runtime.InteropServices;

namespace Kestrune.Platform.Rendering;

/// <summary>
/// The draw order of a render list, kept from frame to frame: the sort keys of the last frame's items by
/// submission, and where each went. A frame whose keys all match reuses the order; an order that leaves every item
/// in place (the common case: one layer, one order) costs only the comparison of keys.
/// </summary>
internal sealed class RenderOrder
{
    private Key[] _keys = [];
    private int[] _order = [];
    private RenderItem[] _scratch = [];
    private int _count = -1;
    private bool _identity;

    public void Apply(List<RenderItem> list)
    {
        var items = CollectionsMarshal.AsSpan(list);
        if (!SameKeys(items)) Rebuild(items);
        if (_identity) return;
        if (_scratch.Length < items.Length) _scratch = new RenderItem[items.Length];
        for (var i = 0; i < items.Length; i++) _scratch[i] = items[_order[i]];
        _scratch.AsSpan(0, items.Length).CopyTo(items);
        Array.Clear(_scratch, 0, items.Length);
    }

    private bool SameKeys(ReadOnlySpan<RenderItem> items)
    {
        if (items.Length != _count) return false;
        for (var i = 0; i < items.Length; i++)
            if (!_keys[i].Matches(items[i])) return false;
        return true;
    }

    private void Rebuild(ReadOnlySpan<RenderItem> items)
    {
        if (_keys.Length < items.Length)
        {
            _keys = new Key[Math.Max(items.Length, _keys.Length * 2)];
            _order = new int[_keys.Length];
        }
        for (var i = 0; i < items.Length; i++)
        {
            _keys[i] = new Key(items[i]);
            _order[i] = i;
        }
        var keys = _keys;
        _order.AsSpan(0, items.Length).Sort((a, b) => keys[a].CompareTo(keys[b]));
        _count = items.Length;
        _identity = true;
        for (var i = 0; i < items.Length && _identity; i++) _identity = _order[i] == i;
    }

    private readonly record struct Key(bool ScreenSpace, int SortingLayer, int Order, int Sequence)
    {
        public Key(in RenderItem item) : this(item.ScreenSpace, item.SortingLayer, item.Order, item.Sequence)
        {
        }

        public bool Matches(in RenderItem item) =>
            ScreenSpace == item.ScreenSpace && SortingLayer == item.SortingLayer && Order == item.Order && Sequence == item.Sequence;

        public int CompareTo(in Key other)
        {
            var c = ScreenSpace.CompareTo(other.ScreenSpace);
            if (c != 0) return c;
            c = SortingLayer.CompareTo(other.SortingLayer);
            if (c != 0) return c;
            c = Order.CompareTo(other.Order);
            return c != 0 ? c : Sequence.CompareTo(other.Sequence);
        }
    }
}
