namespace Kestrune.Tests.Sproto;

public sealed class SprotoBadInputTests : IDisposable
{
    private const string Schema = """
        .Person {
            name 0 : string
            age 1 : integer
            marital 2 : boolean
            children 3 : *Person
            score 4 : double
            tags 5 : *integer
            friends 6 : *Person(name)
        }
        """;

    private readonly SprotoLuaVm _vm = new();

    public SprotoBadInputTests()
    {
        _vm.SetSchema("SCHEMA", Schema);
        _vm.Run("""
            core = require 'sproto.core'
            sp = core.newproto(SCHEMA)
            Person = core.querytype(sp, 'Person')
            sample = core.encode(Person, { name = 'Bob', age = 40, score = 2.5, tags = { 1, 2 }, children = { { name = 'Al', age = 13, marital = true } }, friends = { Cy = { name = 'Cy' } } })
            """);
    }

    [Theory]
    [InlineData("{ age = 'old' }", "field 'Person.age' expects an integer, got string")]
    [InlineData("{ age = 1.5 }", "field 'Person.age' expects an integer, got 1.5")]
    [InlineData("{ name = {} }", "field 'Person.name' expects a string, got table")]
    [InlineData("{ marital = 1 }", "field 'Person.marital' expects a boolean, got number")]
    [InlineData("{ score = 'x' }", "field 'Person.score' expects a number, got string")]
    [InlineData("{ children = 3 }", "field 'Person.children' expects a table, got number")]
    [InlineData("{ children = { 'x' } }", "field 'Person.children[1]' expects a table, got string")]
    [InlineData("{ tags = { 1, 'two' } }", "field 'Person.tags[2]' expects an integer, got string")]
    [InlineData("{ friends = { x = 1 } }", "field 'Person.friends' expects a table, got number")]
    public void Encoding_a_wrong_value_names_the_field(string table, string expected)
    {
        var error = _vm.Error($"core.encode(Person, {table})");

        Assert.Equal("sproto encode: " + expected, Strip(error));
    }

    [Fact]
    public void A_table_that_contains_itself_is_an_error_not_a_stack_overflow()
    {
        var error = _vm.Error("local t = { name = 'loop' } t.children = { t } core.encode(Person, t)");

        Assert.Contains("nested more than 64 deep", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_truncation_of_a_message_is_a_clean_error()
    {
        var result = _vm.Run("""
            local failures = 0
            for n = 0, #sample - 1 do
              local ok, e = pcall(core.decode, Person, sample:sub(1, n))
              if not ok and tostring(e):find('sproto decode: ', 1, true) then failures = failures + 1 end
            end
            return failures, #sample
            """);

        Assert.Equal(result[1], result[0]);
    }

    [Fact]
    public void Corrupted_messages_decode_or_fail_cleanly()
    {
        var result = _vm.Run("""
            local seed = 12345
            local function rand(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
            local failures, successes = 0, 0
            for round = 1, 2000 do
              local bytes = { sample:byte(1, -1) }
              for flips = 1, 1 + rand(3) do bytes[1 + rand(#bytes)] = rand(256) end
              local ok, e = pcall(core.decode, Person, string.char(table.unpack(bytes)))
              if ok then successes = successes + 1
              elseif tostring(e):find('sproto decode: ', 1, true) then failures = failures + 1
              else error('unexpected error: ' .. tostring(e)) end
            end
            return failures + successes, failures > 0
            """);

        Assert.Equal(new object?[] { 2000L, true }, result);
    }

    [Theory]
    [InlineData("core.unpack('\\255')", "sproto unpack: truncated input")]
    [InlineData("core.newproto('\\1')", "sproto decode: truncated message")]
    [InlineData("core.newproto('')", "sproto decode: truncated message")]
    [InlineData("core.querytype(sp, 'Nobody')", "sproto: type 'Nobody' not found")]
    [InlineData("core.encode(sp, {})", "sproto.encode: argument 1 must be a sproto type")]
    [InlineData("core.decode(Person, 12)", "sproto.decode: argument 2 must be a string")]
    [InlineData("core.decode(Person, sample, #sample + 1)", "sproto.decode: argument 3 must be an offset inside the message")]
    [InlineData("core.decode(Person, '\\1\\0\\0\\0')", "sproto decode: truncated message")]
    [InlineData("core.decode(Person, '\\1\\0\\4\\0')", "sproto decode: field 'Person.name' does not hold a valid string")]
    [InlineData("core.decode(Person, '\\2\\0\\1\\0\\0\\0\\3\\0\\0\\0abc')", "sproto decode: field 'Person.age' does not hold a valid integer")]
    [InlineData("core.decode(Person, '\\2\\0\\9\\0\\0\\0\\4\\0\\0\\0\\2\\0\\0\\0')", "sproto decode: field 'Person.tags' does not hold a valid array")]
    [InlineData("core.decode(Person, '\\2\\0\\11\\0\\0\\0\\6\\0\\0\\0\\2\\0\\0\\0\\0\\0')", "sproto decode: an entry of map 'Person.friends' has no key 'name'")]
    [InlineData("core.saveproto(sp, 16)", "sproto: slot 16 is not between 0 and 15")]
    public void Bad_input_raises_a_clear_Lua_error(string chunk, string expected)
    {
        Assert.Equal(expected, Strip(_vm.Error(chunk)));
    }

    [Fact]
    public void A_deleted_schema_can_no_longer_be_used()
    {
        var error = _vm.Error("local s = core.newproto(SCHEMA) core.deleteproto(s) core.querytype(s, 'Person')");

        Assert.Equal("sproto.querytype: argument 1 must be a live sproto object", Strip(error));
    }

    [Fact]
    public void Errors_point_at_the_calling_script_line()
    {
        var error = _vm.Error("local x = 1\ncore.encode(Person, { age = 'old' })");

        Assert.StartsWith("[string \"local x = 1...\"]:2: ", error, StringComparison.Ordinal);
    }

    // Drops the "chunk:line: " position Lua puts before the message.
    private static string? Strip(string? error) =>
        error is null ? null : error[(error.IndexOf("]:", StringComparison.Ordinal) is var i and >= 0 ? error.IndexOf(' ', i) + 1 : 0)..];

    public void Dispose() => _vm.Dispose();
}
