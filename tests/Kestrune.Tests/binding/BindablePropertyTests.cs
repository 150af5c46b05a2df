using System.Globalization;
using Framework;

namespace Kestrune.Tests.Binding;

public sealed class BindablePropertyTests
{
    private static List<(T Old, T New)> Record<T>(IBindableProperty<T> property)
    {
        var events = new List<(T, T)>();
        property.OnValueChanged += (o, n) => events.Add((o, n));
        return events;
    }

    [Fact]
    public void An_equal_value_raises_nothing_and_a_different_one_raises_once_after_storing()
    {
        var hp = new BindableProperty<int>(5);
        var seen = new List<int>();
        hp.OnValueChanged += (_, _) => seen.Add(hp.Value);
        var events = Record(hp);

        hp.Value = 5;
        hp.Value = 7;

        Assert.Equal([(5, 7)], events);
        Assert.Equal([7], seen);
    }

    [Theory]
    [InlineData(float.NaN, float.NaN)]
    [InlineData(0f, -0f)]
    [InlineData(1.5f, 1.5f)]
    public void Floats_that_the_value_equality_calls_equal_raise_nothing(float held, float set)
    {
        var p = new BindableProperty<float>(held);
        var events = Record(p);
        p.Value = set;
        Assert.Empty(events);
    }

    [Fact]
    public void A_handler_subscribed_twice_runs_twice_and_one_removal_takes_one_subscription()
    {
        var p = new BindableProperty<string>("a");
        var calls = 0;
        Action<string, string> handler = (_, _) => calls++;
        p.OnValueChanged += handler;
        p.OnValueChanged += handler;
        p.Value = "b";
        p.OnValueChanged -= handler;
        p.Value = "c";
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Bind_writes_the_source_value_at_once_only_when_it_differs_and_rebinding_detaches_the_old_source()
    {
        var first = new BindableProperty<int>(3);
        var second = new BindableProperty<int>(8);
        var p = new BindableProperty<int>(3);
        var events = Record(p);

        p.Bind(first);
        Assert.Empty(events);
        p.Bind(second);
        first.Value = 100;
        second.Value = 9;

        Assert.Equal([(3, 8), (8, 9)], events);
        Assert.True(p.IsBound);
    }

    [Fact]
    public void Unbind_keeps_the_last_value_and_stops_following()
    {
        var source = new BindableProperty<int>(4);
        var p = new BindableProperty<int>();
        p.Bind(source);
        p.Unbind();
        source.Value = 5;
        Assert.Equal(4, p.Value);
        Assert.False(p.IsBound);
    }

    [Fact]
    public void Two_sources_through_a_converter_see_the_latest_value_of_each()
    {
        var a = new BindableProperty<int>(1);
        var b = new BindableProperty<int>(3);
        var sum = new BindableProperty<int>();
        sum.Bind(a, b, (x, y) => x + y);
        Assert.Equal(4, sum.Value);
        b.Value = 5;
        Assert.Equal(6, sum.Value);
        a.Value = 10;
        Assert.Equal(15, sum.Value);
    }

    [Fact]
    public void Three_sources_follow_each_position()
    {
        var a = new BindableProperty<string>("x");
        var b = new BindableProperty<int>(2);
        var c = new BindableProperty<bool>(true);
        var text = new BindableProperty<string>();
        text.Bind(a, b, c, (s, n, f) => $"{s}{n}{f}");
        c.Value = false;
        b.Value = 7;
        Assert.Equal("x7False", text.Value);
    }

    [Fact]
    public void Number_texts_convert_with_the_invariant_culture_whatever_the_thread_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            var text = new BindableProperty<string>("1.5");
            var number = new BindableProperty<float>();
            number.Bind(text);
            Assert.Equal(1.5f, number.Value);
            text.Value = "2.25";
            Assert.Equal(2.25f, number.Value);
            Assert.Equal("2.25", number.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData(null, 0)]
    public void ChangeType_reads_texts_and_turns_nothing_into_the_default(string? text, int expected) =>
        Assert.Equal(expected, BindableProperty<int>.ChangeType(text));

    [Fact]
    public void ChangeType_of_a_text_that_is_no_number_is_a_conversion_error() =>
        Assert.Throws<FormatException>(() => BindableProperty<int>.ChangeType("many"));

    [Fact]
    public void A_failing_detach_propagates_and_keeps_the_cache()
    {
        var source = new ThrowingSource();
        var p = new BindableProperty<int>();
        p.Bind(source);
        source.FailRemove = true;
        Assert.Throws<InvalidOperationException>(p.Unbind);
        Assert.True(p.IsBound);
        source.FailRemove = false;
        p.Unbind();
        Assert.False(p.IsBound);
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "False")]
    public void Bools_read_as_their_names(bool value, string text) => Assert.Equal(text, new BindableProperty<bool>(value).ToString());

    [Fact]
    public void A_reference_property_holding_nothing_reads_as_empty() => Assert.Equal("", new BindableProperty<string>().ToString());

    [Fact]
    public void Defaultable_reset_raises_only_when_current_differs_and_reads_both_values()
    {
        var p = new DefaultableBindableProperty<int>(10, 3);
        Assert.Equal("Value is 3, default value is 10", p.ToString());
        var events = Record(p.Current);
        p.Reset();
        p.Reset();
        Assert.Equal([(3, 10)], events);
        Assert.Equal(10, (int)p);
    }

    [Fact]
    public void Defaultable_bind_follows_both_halves_of_the_other()
    {
        var other = new DefaultableBindableProperty<float>(1f, 2f);
        var p = new DefaultableBindableProperty<float>();
        p.Bind(other);
        other.Current.Value = 5f;
        other.Default.Value = 6f;
        Assert.Equal((5f, 6f), (p.Current.Value, p.Default.Value));
        p.Unbind();
        other.Current.Value = 7f;
        Assert.Equal(5f, p.Current.Value);
    }

    [Fact]
    public void Properties_bound_in_a_cycle_that_never_settles_fail_with_a_clear_error_instead_of_overflowing()
    {
        var a = new BindableProperty<int>();
        var b = new BindableProperty<int>();
        a.Bind(b, (int v) => v + 1);
        var error = Assert.Throws<InvalidOperationException>(() => b.Bind(a, (int v) => v + 1));
        Assert.Contains("cycle", error.Message);
        a.Unbind();
        b.Unbind();
        a.Value = 100;
        Assert.Equal(100, a.Value);
    }

    private sealed class ThrowingSource : IBindableProperty<int>
    {
        private Action<int, int>? _handlers;

        public bool FailRemove { get; set; }

        public event Action<int, int>? OnValueChanged
        {
            add => _handlers += value;
            remove
            {
                if (FailRemove) throw new InvalidOperationException("detach refused");
                _handlers -= value;
            }
        }

        public int Value => 1;
    }
}
