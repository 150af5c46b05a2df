using System.Numerics;
using Framework;
using Kestrune.Platform.UI;
using Kestrune.Tests.Binding;

namespace Kestrune.Tests.UI.Widgets;

/// <summary>A pager inside a bound view tells the view's table of each page it moves to.</summary>
[Collection("Engine")]
public sealed class PagingBinderTests : IDisposable
{
    private readonly BinderLua _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_move_calls_the_views_page_change_and_a_failing_one_still_moves(bool fails)
    {
        var failure = fails ? "error('page broke')" : "";
        _lua.Module("UI.Gallery", $$"""
            pages = {}
            return { GetTable = function() return { OnPageChange = function(self, page) pages[#pages + 1] = page {{failure}} end } end }
            """);
        var view = BinderLua.Ui("Gallery", active: false);
        view.AddComponent<ViewBinder>().Content.LuaTableName = "UI.Gallery";
        var pagerObject = BinderLua.Ui("Pager", view, active: false);
        var content = BinderLua.Ui("Content", pagerObject).GetComponent<RectTransform>()!;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        var pager = pagerObject.AddComponent<UIScrollViewPaging>();
        pager._gridLayoutGroup = grid;
        pager._content = content;
        pager._direction = UIScrollViewPaging.PageDirection.Horizontal;
        pager._viewBinder = view.GetComponent<ViewBinder>();
        pager.TotalPages = 3;
        pagerObject.SetActive(true);
        view.SetActive(true);

        pager.MoveToPage(2);
        pager.MoveToPage(1);
        _lua.Harness.Step(40);
        Assert.Equal("2 1", _lua.Run("return table.concat(pages, ' ')")[0]);
        Assert.Equal(-100f, content.LocalPosition.X, 3);
        Assert.Equal(fails ? 2 : 0, _lua.Errors.Count(l => l.Contains("page broke")));
    }
}
