using Framework.Sproto;
using Kestrune.ContentBuilder.Sproto;

namespace Kestrune.Tests.Sproto;

/// <summary>Schema text compiled by the content builder, read back by the runtime schema reader.</summary>
public sealed class SprotoSchemaTests
{
    private const string Text = """
        .Outer {
            .Inner {
                .Leaf { v 0 : integer }
                leaf 0 : Leaf
                outer 1 : Outer
            }
            inner 0 : *Inner
            leaf 1 : Inner.Leaf
            money 2 : integer(3)
            raw 3 : binary
            far 30000 : double
        }
        .Leaf { w 0 : string }
        .Keyed { items 0 : *Leaf(w) }
        call 5 {
            request Leaf
            response { ok 0 : boolean }
        }
        """;

    private readonly SprotoSchema _schema = SprotoSchema.Load(SprotoSchemaCompiler.Compile(Text));

    [Fact]
    public void Type_names_resolve_from_the_innermost_scope_outwards()
    {
        var inner = _schema.FindType("Outer.Inner")!;

        Assert.Same(_schema.FindType("Outer.Inner.Leaf"), inner.FieldByName("leaf")!.StructType);
        Assert.Same(_schema.FindType("Outer"), inner.FieldByName("outer")!.StructType);
        Assert.Same(_schema.FindType("Outer.Inner.Leaf"), _schema.FindType("Outer")!.FieldByName("leaf")!.StructType);
        Assert.Same(_schema.FindType("Leaf"), _schema.FindType("Keyed")!.FieldByName("items")!.StructType);
    }

    [Fact]
    public void Field_kinds_precision_keys_and_far_tags_survive_the_binary_form()
    {
        var outer = _schema.FindType("Outer")!;
        var items = _schema.FindType("Keyed")!.FieldByName("items")!;

        Assert.Equal((SprotoFieldKind.Integer, 1000L), (outer.FieldByName("money")!.Kind, outer.FieldByName("money")!.DecimalScale));
        Assert.Equal(SprotoFieldKind.Binary, outer.FieldByName("raw")!.Kind);
        Assert.Equal((SprotoFieldKind.Double, 30000), (outer.FieldByTag(30000)!.Kind, outer.FieldByTag(30000)!.Tag));
        Assert.True(outer.FieldByName("inner")!.IsArray);
        Assert.Equal("w", items.KeyField!.Name);
    }

    [Fact]
    public void Protocols_are_found_by_name_and_tag_with_their_types()
    {
        var call = _schema.FindProtocol("call")!;

        Assert.Same(call, _schema.FindProtocol(5));
        Assert.Same(_schema.FindType("Leaf"), call.Request);
        Assert.Same(_schema.FindType("call.response"), call.Response);
        Assert.False(call.Confirm);
        Assert.Null(_schema.FindProtocol(6));
    }

    [Fact]
    public void Field_writers_refuse_tags_out_of_order()
    {
        var buffer = new SprotoBuffer();
        var writer = new SprotoStructWriter(buffer, 2);
        writer.WriteInteger(3, 1);

        var error = Assert.Throws<SprotoException>(() => writer.WriteBoolean(2, true));

        Assert.Equal("sproto encode: tag 2 out of order", error.Message);
    }
}
