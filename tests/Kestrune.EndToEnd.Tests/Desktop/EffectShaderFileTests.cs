using Kestrune.Platform.Content;
using Kestrune.Platform.Raylib.Effects;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>The window's shader files: passes split at their markers, the textures each pass reads, and the demo's shader assets.</summary>
public sealed class EffectShaderFileTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    [Fact]
    public void Each_pass_is_the_shared_head_followed_by_its_own_part()
    {
        var file = EffectShaderFile.Parse("Glow", "#version 330\nuniform vec4 _Parameter;\n//#pass First\nvoid main() { a(); }\n//#pass  Second \nvoid main() { b(); }\n");

        Assert.Equal(["First", "Second"], file.Passes.Select(p => p.Name));
        Assert.StartsWith("#version 330\nuniform vec4 _Parameter;\n", file.Passes[0].Fragment, StringComparison.Ordinal);
        Assert.Contains("a();", file.Passes[0].Fragment, StringComparison.Ordinal);
        Assert.DoesNotContain("b();", file.Passes[0].Fragment, StringComparison.Ordinal);
        Assert.DoesNotContain("a();", file.Passes[1].Fragment, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_without_markers_is_one_pass()
    {
        var file = EffectShaderFile.Parse("Plain", "#version 330\nvoid main() {}");
        Assert.Equal("#version 330\nvoid main() {}", Assert.Single(file.Passes).Fragment);
    }

    [Theory]
    [InlineData("uniform sampler2D _Bloom0;", "_Bloom0", false)]
    [InlineData("  uniform   sampler2D _ObjectCustom; // unset: white", "_ObjectCustom", true)]
    [InlineData("uniform sampler2D _Mask; // the mask; unset: white comes later", "_Mask", false)]
    public void A_pass_reads_its_declared_textures_black_or_white_when_unset(string line, string name, bool white)
    {
        var pass = EffectShaderPass.From("p", $"#version 330\nuniform sampler2D texture0;\n{line}\nvoid main() {{}}");
        Assert.Equal([(name, white)], pass.Samplers);
    }

    /// <summary>The demo's shader assets name the passes the effects draw; the window's file for each must have as many.</summary>
    [Theory]
    [InlineData("MobileBloom", 6)]
    [InlineData("ObjectBloomStrength", 1)]
    [InlineData("PostProcessingTV_ARCADE", 1)]
    [InlineData("TVOldMovie2", 1)]
    public void The_window_carries_every_pass_of_the_demo_shaders(string name, int passes)
    {
        var bundle = Bundle.LoadFromFile(Path.Combine(content.Path, "AssetBundles", "shaders_shader"));
        Assert.NotNull(bundle);
        try
        {
            Assert.Equal(passes, bundle.LoadAsset<Shader>(name)!.Passes.Count);
            Assert.Equal(passes, EffectShaderFile.FindBuiltIn(name)!.Passes.Count);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void A_name_the_window_has_no_file_for_finds_nothing()
    {
        Assert.Null(EffectShaderFile.FindBuiltIn("NoSuchShader"));
        Assert.Null(EffectShaderFile.FindBuiltIn("../MobileBloom"));
    }
}
