/*
 * Covers the positional side of IniSection, which works only while Ordered is true. Abc builds the
 * three-key section that most tests start from, ordered or not as the test needs. Two data tables
 * drive the error tests: one shows that each listed operation refuses an unordered section, the
 * other which argument check comes first. The remaining tests follow searches, edits and the
 * switch between ordered and unordered, checking Keys to see the resulting order.
 */
using Framework;

namespace Kestrune.Tests.Files;

public sealed class IniSectionOrderTests
{
    private static readonly string NewLine = Environment.NewLine;

    /// <summary>
    /// The label is the signature that must appear in the error message. InsertRange gets a null
    /// collection on purpose: the order check has to come before the null check, or another
    /// exception would be thrown.
    /// </summary>
    public static TheoryData<string, Action<IniSection>> UnorderedOperations => new()
    {
        { "IndexOf(string)", s => s.IndexOf("a") },
        { "IndexOf(string, int)", s => s.IndexOf("a", 0) },
        { "IndexOf(string, int, int)", s => s.IndexOf("a", 0, 0) },
        { "LastIndexOf(string)", s => s.LastIndexOf("a") },
        { "LastIndexOf(string, int)", s => s.LastIndexOf("a", 0) },
        { "LastIndexOf(string, int, int)", s => s.LastIndexOf("a", 0, 0) },
        { "Insert(int, string, IniValue)", s => s.Insert(0, "z", "1") },
        { "InsertRange(int, IEnumerable<KeyValuePair<string, IniValue>>)", s => s.InsertRange(0, null!) },
        { "RemoveAt(int)", s => s.RemoveAt(0) },
        { "RemoveRange(int, int)", s => s.RemoveRange(0, 1) },
        { "Reverse()", s => s.Reverse() },
        { "Reverse(int, int)", s => s.Reverse(0, 1) },
        { "GetOrderedValues()", s => s.GetOrderedValues() },
    };

    [Theory]
    [MemberData(nameof(UnorderedOperations))]
    public void Ordered_only_operations_refuse_an_unordered_section(string signature, Action<IniSection> operation)
    {
        var section = Abc(ordered: false);
        var error = Assert.Throws<InvalidOperationException>(() => operation(section));
        Assert.Equal($"Cannot call {signature} on IniSection: section was not ordered.", error.Message);
        // A refused operation must leave the section as it was.
        Assert.Equal(["a", "b", "c"], section.Keys);
    }

    [Fact]
    public void Integer_index_refuses_an_unordered_section()
    {
        var section = Abc(ordered: false);
        const string message = "Cannot index IniSection using integer key: section was not ordered.";
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => section[0]).Message);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => section[0] = "x").Message);
    }

    /// <summary>
    /// Some rows break two rules at once to show which is reported: RemoveRange(-1, -1) names the
    /// index, InsertRange(-1, null) the collection. With three keys, RemoveRange(2, 2) passes both
    /// single checks but 2 + 2 exceeds 3, so the combined check fails. IndexOf rejects a start of
    /// 4, while RemoveAt and the indexer already reject 3.
    /// </summary>
    public static TheoryData<string, Action<IniSection>, Type> RangeChecks => new()
    {
        { "index", s => s.RemoveRange(-1, -1), typeof(ArgumentOutOfRangeException) },
        { "index", s => s.RemoveRange(4, 0), typeof(ArgumentOutOfRangeException) },
        { "count", s => s.RemoveRange(0, -1), typeof(ArgumentOutOfRangeException) },
        { "range", s => s.RemoveRange(2, 2), typeof(ArgumentException) },
        { "range", s => s.Reverse(1, 5), typeof(ArgumentException) },
        { "count", s => s.LastIndexOf("a", 0, -1), typeof(ArgumentOutOfRangeException) },
        { "index", s => s.IndexOf("a", 4), typeof(ArgumentOutOfRangeException) },
        { "index", s => s.Insert(-1, "z", "1"), typeof(ArgumentOutOfRangeException) },
        { "collection", s => s.InsertRange(-1, null!), typeof(ArgumentNullException) },
        { "index", s => s.InsertRange(4, []), typeof(ArgumentOutOfRangeException) },
        { "index", s => s.RemoveAt(3), typeof(ArgumentOutOfRangeException) },
        { "index", s => _ = s[3], typeof(ArgumentOutOfRangeException) },
        { "index", s => s[-1] = "x", typeof(ArgumentOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(RangeChecks))]
    public void Range_checks_come_in_their_fixed_order(string check, Action<IniSection> operation, Type errorType)
    {
        var section = Abc(ordered: true);
        // This overload wants the exact type, so an ArgumentOutOfRangeException would not satisfy
        // a row that expects ArgumentException.
        var error = Assert.Throws(errorType, () => operation(section));
        // The messages carry their own "Parameter name:" line, which differs from what current
        // .NET adds by itself, so they are compared as whole texts. The last arm serves the
        // "range" rows.
        var expected = check switch
        {
            "index" => "Index must be within the bounds." + NewLine + "Parameter name: index",
            "count" => "Count cannot be less than zero." + NewLine + "Parameter name: count",
            "collection" => "Value cannot be null." + NewLine + "Parameter name: collection",
            _ => "Index and count were out of bounds for the array or count is greater than the number of elements from index to the end of the source collection.",
        };
        Assert.Equal(expected, error.Message);
        Assert.Equal(["a", "b", "c"], section.Keys);
    }

    [Fact]
    public void Searches_stay_inside_their_range()
    {
        var section = Abc(ordered: true);
        Assert.Equal(2, section.IndexOf("C"));
        // The range covers positions 0 and 1, so "c" at 2 is not found.
        Assert.Equal(-1, section.IndexOf("c", 0, 2));
        Assert.Equal(1, section.IndexOf("b", 1));
        // The index is where the range starts, and it runs on to the end. List<T>.LastIndexOf
        // searches backwards from its index and would find "a" at 0 here.
        Assert.Equal(-1, section.LastIndexOf("a", 1));
        Assert.Equal(0, section.LastIndexOf("a", 0, 1));
        Assert.Equal(-1, section.IndexOf("missing"));
        // A start equal to the count is allowed and means an empty range, so the result is -1 and
        // not an exception.
        Assert.Equal(-1, section.IndexOf("a", 3));
    }

    [Fact]
    public void Positional_edits()
    {
        var section = Abc(ordered: true);
        section.Insert(1, "x", "9");
        Assert.Equal(["a", "x", "b", "c"], section.Keys);
        // "A" collides with "a", and the count of 4 shows that the failed insert left nothing
        // behind.
        Assert.Throws<ArgumentException>(() => section.Insert(0, "A", "0"));
        Assert.Equal(4, section.Count);

        // Takes out "x" and "b" from the order and from the key lookup alike, as the two checks
        // below confirm.
        section.RemoveRange(1, 2);
        Assert.Equal(["a", "c"], section.Keys);
        Assert.False(section.ContainsKey("x"));

        section.Reverse();
        Assert.Equal(["c", "a"], section.Keys);
        Assert.Equal(["3", "1"], section.GetOrderedValues().Select(v => v.Value));
        // After the reversal position 0 is "c", so writing by position changes the value stored
        // under that key.
        section[0] = "30";
        Assert.Equal("30", section["c"].Value);

        section.RemoveAt(0);
        Assert.Equal(["a"], section.Keys);
        Assert.Equal(["a=1"], section.Select(p => p.Key + "=" + p.Value));
    }

    [Fact]
    public void Insert_range_stops_at_a_duplicate_and_keeps_what_it_inserted()
    {
        var section = Abc(ordered: true);
        // "p" and "q" go in at positions 1 and 2, then "B" collides with "b" and stops the loop
        // before "r". Nothing is rolled back, so after an exception callers must expect a partly
        // inserted range.
        KeyValuePair<string, IniValue>[] pairs = [new("p", "1"), new("q", "2"), new("B", "dup"), new("r", "3")];
        Assert.Throws<ArgumentException>(() => section.InsertRange(1, pairs));
        Assert.Equal(["a", "p", "q", "b", "c"], section.Keys);
        Assert.Equal("2", section["b"].Value);
    }

    [Fact]
    public void Ordered_flag_builds_and_drops_the_order()
    {
        var section = Abc(ordered: false);
        // Removing and adding "a" again moves it to the end, and switching Ordered on takes over
        // that sequence: b, c, a.
        section.Remove("a");
        section["a"] = "1";
        section.Ordered = true;
        Assert.Equal(["b", "c", "a"], section.Keys);
        // Reversing gives a, c, b, and removing "B" leaves a, c. Switching Ordered off then brings
        // back c, a, so the reversal touched only the separate order and not the underlying map.
        section.Reverse();
        Assert.True(section.Remove("B"));
        Assert.Equal(["a", "c"], section.Keys);
        section.Ordered = false;
        Assert.Equal(["c", "a"], section.Keys);
    }

    private static IniSection Abc(bool ordered)
    {
        // Ordered is set before the keys are added, so an ordered section has to record each key
        // as it arrives.
        var section = new IniSection { Ordered = ordered };
        section["a"] = "1";
        section["b"] = "2";
        section["c"] = "3";
        return section;
    }
}
