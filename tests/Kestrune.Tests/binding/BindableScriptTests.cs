using Framework.Scripting;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Binding;

/// <summary>Scripts make and follow observable values and lists as docs/scripting.md shows.</summary>
[Collection("Engine")]
public sealed class BindableScriptTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly LuaVm _vm = new();

    public BindableScriptTests() => _h.Start();

    public void Dispose()
    {
        _vm.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void A_script_property_raises_on_real_changes_and_follows_a_text_with_the_invariant_culture()
    {
        var result = _vm.DoString("""
            local hp = CS.Framework.BindableProperty(CS.System.Single)(0)
            local seen = {}
            hp:add_OnValueChanged(function(old, new) seen[#seen + 1] = tostring(old) .. ">" .. tostring(new) end)
            hp.Value = 0
            hp.Value = 2.5
            local text = CS.Framework.BindableProperty(CS.System.String)("1.5")
            hp:Bind(CS.System.String, text)
            hp:Unbind()
            text.Value = "9"
            return table.concat(seen, " "), hp.Value
            """, "property");
        Assert.Equal("0.0>2.5 2.5>1.5", result[0]);
        Assert.Equal(1.5, result[1]);
    }

    [Fact]
    public void A_script_list_mirror_keeps_the_filtered_order()
    {
        var result = _vm.DoString("""
            local List = CS.Framework.BindableList(CS.System.String)
            local source = List()
            source:Add("apple") source:Add("kiwi") source:Add("avocado")
            local mirror = List()
            mirror:Bind(source, function(s) return string.sub(s, 1, 1) == "a" end)
            source:Insert(2, "apricot")
            local out = {}
            for i = 0, mirror.Count - 1 do out[#out + 1] = mirror:get_Item(i) end
            return table.concat(out, ","), mirror.Count, source.Count
            """, "list");
        Assert.Equal("apple,apricot,avocado", result[0]);
        Assert.Equal(3L, result[1]);
    }
}
