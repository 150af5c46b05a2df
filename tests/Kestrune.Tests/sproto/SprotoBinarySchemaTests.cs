using Kestrune.ContentBuilder.Sproto;

namespace Kestrune.Tests.Sproto;

/// <summary>
/// Binary schemas laid out by hand from the published layout of the self-describing schema
/// (type: name 0, fields 1; field: name 0, buildin 1, type 2, tag 3, array 4, key 5, map 6;
/// protocol: name 0, tag 1, request 2, response 3, confirm 4), so files written by other sproto
/// tools load here, and ours load there.
/// </summary>
public sealed class SprotoBinarySchemaTests : IDisposable
{
    // .A { m 0 : integer(2)  z 1 : integer(0) }
    // field m: 4 entries (name in data, buildin 0 = 02, type = precision 2 = 06, tag 0 = 02) + "m"
    // field z: 4 entries (name, buildin 0, precision 0 = 02, tag 1 = 04) + "z"
    private const string FieldM = "0F000000 0400 0000 0200 0600 0200 01000000 6D";
    private const string FieldZ = "0F000000 0400 0000 0200 0200 0400 01000000 7A";
    private const string FixedPointType = "35000000 0200 0000 0000 01000000 41 26000000" + FieldM + FieldZ;
    private const string FixedPointSchema = "0100 0000 39000000" + FixedPointType;

    private readonly SprotoLuaVm _vm = new();

    [Fact]
    public void Integer_precision_is_stored_as_the_number_of_decimals_and_integer_0_as_precision_0()
    {
        var binary = SprotoSchemaCompiler.Compile(".A { m 0 : integer(2)\n z 1 : integer(0) }");

        Assert.Equal(Hex(FixedPointSchema), binary);
    }

    [Fact]
    public void A_hand_laid_fixed_point_schema_decodes_to_scaled_floats()
    {
        _vm.SetBytes("SCHEMA", Hex(FixedPointSchema));

        // m = 125 (entry (125 + 1) * 2 = 252), z = 5 (entry 12).
        var result = _vm.Run("""
            local core = require 'sproto.core'
            local A = core.querytype(core.newproto(SCHEMA), 'A')
            local t = core.decode(A, unhex('0200 FC00 0C00'))
            return t.m, math.type(t.z), t.z, hex(core.encode(A, { m = 1.25, z = 5 }))
            """);

        Assert.Equal([1.25, "float", 5.0, "0200FC000C00"], result);
    }

    [Fact]
    public void A_response_nil_protocol_without_a_request_skips_request_and_response_one_entry_each()
    {
        var binary = SprotoSchemaCompiler.Compile(".A { }\np 1 { response nil }\nq 2 { request A }");

        // p: name, tag 1 (04), skip request (01), skip response (01), confirm true (04), "p".
        // q: name, tag 2 (06), request type 0 (02), "q"; the protocols after p must still read right.
        const string P = "11000000 0500 0000 0400 0100 0100 0400 01000000 70";
        const string Q = "0D000000 0300 0000 0600 0200 01000000 71";
        Assert.EndsWith(HexText("26000000" + P + Q), Convert.ToHexString(binary), StringComparison.Ordinal);

        _vm.SetBytes("SCHEMA", binary);
        var result = _vm.Run("""
            local core = require 'sproto.core'
            local sp = core.newproto(SCHEMA)
            local ptag, preq, presp, pconfirm = core.protocol(sp, 'p')
            local qtag, qreq = core.protocol(sp, 'q')
            return ptag, preq == nil, presp == nil, pconfirm, qtag, qreq ~= nil
            """);
        Assert.Equal([1L, true, true, true, 2L, true], result);
    }

    [Fact]
    public void A_two_field_map_is_written_with_key_and_map_flag_and_reads_as_key_value_pairs()
    {
        var binary = SprotoSchemaCompiler.Compile(".P { k 0 : integer\n v 1 : string }\n.M { m 0 : *P() }");

        // field m: name, skip buildin (01), type P = index 1 (04), tag 0 (02), array (04), key tag 0 (02), map (04), "m".
        Assert.Contains(HexText("15000000 0700 0000 0100 0400 0200 0400 0200 0400 01000000 6D"), Convert.ToHexString(binary), StringComparison.Ordinal);

        _vm.SetBytes("SCHEMA", binary);
        var result = _vm.Run("""
            local core = require 'sproto.core'
            local M = core.querytype(core.newproto(SCHEMA), 'M')
            local bytes = core.encode(M, { m = { [7] = 'seven' } })
            local t = core.decode(M, bytes)
            return hex(bytes), t.m[7], diff({ m = { [7] = 'seven', [-1] = '' } }, core.decode(M, core.encode(M, { m = { [7] = 'seven', [-1] = '' } })))
            """);

        // One element { k = 7, v = "seven" } in the array: k inline (entry 16), v in the data part.
        Assert.Equal([HexText("0100 0000 13000000 0F000000 0200 1000 0000 05000000 736576656E"), "seven", null], result);
    }

    [Theory]
    [InlineData("", "truncated")]
    [InlineData("0000", "no types and no protocols")]
    [InlineData("0100 0400", "unknown attribute 0")]
    [InlineData("0300 0000", "truncated")]
    [InlineData(FixedPointSchema + " 00", "stray bytes")]
    [InlineData("0100 0000 1D000000 19000000 0200 0000 0000 01000000 41 0A000000 06000000 0200 0D00 0200", "unknown attribute 7")]
    [InlineData("0100 0000 1B000000 17000000 0200 0000 0000 01000000 41 08000000 04000000 0100 0400", "a name that is not a string")]
    [InlineData("0100 0000 2C000000 28000000 0200 0000 0000 01000000 4D 19000000 15000000 0700 0000 0100 0200 0200 0100 0100 0400 01000000 6D", "is keyed but not an array of a type")]
    [InlineData("0100 0000 2C000000 28000000 0200 0000 0000 01000000 4D 19000000 15000000 0700 0000 0100 0200 0200 0400 0100 0400 01000000 6D", "needs a type of exactly two fields")]
    public void A_malformed_binary_schema_is_refused_not_loaded_as_empty(string hex, string expected)
    {
        _vm.SetBytes("SCHEMA", Hex(hex));

        var error = _vm.Error("require('sproto.core').newproto(SCHEMA)")!;

        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Bytes_left_inside_a_nested_struct_are_a_decode_error()
    {
        _vm.SetSchema("SCHEMA", ".Item { id 0 : integer }\n.Box { item 0 : Item\n items 1 : *Item }");
        _vm.Run("core = require 'sproto.core' Box = core.querytype(core.newproto(SCHEMA), 'Box')");

        // item { id = 1 } is "0100 0400"; a fifth byte inside its block is not part of any field.
        Assert.Equal(1L, _vm.Value("return core.decode(Box, unhex('0100 0000 04000000 0100 0400')).item.id"));
        Assert.Contains("bytes after its struct", _vm.Error("core.decode(Box, unhex('0100 0000 05000000 0100 0400 FF'))")!, StringComparison.Ordinal);
        Assert.Contains("bytes after its struct", _vm.Error("core.decode(Box, unhex('0200 0100 0000 09000000 05000000 0100 0400 FF'))")!, StringComparison.Ordinal);
    }

    [Fact]
    public void A_number_for_a_string_field_is_refused()
    {
        _vm.SetSchema("SCHEMA", ".A { s 0 : string\n ss 1 : *string }");
        _vm.Run("core = require 'sproto.core' A = core.querytype(core.newproto(SCHEMA), 'A')");

        Assert.EndsWith("sproto encode: field 'A.s' expects a string, got number", _vm.Error("core.encode(A, { s = 5 })")!, StringComparison.Ordinal);
        Assert.EndsWith("sproto encode: field 'A.ss[2]' expects a string, got number", _vm.Error("core.encode(A, { ss = { 'a', 2 } })")!, StringComparison.Ordinal);
    }

    public void Dispose() => _vm.Dispose();

    private static byte[] Hex(string text) => Convert.FromHexString(HexText(text));

    private static string HexText(string text) => text.Replace(" ", string.Empty, StringComparison.Ordinal);
}
