using System.Globalization;
using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;

namespace Framework;

/// <summary>
/// A row of page indicators, one pooled item per page, numbered from 1; the current page's toggle is on.
/// Past the fifth page the row slides so the current indicator stays in view, and it stops sliding five
/// pages before the end.
/// </summary>
public sealed class UIPagingBinding : Behaviour
{
    // Indicators kept still at each end of the row before it starts to slide.
    private const int StillAtEachEnd = 5;

    [SerializeField] internal UIScrollViewPaging? _paging;
    [SerializeField] internal float _spacing = 20f;
    [SerializeField] internal float _itemSize = 48f;

    private readonly List<SceneObject> _list = [];
    private UIViewPool? _pool;
    private ScrollRect? _scrollRect;
    private UIScrollViewPaging? _subscribed;
    private Vector3? _rowOrigin;
    private int _total;

    internal IReadOnlyList<SceneObject> Indicators => _list;

    private UIViewPool Pool => _pool is { IsAlive: true } ? _pool : _pool = GetComponentInChildren<UIViewPool>()
        ?? throw new InvalidOperationException($"The paging indicators on '{Name}' need a view pool below them.");

    protected override void Awake()
    {
        _subscribed = _paging;
        if (_subscribed is not null) _subscribed.Index.OnValueChanged += IndexOnValueChanged;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.Index.OnValueChanged -= IndexOnValueChanged;
        _subscribed = null;
    }

    /// <summary>Rebuilds the row with <paramref name="total"/> indicators and shows the first page.</summary>
    public void SetTotal(int total)
    {
        var pool = Pool;
        foreach (var indicator in _list) pool.RemoveView(indicator);
        _list.Clear();
        _total = total;
        for (var n = 1; n <= total; n++)
        {
            var item = pool.AddView(pool.Transform);
            if (item.GetComponentInChildren<Label>() is { } label) label.Text = n.ToString(CultureInfo.InvariantCulture);
            _list.Add(item);
        }
        _scrollRect ??= GetComponent<ScrollRect>();
        if (_scrollRect is { IsAlive: true } scroll)
        {
            scroll.HorizontalNormalizedPosition = 0f;
            scroll.VerticalNormalizedPosition = 0f;
        }
        IndexOnValueChanged(0, 0);
    }

    /// <summary>
    /// Turns the current page's toggle on and places the row for the page. The row's offset follows from
    /// the page alone, so a jump of several pages, or a new total, lands it where single steps would.
    /// </summary>
    internal void IndexOnValueChanged(int before, int after)
    {
        for (var i = 0; i < _list.Count; i++)
            if (_list[i].IsAlive && _list[i].GetComponentInChildren<Toggle>() is { } toggle) toggle.IsOn = i == after;
        var row = Pool.Transform;
        _rowOrigin ??= row.LocalPosition;
        var origin = _rowOrigin.Value;
        var step = _itemSize + _spacing;
        var slid = Math.Clamp(after - (StillAtEachEnd - 1), 0, Math.Max(0, _total - 2 * StillAtEachEnd));
        row.LocalPosition = origin with { X = origin.X - step * slid };
    }
}
