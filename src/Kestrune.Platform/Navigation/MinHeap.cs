namespace Kestrune.Platform.Navigation;

/// <summary>A binary heap of nodes by key for the open list; a node may be in it more than once (stale entries are skipped by the search).</summary>
internal sealed class MinHeap
{
    private int[] _nodes = new int[256];
    private float[] _keys = new float[256];
    private int _count;

    public void Clear() => _count = 0;

    public void Push(int node, float key)
    {
        if (_count == _nodes.Length)
        {
            Array.Resize(ref _nodes, _count * 2);
            Array.Resize(ref _keys, _count * 2);
        }
        var i = _count++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_keys[parent] <= key) break;
            _nodes[i] = _nodes[parent];
            _keys[i] = _keys[parent];
            i = parent;
        }
        _nodes[i] = node;
        _keys[i] = key;
    }

    public bool TryPop(out int node)
    {
        if (_count == 0)
        {
            node = -1;
            return false;
        }
        node = _nodes[0];
        var last = --_count;
        if (last == 0) return true;
        var key = _keys[last];
        var moving = _nodes[last];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= last) break;
            if (child + 1 < last && _keys[child + 1] < _keys[child]) child++;
            if (_keys[child] >= key) break;
            _nodes[i] = _nodes[child];
            _keys[i] = _keys[child];
            i = child;
        }
        _nodes[i] = moving;
        _keys[i] = key;
        return true;
    }
}
