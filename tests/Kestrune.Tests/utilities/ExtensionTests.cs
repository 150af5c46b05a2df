using System.Numerics;
using Framework.ExtensionMethods;
using Framework.Moke;
using Framework.Scripting;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.Tweens;

namespace Kestrune.Tests.Utilities;

/// <summary>The extension operations, the empty read-only dictionary, and their reach from Lua.</summary>
[Collection("Engine")]
public sealed class ExtensionTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, "FF0000")]
    [InlineData(0f, 1f, 0f, "00FF00")]
    [InlineData(0.2f, 0.4f, 0.6f, "336699")]
    [InlineData(0.5f, 0.5f, 0.5f, "808080")]
    [InlineData(2f, -1f, 0f, "FF0000")]
    public void Colours_have_a_hexadecimal_and_a_rich_text_form(float r, float g, float b, string hex)
    {
        var color = new Color(r, g, b, 0.1f);

        Assert.Equal(hex, color.ToHexString());
        Assert.Equal("[" + hex + "]", color.ToBBCode());
    }

    [Fact]
    public void Colour_channels_are_replaced_and_multiplied()
    {
        var color = new Color(0.5f, 0.25f, 1f, 0.8f);

        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.3f), color.SetAlpha(0.3f));
        Assert.Equal(new Color(1f, 0.5f, 2f, 0.8f), color.MultiplyRGB(2f));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.4f), color.MultiplyAlpha(0.5f));
    }

    [Fact]
    public void Vectors_rotate_counter_clockwise_and_project()
    {
        var rotated = new Vector2(1, 0).RotateDegrees(90);

        Assert.Equal(0f, rotated.X, 1e-6f);
        Assert.Equal(1f, rotated.Y, 1e-6f);
        Assert.Equal(2f, new Vector2(2, 4).Slope());
        Assert.True(float.IsPositiveInfinity(new Vector2(0, 1).Slope()));
        Assert.Equal(new Vector3(1, 2, 5), new Vector2(1, 2).ToVector3(5));
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1.5f, 2, 9), v.AddX(0.5f).SetZ(9));
        Assert.Equal(new Vector3(1, -2, 4), v.SetY(-2).AddZ(1));
        Assert.Equal((new Vector2(1, 3), new Vector2(1, 2)), (v.XZ(), v.XY()));
    }

    [Fact]
    public void Parent_tests_count_only_the_direct_parent()
    {
        using var harness = new EngineHarness();
        harness.Start();
        var grandparent = new SceneObject("grandparent");
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        parent.Transform.SetParent(grandparent.Transform);
        child.Transform.SetParent(parent.Transform);
        var sibling = new SceneObject("sibling");
        sibling.Transform.SetParent(parent.Transform);

        Assert.True(child.IsBiologicalChildOf(parent));
        Assert.False(child.IsBiologicalChildOf(grandparent));
        Assert.True(parent.IsBiologicalParentOf(child.Transform));
        Assert.False(grandparent.Transform.IsBiologicalParentOf(child));
        Assert.True(child.Transform.IsBiologicalChildOf(parent));
        var children = parent.Transform.GetChildren();
        Assert.Equal([child.Transform, sibling.Transform], children);
        sibling.Transform.SetParent(null);
        Assert.Equal(2, children.Length);
        Assert.Single(parent.Transform.GetChildren());
    }

    [Fact]
    public void A_tween_registered_on_a_timeline_holds_while_its_clock_is_paused()
    {
        using var harness = new EngineHarness(frameDelta: 0.1f);
        harness.Start();
        var keeper = new SceneObject("time_keeper").AddComponent<Timekeeper>();
        var root = keeper.Clocks.Add("Root");
        keeper.Clocks.Add("Player").Parent = root;
        var timeline = new SceneObject("actor").AddComponent<Timeline>();
        timeline.GlobalClockKey = "Player";
        var value = 0f;
        var tween = Tween.Float(0f, 10f, 2f, v => value = v).SetEase(Ease.Linear);

        Assert.Same(tween, tween.RegisterTimeline(timeline));
        harness.Step(5);
        root.Paused = true;
        harness.Step(2);
        var held = value;
        harness.Step(10);

        Assert.Equal(0f, tween.TimeScale);
        Assert.Equal(held, value);
        Assert.True(held > 0f);
        root.Paused = false;
        root.LocalTimeScale = 0.5f;
        harness.Step(2);
        Assert.Equal(0.5f, tween.TimeScale);
        Assert.True(value > held);
    }

    [Fact]
    public void The_moke_dictionary_is_empty_and_refuses_changes()
    {
        var dictionary = new MokeReadonlyDictionary<string, int> { Count = 5 };

        Assert.Empty(dictionary);
        Assert.Equal(5, dictionary.Count);
        Assert.True(dictionary.IsReadOnly);
        Assert.Equal(0, dictionary["any"]);
        Assert.False(dictionary.ContainsKey("any"));
        Assert.False(((ICollection<KeyValuePair<string, int>>)dictionary).Contains(new("any", 0)));
        Assert.False(dictionary.TryGetValue("any", out var value));
        Assert.Equal(0, value);
        Assert.Empty(dictionary.Keys);
        Assert.Same(dictionary.Keys, dictionary.Keys);
        Assert.Same(dictionary.Values, dictionary.Values);
        var target = new KeyValuePair<string, int>[1];
        dictionary.CopyTo(target, 0);
        Assert.Null(target[0].Key);
        Assert.Throws<NotSupportedException>(() => dictionary.Add("a", 1));
        Assert.Throws<NotSupportedException>(() => dictionary.Add(new("a", 1)));
        Assert.Throws<NotSupportedException>(() => dictionary["a"] = 1);
        Assert.Throws<NotSupportedException>(() => dictionary.Remove("a"));
        Assert.Throws<NotSupportedException>(() => dictionary.Remove(new KeyValuePair<string, int>("a", 1)));
        Assert.Throws<NotSupportedException>(dictionary.Clear);
    }

    [Theory]
    [InlineData("return CS.Framework.ExtensionMethods.ColorUtils.ToBBCode(CS.Kestrune.Platform.Mathematics.Color(1, 0, 0, 1))", "[FF0000]")]
    [InlineData("local a = CS.Framework.Utilities.Sampling.RandomizeList(5, 3):Sample() return #a .. ':' .. a[0] + a[1] + a[2]", "3:18")]
    [InlineData("return tostring(CS.Framework.Utilities.Sampling.Evenly1D(1):Sample())", "0")]
    [InlineData("local v = CS.Framework.ExtensionMethods.Vector3Utils.AddY(CS.System.Numerics.Vector3(1, 2, 3), 1) return tostring(v.Y)", "3.0")]
    [InlineData("return CS.Kestrune.Platform.Mathematics.Color(0, 1, 0, 1):ToHexString()", "00FF00")]
    [InlineData("return tostring(CS.System.Numerics.Vector2(2, 4):Slope())", "2.0")]
    [InlineData("local t = CS.Kestrune.Platform.Tweens.Tween.Timer(1) local tl = CS.Kestrune.Platform.Objects.SceneObject('t'):AddComponent(CS.Kestrune.Platform.Clocks.Timeline) return tostring(t:RegisterTimeline(tl) == t)", "true")]
    [InlineData("local o = CS.Kestrune.Platform.Objects.SceneObject('o') return tostring(o:IsBiologicalChildOf(o.Transform))", "false")]
    public void Scripts_reach_the_utilities(string chunk, string expected)
    {
        using var harness = new EngineHarness();
        harness.Start();
        using var vm = new LuaVm();
        foreach (var extensions in Framework.Service.LuaVmService.ExtensionClasses) vm.AddExtensionMethods(extensions);

        Assert.Equal(expected, vm.DoString(chunk, "chunk")[0]);
    }
}
