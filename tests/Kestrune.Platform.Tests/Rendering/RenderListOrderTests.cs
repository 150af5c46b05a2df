using System.Numerics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Tests.Rendering;

/// <summary>The draw order kept from frame to frame stays right when items move, change keys, come and go.</summary>
public sealed class RenderListOrderTests
{
    private readonly RenderList _list = new();

    private string[] Frame(params (string Owner, bool Screen, int Layer, int Order)[] items)
    {
        _list.Clear();
        foreach (var (owner, screen, layer, order) in items)
            _list.Add(new RenderItem { Owner = owner, ScreenSpace = screen, SortingLayer = layer, Order = order, Position = new Vector2(_list.Items.Count, 0) });
        _list.Sort();
        return _list.Items.Select(i => i.Owner).ToArray();
    }

    [Fact]
    public void Each_frame_draws_in_key_order_whatever_changed_since_the_last()
    {
        (string, bool, int, int)[] first = [("ui", true, 0, 0), ("b", false, 0, 2), ("a", false, 0, 1), ("bg", false, -1, 0)];
        Assert.Equal(["bg", "a", "b", "ui"], Frame(first));
        Assert.Equal(["bg", "a", "b", "ui"], Frame(first));
        Assert.Equal(new Vector2(3, 0), _list.Items[0].Position);

        Assert.Equal(["bg", "b", "a", "ui"], Frame(("ui", true, 0, 0), ("b", false, 0, 2), ("a", false, 0, 3), ("bg", false, -1, 0)));
        Assert.Equal(["bg", "b", "a"], Frame(("b", false, 0, 2), ("a", false, 0, 3), ("bg", false, -1, 0)));
        Assert.Equal(["x", "y", "z"], Frame(("x", false, 0, 0), ("y", false, 0, 0), ("z", false, 0, 0)));
        Assert.Equal(["y", "z", "x"], Frame(("x", false, 0, 5), ("y", false, 0, 0), ("z", false, 0, 0)));
        Assert.Equal([], Frame());
    }
}
