using System.Numerics;
using Framework;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Tests.UI.Widgets;

[Collection("Engine")]
public sealed class ListWidgetTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public ListWidgetTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    private static PointerEventData Drag() => new(EventSystem.Current ?? new SceneObject("Events").AddComponent<EventSystem>());

    private static SceneObject Inactive(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.AddComponent<RectTransform>();
        if (parent is not null) obj.Transform.SetParent(parent, false);
        return obj;
    }

    private static (UITabGroup Tabs, Toggle[] Toggles, UITabContent Content) Tabs(int count)
    {
        var root = Inactive("Tabs");
        var group = Inactive("Group", root.Transform).AddComponent<ToggleGroup>();
        group.SceneObject.SetActive(true);
        var toggles = new Toggle[count];
        for (var i = 0; i < count; i++)
        {
            toggles[i] = Inactive("Tab" + i, group.Transform).AddComponent<Toggle>();
            toggles[i].Group = group;
            toggles[i].SceneObject.SetActive(true);
        }
        var pages = Inactive("Pages", root.Transform);
        for (var i = 0; i < count; i++) Inactive("Page" + i, pages.Transform).SetActive(true);
        pages.SetActive(true);
        var tabs = root.AddComponent<UITabGroup>();
        tabs._tabGroup = group;
        var content = root.AddComponent<UITabContent>();
        content._contentGroup = pages.Transform;
        return (tabs, toggles, content);
    }

    [Fact]
    public void A_tab_turning_off_raises_minus_one_and_the_page_shown_stays()
    {
        var (tabs, toggles, content) = Tabs(3);
        var seen = new List<int>();
        tabs.OnTabChanged += seen.Add;
        tabs.SceneObject.SetActive(true);
        toggles[1].IsOn = true;
        Assert.Equal(3, content.contents.Length);
        Assert.Equal([0f, 1f, 0f], content.contents.Select(c => c.Alpha));
        toggles[2].IsOn = true;
        Assert.Equal([1, -1, 2], seen);
        Assert.Equal([false, false, true], content.contents.Select(c => c.BlocksRaycasts));
        toggles[2].Group!.AllowSwitchOff = true;
        toggles[2].IsOn = false;
        Assert.Equal(-1, seen[^1]);
        Assert.Equal([0f, 0f, 1f], content.contents.Select(c => c.Alpha));
    }

    [Fact]
    public void A_failing_tab_listener_is_logged_and_the_page_still_switches()
    {
        var (tabs, toggles, content) = Tabs(2);
        tabs.OnTabChanged += _ => throw new InvalidOperationException("listener broke");
        tabs.SceneObject.SetActive(true);
        _h.Step();
        toggles[1].IsOn = true;
        Assert.Equal([0f, 1f], content.contents.Select(c => c.Alpha));
        Assert.Contains(_h.Log.Entries, e => e.Message.Contains("listener broke"));
    }

    [Fact]
    public void The_start_reports_every_tab_in_order()
    {
        var (tabs, toggles, _) = Tabs(3);
        toggles[0].IsOn = true;
        var seen = new List<int>();
        tabs.OnTabChanged += seen.Add;
        tabs.SceneObject.SetActive(true);
        _h.Step();
        Assert.Equal([0, -1, -1], seen);
    }

    private static UIViewPool ViewPool(out SceneObject prefab)
    {
        var root = Inactive("List");
        prefab = Inactive("Item", root.Transform);
        prefab.SetActive(true);
        prefab.AddComponent<Label>();
        var pool = root.AddComponent<UIViewPool>();
        pool._viewPrefab = prefab;
        root.SetActive(true);
        return pool;
    }

    [Fact]
    public void Items_come_back_to_a_hidden_pool_and_are_reused_last_first()
    {
        var pool = ViewPool(out var prefab);
        var holder = pool.Transform.GetChild(pool.Transform.ChildCount - 1).SceneObject;
        Assert.Equal("._pool", holder.Name);
        Assert.False(holder.ActiveSelf);
        Assert.Same(holder.Transform, prefab.Transform.Parent);

        var a = pool.AddView();
        var b = pool.AddView();
        Assert.True(a.ActiveInHierarchy);
        Assert.Same(pool.Transform, a.Transform.Parent);
        pool.RemoveView(a);
        pool.RemoveView(a);
        Assert.Equal([b], pool.poolList);
        Assert.Equal(1, pool.Pool.CountInUse);
        Assert.Same(a, pool.AddView());
        pool.RemovePool();
        Assert.Empty(pool.poolList);
        Assert.Equal(0, pool.Pool.CountInUse);
        Assert.Equal(2, pool.Pool.CountIdle);
    }

    [Fact]
    public void A_multi_pool_returns_each_item_to_its_template_pool()
    {
        var root = Inactive("List");
        var row = Inactive("Row", root.Transform);
        var header = Inactive("Header", root.Transform);
        var pool = root.AddComponent<UIMultiViewPool>();
        pool._viewPrefabDictionary = [row, header];
        root.SetActive(true);

        var r = pool.AddView("Row");
        var h = pool.AddView("Header");
        Assert.Equal("Row(Clone)", r.Name);
        pool.RemovePool();
        Assert.Same(h, pool.AddView("Header"));
        Assert.Same(r, pool.AddView("Row"));
        Assert.Throws<KeyNotFoundException>(() => pool.AddView("Footer"));
        pool.RemoveView("Row(Clone)", r);
        Assert.Equal([h], pool.poolList);
    }

    private static (UIPagingBinding Binding, UIScrollViewPaging Pager) Paging()
    {
        var root = Inactive("Pager");
        root.AddComponent<ScrollRect>();
        var pager = root.AddComponent<UIScrollViewPaging>();
        var indicators = Inactive("Indicators", root.Transform);
        var item = Inactive("Dot", indicators.Transform);
        item.AddComponent<Toggle>();
        Inactive("Number", item.Transform).AddComponent<Label>().SceneObject.SetActive(true);
        item.SetActive(true);
        indicators.AddComponent<UIViewPool>()._viewPrefab = item;
        indicators.SetActive(true);
        var binding = root.AddComponent<UIPagingBinding>();
        binding._paging = pager;
        root.SetActive(true);
        return (binding, pager);
    }

    private static float RowX(UIPagingBinding binding) => binding.GetComponentInChildren<UIViewPool>()!.Transform.LocalPosition.X;

    [Fact]
    public void A_new_total_rebuilds_the_row_from_one_with_the_first_on()
    {
        var (binding, _) = Paging();
        binding.SetTotal(3);
        binding.SetTotal(5);
        Assert.Equal(5, binding.Indicators.Count);
        Assert.Equal(["1", "2", "3", "4", "5"], binding.Indicators.Select(i => i.GetComponentInChildren<Label>()!.Text));
        Assert.Equal([true, false, false, false, false], binding.Indicators.Select(i => i.GetComponent<Toggle>()!.IsOn));
    }

    [Theory]
    [InlineData(5, 6, -68)]
    [InlineData(6, 5, 68)]
    [InlineData(14, 15, 0)]
    [InlineData(0, 12, -68 * 8)]
    [InlineData(19, 0, 68 * 10)]
    public void The_row_slides_with_the_page(int before, int after, float moved)
    {
        var (binding, pager) = Paging();
        binding.SetTotal(20);
        pager.Index.Value = before;
        var x = RowX(binding);
        pager.Index.Value = after;
        Assert.Equal(moved, RowX(binding) - x, 3);
    }

    [Fact]
    public void A_new_total_brings_the_row_back_to_its_start()
    {
        var (binding, pager) = Paging();
        binding.SetTotal(20);
        for (var page = 1; page <= 12; page++) pager.Index.Value = page;
        Assert.Equal(-68 * 8, RowX(binding), 3);
        binding.SetTotal(3);
        Assert.Equal(0, RowX(binding), 3);
    }

    private static UIScrollViewPaging Pager(UIScrollViewPaging.PageDirection direction, int pages, out RectTransform content)
    {
        var root = Inactive("Pager");
        root.AddComponent<ScrollRect>();
        content = Inactive("Content", root.Transform).GetComponent<RectTransform>()!;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        content.SceneObject.SetActive(true);
        var pager = root.AddComponent<UIScrollViewPaging>();
        pager._gridLayoutGroup = grid;
        pager._content = content;
        pager._direction = direction;
        pager.TotalPages = pages;
        root.SetActive(true);
        return pager;
    }

    [Theory]
    [InlineData(-250, 2)]
    [InlineData(-350, 4)]
    [InlineData(-140, 1)]
    [InlineData(80, 0)]
    [InlineData(-5000, 5)]
    public void A_drag_ends_on_the_nearest_page(float x, int page)
    {
        var pager = Pager(UIScrollViewPaging.PageDirection.Horizontal, 6, out var content);
        pager.OnBeginDrag(Drag());
        content.LocalPosition = new Vector3(x, 7, 0);
        pager.OnEndDrag(Drag());
        Assert.Equal(page, pager.Index.Value);
        _h.Step(40);
        Assert.Equal(new Vector3(-100 * page, 7, 0), content.LocalPosition);
    }

    [Fact]
    public void A_vertical_pager_moves_down_the_pages_and_a_disable_returns_to_the_first()
    {
        var pager = Pager(UIScrollViewPaging.PageDirection.Vertical, 4, out var content);
        content.LocalPosition = new Vector3(3, 0, 0);
        pager.MoveToPage(2);
        Assert.Equal(0, pager.Index.Value);
        _h.Step(40);
        Assert.Equal(new Vector3(3, 200, 0), content.LocalPosition);
        pager.Enabled = false;
        Assert.Equal(Vector3.Zero, content.LocalPosition);
    }

    [Fact]
    public void A_pager_without_pages_stays_still()
    {
        var pager = Pager(UIScrollViewPaging.PageDirection.Horizontal, 0, out var content);
        content.LocalPosition = new Vector3(-250, 0, 0);
        pager.OnEndDrag(Drag());
        pager.MoveToPage(3);
        _h.Step(40);
        Assert.Equal(new Vector3(-250, 0, 0), content.LocalPosition);
    }
}
