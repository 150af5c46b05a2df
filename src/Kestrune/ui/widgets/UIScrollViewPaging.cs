using System.Numerics;
using Framework.Scripting;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;
using Kestrune.Platform.UI.Events;

namespace Framework;

/// <summary>
/// Snaps a scroll view to whole pages: when a drag ends, the nearest page becomes <see cref="Index"/> and
/// the content eases there within half a second; the scripts can also move to a page. The page size is
/// the content grid's cell size along the paging axis. With a view binder, each move calls its table's
/// "OnPageChange" with the page.
/// </summary>
public sealed partial class UIScrollViewPaging : UIComponent, IBeginDragHandler, IEndDragHandler
{
    [SerializeField] internal GridLayoutGroup? _gridLayoutGroup;
    [SerializeField] internal RectTransform? _content;
    [SerializeField] internal PageDirection _direction;
    [SerializeField] internal ViewBinder? _viewBinder;

    private float _pageSize;
    private bool _isDrag;
    private float _endX;
    private float _endY;
    private float _t;
    private Toggle[]? _toggleArray;
    private ScrollRect? _scrollRect;
    private LuaTable? _table;
    private LuaFunction? _onPageChange;

    /// <summary>The current page.</summary>
    public BindableProperty<int> Index { get; } = new(0);

    public int TotalPages { get; set; }

    /// <summary>Optional toggles, one per page.</summary>
    public ToggleGroup? tabTogGroup;

    private bool Inert => _direction == PageDirection.None || TotalPages == 0;

    protected override void Awake()
    {
        var cell = _gridLayoutGroup?.CellSize ?? Vector2.Zero;
        _pageSize = _direction == PageDirection.Horizontal ? cell.X : cell.Y;
        if (_viewBinder is { IsAlive: true } binder)
        {
            _table = binder.GetTable();
            _onPageChange = _table?.GetFunction("OnPageChange");
        }
        _scrollRect = GetComponent<ScrollRect>();
    }

    protected override void Update()
    {
        if (Inert || _isDrag || _content is not { IsAlive: true } content) return;
        content.LocalPosition = Vector3.Lerp(content.LocalPosition, new Vector3(_endX, _endY, 0f), _t);
        _t = Math.Clamp(_t + 2f * Engine.Current.Time.DeltaTime, 0f, 1f);
    }

    protected override void OnDisable()
    {
        _endX = _endY = 0f;
        if (_content is { IsAlive: true } content) content.LocalPosition = Vector3.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData) => _isDrag = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        if (Inert || _content is not { IsAlive: true } content) return;
        Index.Value = PageAt(content.LocalPosition);
        MoveToPage(Index.Value);
    }

    /// <summary>Starts the move to <paramref name="page"/>; <see cref="Index"/> stays as it is.</summary>
    public void MoveToPage(int page)
    {
        if (Inert) return;
        if (_toggleArray is not null) _toggleArray[page].IsOn = true;
        NotifyPageChange(page);
        var position = _content is { IsAlive: true } content ? content.LocalPosition : Vector3.Zero;
        if (_direction == PageDirection.Horizontal)
        {
            _endX = -_pageSize * page;
            _endY = position.Y;
        }
        else
        {
            _endX = position.X;
            _endY = _pageSize * page;
        }
        _t = 0f;
        if (_scrollRect is { IsAlive: true } scroll) scroll.StopMovement();
        _isDrag = false;
    }

    /// <summary>Takes the page toggles from <see cref="tabTogGroup"/>: all off, then the first on; one page per toggle.</summary>
    public void GetTogArray()
    {
        if (tabTogGroup is not { IsAlive: true } group) return;
        _toggleArray = group.GetComponentsInChildren<Toggle>();
        group.SetAllTogglesOff();
        _toggleArray[0].IsOn = true;
        TotalPages = _toggleArray.Length;
    }

    // A failing script is logged; the page still moves.
    private void NotifyPageChange(int page)
    {
        if (_onPageChange is not { IsAlive: true } onPageChange || _table is null) return;
        try
        {
            onPageChange.Call(_table, page);
        }
        catch (LuaScriptException e)
        {
            EngineLog.Error($"OnPageChange of '{Name}' failed: {e.Message}");
        }
    }

    /// <summary>The page nearest the content's position, a half going to the even neighbour, within the pages.</summary>
    internal int PageAt(Vector3 position)
    {
        if (!(_pageSize > 0f)) return 0;
        var x = _direction == PageDirection.Horizontal
            ? Math.Min(_pageSize * 0.5f, position.X)
            : Math.Max(_pageSize * -0.5f, position.Y);
        var n = (int)MathF.Round(MathF.Abs(x / _pageSize), MidpointRounding.ToEven);
        return Math.Clamp(n, 0, Math.Max(0, TotalPages - 1));
    }
}
