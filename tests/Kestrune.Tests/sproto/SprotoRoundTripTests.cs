namespace Kestrune.Tests.Sproto;

public sealed class SprotoRoundTripTests : IDisposable
{
    private const string Schema = """
        .Item {
            id 0 : integer
            label 1 : string
        }

        .All {
            i 0 : integer
            b 1 : boolean
            s 2 : string
            bin 3 : binary
            d 4 : double
            item 5 : Item
            is 6 : *integer
            bs 7 : *boolean
            ss 8 : *string
            bins 9 : *binary
            ds 10 : *double
            items 11 : *Item
            byid 12 : *Item(id)
            bylabel 13 : *Item(label)
            money 14 : integer(2)
            far 4000 : integer
        }
        """;

    private readonly SprotoLuaVm _vm = new();

    public SprotoRoundTripTests()
    {
        _vm.SetSchema("SCHEMA", Schema);
        _vm.Run("core = require 'sproto.core' sp = core.newproto(SCHEMA) All = core.querytype(sp, 'All')");
    }

    public static TheoryData<string> Values => new()
    {
        "{ i = 0, b = true, s = '', bin = '', d = 0.0 }",
        "{ i = 12345, b = false, s = 'héllo wörld', bin = '\\0\\1\\255\\0', d = -1.5e300 }",
        "{ i = 0x7ffe }",
        "{ i = 0x7fff }",
        "{ i = -1 }",
        "{ i = math.mininteger }",
        "{ i = math.maxinteger }",
        "{ i = 1 << 62 }",
        "{ i = -2147483648 }",
        "{ i = 2147483648 }",
        "{ d = 1/0 }",
        "{ item = { id = 7, label = 'seven' } }",
        "{ item = {} }",
        "{ is = { 1, -1, 0x7fffffff, -0x80000000 } }",
        "{ is = { 1, math.mininteger, math.maxinteger } }",
        "{ is = {} }",
        "{ bs = { true, false, true }, ss = { 'a', '', 'ccc' }, bins = { '\\0', '\\255\\254' } }",
        "{ ds = { 0.5, -2.25, 1e-300 } }",
        "{ items = { { id = 1 }, { label = 'x' }, {} } }",
        "{ byid = { [3] = { id = 3, label = 'c' }, [-9] = { id = -9 } } }",
        "{ bylabel = { a = { id = 1, label = 'a' }, b = { label = 'b' } } }",
        "{ money = 12.34, far = 99 }",
        "{ money = -0.5 }",
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_field_kind_survives_encode_pack_unpack_decode(string table)
    {
        var result = _vm.Run($"""
            local value = {table}
            local bytes = core.encode(All, value)
            local decoded, size = core.decode(All, core.unpack(core.pack(bytes)))
            return diff(value, decoded), size == #bytes
            """);

        Assert.Null(result[0]);
        Assert.Equal(true, result[1]);
    }

    [Fact]
    public void Integer_valued_floats_encode_as_integers_and_fixed_point_rounds()
    {
        var result = _vm.Run("""
            local t = core.decode(All, core.encode(All, { i = 3.0, money = 0.125, is = { 2.0 } }))
            return math.type(t.i), t.i, t.money, math.type(t.is[1])
            """);

        Assert.Equal(new object?[] { "integer", 3L, 0.13, "integer" }, result);
    }

    [Fact]
    public void Fields_the_reader_does_not_know_are_skipped()
    {
        _vm.SetSchema("OLD", ".All { b 1 : boolean\n far 4000 : integer }");
        var result = _vm.Run("""
            local old = core.querytype(core.newproto(OLD), 'All')
            local t = core.decode(old, core.encode(All, { i = 5, b = true, s = 'x', items = { {} }, far = 1 << 40 }))
            return diff({ b = true, far = 1 << 40 }, t)
            """);

        Assert.Null(result[0]);
    }

    [Fact]
    public void Decode_reads_from_an_offset_and_reports_the_bytes_taken()
    {
        var result = _vm.Run("""
            local a = core.encode(All, { i = 1, s = 'first' })
            local b = core.encode(All, { i = 2, s = 'second' })
            local first, size = core.decode(All, a .. b)
            local second, size2 = core.decode(All, a .. b, size)
            return first.s, second.s, size == #a, size2 == #b
            """);

        Assert.Equal(new object?[] { "first", "second", true, true }, result);
    }

    [Fact]
    public void Default_gives_zero_values_empty_arrays_and_a_typed_table_for_a_nested_type()
    {
        var result = _vm.Run("return diff({ i = 0, b = false, s = '', bin = '', d = 0.0, item = { __type = 'Item' }, is = {}, bs = {}, ss = {}, bins = {}, ds = {}, items = {}, byid = {}, bylabel = {}, money = 0.0, far = 0 }, core.default(All))");

        Assert.Null(result[0]);
    }

    public void Dispose() => _vm.Dispose();
}
