using Kestrune.Platform.BehaviourTrees;
using Kestrune.Platform.Skeletal;

namespace Kestrune.Tests.Assets;

/// <summary>Skeletons and behaviour trees packed by the content builder load from their bundle as assets.</summary>
[Collection("Engine")]
public sealed class SkeletalContentTests : AssetTestBase
{
    [Fact]
    public void A_skeleton_with_its_page_texture_and_a_tree_load_from_a_built_bundle()
    {
        Content.WithEssentials(("hero", "battle"), ("goblin", "battle"))
            .Add("bundles/battle/hero.png", ContentFolder.Png(200))
            .Add("bundles/battle/hero.skeleton.json", """
                {"pages":["hero"],"regions":{"body":{"rect":[0,0,2,2]}},"bones":[{"name":"root"}],
                 "slots":[{"name":"body","bone":"root","attachment":"body"}],"skins":{"default":{"body":{"body":{}}}},
                 "animations":{"idle":{"bones":{"root":{"rotate":[[0,0],[1,10]]}}}}}
                """)
            .Add("bundles/battle/goblin.tree.json", """{"root":{"task":"Sequence","children":[{"task":"Wait","fields":{"Seconds":1}}]}}""");
        Build();
        var service = StartAssetService();

        var hero = Run(service.LoadAssetAsync<SkeletonData>("battle", "hero"))!;
        var tree = Run(service.LoadAssetAsync<ExternalBehaviorTree>("battle", "goblin"))!;

        Assert.Equal(200, hero.AtlasPages[0].Texture.GetPixel(0, 0).R);
        Assert.Equal(1f, hero.FindAnimation("idle")!.Duration);
        Assert.Equal(TreeStatus.Running, new BehaviorTree(tree).Tick(0.5f));
    }

    [Fact]
    public void A_broken_tree_file_fails_the_build_with_its_name()
    {
        Content.WithEssentials().Add("bundles/battle/bad.tree.json", """{"root":{"task":"Explode"}}""");

        var error = Assert.Throws<Kestrune.ContentBuilder.ContentBuildException>(() => Content.BuildInto(Harness.ContentPath));

        Assert.Contains("Explode", error.Message);
    }
}
