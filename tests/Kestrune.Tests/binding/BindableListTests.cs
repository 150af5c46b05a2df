using Framework;

namespace Kestrune.Tests.Binding;

public sealed class BindableListTests
{
    /// <summary>Every event with the list's content at the moment it was raised.</summary>
    private static List<string> Record<T>(BindableList<T> list)
    {
        var log = new List<string>();
        string Content() => string.Join(",", list);
        list.OnInserted += (i, x) => log.Add($"+{i}:{x} [{Content()}]");
        list.OnRemoved += (i, x) => log.Add($"-{i}:{x} [{Content()}]");
        list.OnValueChanged += (i, o, n) => log.Add($"={i}:{o}>{n} [{Content()}]");
        return log;
    }

    [Fact]
    public void Events_fire_before_the_storage_changes()
    {
        var list = new BindableList<string>(["a", "b"]);
        var log = Record(list);
        list.Add("c");
        list[0] = "A";
        list.RemoveAt(1);
        Assert.Equal(["+2:c [a,b]", "=0:a>A [a,b,c]", "-1:b [A,b,c]"], log);
        Assert.Equal(["A", "c"], list);
    }

    [Fact]
    public void Insert_past_the_end_appends_and_announces_the_real_index()
    {
        var list = new BindableList<string>(["a", "b", "c"]);
        var log = Record(list);
        list.Insert(100, "x");
        Assert.Equal(["+3:x [a,b,c]"], log);
    }

    [Fact]
    public void Clear_announces_from_the_last_item_with_the_storage_intact()
    {
        var list = new BindableList<string>(["a", "b", "c"]);
        var log = Record(list);
        list.Clear();
        Assert.Equal(["-2:c [a,b,c]", "-1:b [a,b,c]", "-0:a [a,b,c]"], log);
        Assert.Empty(list);
    }

    [Fact]
    public void Sort_and_a_missing_remove_raise_nothing()
    {
        var list = new BindableList<string>(["c", "a", "b"]);
        var log = Record(list);
        list.Sort();
        Assert.False(list.Remove("zz"));
        Assert.Empty(log);
        Assert.Equal(["a", "b", "c"], list);
    }

    [Fact]
    public void An_unfiltered_mirror_follows_inserts_removals_and_replacements_during_the_announcement()
    {
        var source = new BindableList<string>(["a", "b", "c"]);
        var mirror = new BindableList<string>();
        mirror.Bind(source, null);
        var mirrorSawSource = new List<string>();
        mirror.OnRemoved += (_, _) => mirrorSawSource.Add(string.Join(",", source));

        source.RemoveAt(1);
        Assert.Equal(["a,b,c"], mirrorSawSource);
        source.Insert(1, "x");
        source[0] = "A";
        Assert.Equal(source, mirror);
    }

    [Fact]
    public void A_filtered_list_refuses_rejected_items_but_removes_regardless()
    {
        var list = new BindableList<int>([1, 3, 5]);
        var mirror = new BindableList<int>();
        mirror.Bind(list, x => x > 2);
        var log = Record(mirror);
        mirror.Add(0);
        mirror.Insert(0, 1);
        mirror[0] = 2;
        Assert.Empty(log);
        mirror.RemoveAt(0);
        Assert.Equal([5], mirror);
    }

    [Fact]
    public void A_filtered_mirror_inserts_among_the_accepted_items_in_source_order()
    {
        var source = new BindableList<int>([1, 10, 2, 20, 3]);
        var big = new BindableList<int>();
        big.Bind(source, x => x >= 10);
        Assert.Equal([10, 20], big);

        // Source index 3 counts two rejected items before it; among the accepted it is index 1.
        source.Insert(3, 15);
        Assert.Equal([10, 15, 20], big);
        source.Add(30);
        Assert.Equal([10, 15, 20, 30], big);
        source.Insert(0, 5);
        Assert.Equal([10, 15, 20, 30], big);
    }

    [Theory]
    [InlineData(1, 11, "10,11,20")]
    [InlineData(1, 0, "10,20")]
    [InlineData(0, 12, "12,20")]
    [InlineData(0, 3, "20")]
    public void A_filtered_mirror_filters_replacements_too(int sourceIndex, int value, string expected)
    {
        var source = new BindableList<int>([10, 1, 20]);
        var big = new BindableList<int>();
        big.Bind(source, x => x >= 10);
        source[sourceIndex] = value;
        Assert.Equal(expected, string.Join(",", big));
    }

    [Fact]
    public void A_filtered_mirror_removes_the_item_at_its_own_index_even_among_equal_items()
    {
        var source = new BindableList<string>(["k", "x", "k", "y"]);
        var mirror = new BindableList<string>();
        mirror.Bind(source, s => s != "x");
        var log = Record(mirror);
        source.RemoveAt(2);
        Assert.Equal(["-1:k [k,k,y]"], log);
    }

    [Fact]
    public void A_converting_mirror_converts_everything_it_takes()
    {
        var source = new BindableList<int>([1, 2, 3]);
        var texts = new BindableList<string>();
        texts.Bind(source, n => "#" + n, s => s != "#2");
        Assert.Equal(["#1", "#3"], texts);
        source.Insert(2, 9);
        source.Remove(1);
        Assert.Equal(["#9", "#3"], texts);
    }

    [Fact]
    public void Rebinding_drops_the_old_items_silently_and_announces_each_new_one()
    {
        var first = new BindableList<string>(["a", "b"]);
        var second = new BindableList<string>(["x", "y"]);
        var mirror = new BindableList<string>();
        mirror.Bind(first, null);
        var log = Record(mirror);
        mirror.Bind(second, null);
        first.Add("c");
        Assert.Equal(["+0:x []", "+1:y [x]"], log);
        Assert.Equal(["x", "y"], mirror);
    }

    [Fact]
    public void Unbind_keeps_the_items_and_drops_the_filter()
    {
        var source = new BindableList<int>([5, 50]);
        var mirror = new BindableList<int>();
        mirror.Bind(source, x => x > 10);
        mirror.Unbind();
        source.Add(60);
        mirror.Add(1);
        Assert.Equal([50, 1], mirror);
        Assert.False(mirror.IsBound);
    }

    [Fact]
    public void A_list_cannot_mirror_itself_and_lists_mirroring_each_other_fail_with_a_clear_error()
    {
        var a = new BindableList<int>([1]);
        Assert.Throws<ArgumentException>(() => a.Bind(a, null));
        var b = new BindableList<int>();
        b.Bind(a, null);
        var error = Assert.Throws<InvalidOperationException>(() => a.Bind(b, null));
        Assert.Contains("cycle", error.Message);
    }
}
