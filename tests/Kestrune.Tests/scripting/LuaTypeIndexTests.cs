using System.Reflection;
using Framework.Scripting;

namespace Kestrune.Tests.Scripting;

/// <summary>The names scripts write after <c>CS.</c>: which of them are types, namespaces or nothing.</summary>
public sealed class LuaTypeIndexTests
{
    private readonly LuaTypeIndex _index = new();

    public sealed class NestedProbe;

    [Theory]
    [InlineData("System.String", typeof(string))]
    [InlineData("System.Collections.Generic.List`1", typeof(List<>))]
    [InlineData("Kestrune.Tests.Scripting.ScriptProbe", typeof(ScriptProbe))]
    [InlineData("Framework.Service.SL", typeof(Framework.Service.SL))]
    // Not public: scripts see only what the assemblies export.
    [InlineData("Framework.Scripting.LuaTypeIndex", null)]
    // Nested types are reached through their outer type's table, not by full name.
    [InlineData("Kestrune.Tests.Scripting.LuaTypeIndexTests+NestedProbe", null)]
    [InlineData("System.Collections.Generic.List", null)]
    [InlineData("System.Collections", null)]
    [InlineData("No.Such.Type", null)]
    public void Full_names_find_public_top_level_types(string name, Type? expected)
    {
        Assert.Equal(expected, _index.FindType(name));
        // The second answer comes from what the first one learnt.
        Assert.Equal(expected, _index.FindType(name));
    }

    [Theory]
    [InlineData("System", true)]
    [InlineData("System.Collections", true)]
    [InlineData("Framework.Service", true)]
    [InlineData("Kestrune.Tests.Scripting", true)]
    [InlineData("System.String", false)]
    [InlineData("System.Collections.Gen", false)]
    [InlineData("Kestrune.Tests.Scripting.LuaTypeIndexTests", false)]
    public void Namespaces_are_every_prefix_of_a_public_types_namespace(string name, bool expected) =>
        Assert.Equal(expected, _index.IsNamespace(name));

    [Theory]
    [InlineData("System.Collections.Generic.Dictionary", typeof(Dictionary<,>))]
    [InlineData("System.Func", typeof(Func<>))]
    [InlineData("System.String", null)]
    [InlineData("System.Collections.Generic.List`1", null)]
    public void A_bare_name_finds_the_generic_definition_of_fewest_parameters(string name, Type? expected) =>
        Assert.Equal(expected, _index.FindGenericDefinition(name));

    [Fact]
    public void An_assembly_loaded_after_a_miss_is_found_at_the_next_lookup()
    {
        const string name = "System.Net.NetworkInformation.Ping";
        Assert.False(_index.IsNamespace("No.Such.Namespace"));
        Assembly.Load("System.Net.Ping");
        Assert.Equal(typeof(System.Net.NetworkInformation.Ping), _index.FindType(name));
        Assert.True(_index.IsNamespace("System.Net.NetworkInformation"));
    }
}
