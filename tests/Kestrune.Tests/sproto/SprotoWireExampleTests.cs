namespace Kestrune.Tests.Sproto;

/// <summary>The example messages of the public sproto description, byte for byte both ways.</summary>
public sealed class SprotoWireExampleTests : IDisposable
{
    private const string Schema = """
        .Person {
            name 0 : string
            age 1 : integer
            marital 2 : boolean
            children 3 : *Person
        }

        .Data {
            numbers 0 : *integer
            bools 1 : *boolean
            number 2 : integer
            bignumber 3 : integer
        }
        """;

    private readonly SprotoLuaVm _vm = new();

    public SprotoWireExampleTests()
    {
        _vm.SetSchema("SCHEMA", Schema);
        _vm.Run("core = require 'sproto.core' sp = core.newproto(SCHEMA)");
    }

    public static TheoryData<string, string, string> Examples => new()
    {
        {
            "Person", "{ name = 'Alice', age = 13, marital = false }",
            "0300 0000 1C00 0200 05000000 416C696365"
        },
        {
            "Person", "{ name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } }",
            "0400 0000 5200 0100 0000 03000000 426F62 26000000 0F000000 0200 0000 1C00 05000000 416C696365 0F000000 0200 0000 0C00 05000000 4361726F6C"
        },
        {
            "Data", "{ numbers = { 1, 2, 3, 4, 5 } }",
            "0100 0000 15000000 04 01000000 02000000 03000000 04000000 05000000"
        },
        {
            "Data", "{ numbers = { (1 << 32) + 1, (1 << 32) + 2, (1 << 32) + 3 } }",
            "0100 0000 19000000 08 0100000001000000 0200000001000000 0300000001000000"
        },
        {
            "Data", "{ bools = { false, true, false } }",
            "0200 0100 0000 03000000 00 01 00"
        },
        {
            "Data", "{ number = 100000, bignumber = -10000000000 }",
            "0300 0300 0000 0000 04000000 A0860100 08000000 001CF4ABFDFFFFFF"
        },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void Encoding_matches_the_published_bytes(string type, string table, string expectedHex)
    {
        var hex = _vm.Value($"return hex(core.encode(core.querytype(sp, '{type}'), {table}))");

        Assert.Equal(expectedHex.Replace(" ", string.Empty, StringComparison.Ordinal), hex);
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void Decoding_the_published_bytes_gives_the_table(string type, string table, string hex)
    {
        var result = _vm.Run($"""
            local bytes = unhex('{hex}')
            local decoded, size = core.decode(core.querytype(sp, '{type}'), bytes)
            return diff({table}, decoded), size == #bytes
            """);

        Assert.Null(result[0]);
        Assert.Equal(true, result[1]);
    }

    public void Dispose() => _vm.Dispose();
}
