namespace Kestrune.Tests.Assets;

/// <summary>The content builder checks behaviour-tree files as it packs them.</summary>
[Collection("Engine")]
public sealed class SkeletalContentTests : AssetTestBase
{
    [Fact]
    public void A_broken_tree_file_fails_the_build_with_its_name()
    {
        Content.WithEssentials().Add("bundles/battle/bad.tree.json", """{"root":{"task":"Explode"}}""");

        var error = Assert.Throws<Kestrune.ContentBuilder.ContentBuildException>(() => Content.BuildInto(Harness.ContentPath));

        Assert.Contains("Explode", error.Message);
    }
}
