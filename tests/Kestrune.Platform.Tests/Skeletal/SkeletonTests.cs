using System.Numerics;
using System.Text;
using Kestrune.Platform.Content;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Skeletal;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Skeletal;

/// <summary>Skeleton files, posing by animation tracks, skins, the repacked atlas and the drawn mesh.</summary>
[Collection("Engine")]
public sealed class SkeletonTests
{
    internal const string Hero = """
        {"pages":["hero"],
         "regions":{"body":{"rect":[0,0,8,16]},"arm":{"rect":[8,0,4,8]},"sword":{"rect":[12,0,4,16]}},
         "bones":[{"name":"root"},{"name":"body","parent":"root","y":1},{"name":"arm","parent":"body","x":0.5,"y":0.5}],
         "slots":[{"name":"body","bone":"body","attachment":"body"},{"name":"arm","bone":"arm","attachment":"arm"}],
         "skins":{"default":{"body":{"body":{"width":1,"height":2}},"arm":{"arm":{"width":0.5,"height":1}}},
                  "knight":{"arm":{"arm":{"region":"sword","width":0.5,"height":2}}}},
         "animations":{"wave":{"duration":1,"bones":{"arm":{"rotate":[[0,0],[0.5,90],[1,0]]}}},
                       "jump":{"bones":{"root":{"translate":[[0,0,0],[0.5,0,2]]}},"slots":{"arm":{"attachment":[[0,"arm"],[0.25,null]]}}}}}
        """;

    internal static SkeletonData Load(string json = Hero) =>
        SkeletonReader.Read("hero", Encoding.UTF8.GetBytes(json), _ => Texture2D.Solid(16, 16, 200, 100, 50, 255, "hero"));

    [Fact]
    public void An_animation_turns_a_bone_between_its_keys_and_wraps_when_looping()
    {
        var data = Load();
        var skeleton = new Skeleton(data);
        var wave = data.FindAnimation("wave")!;

        wave.Apply(skeleton, 0, 0.25f, loop: true, 1, MixBlend.Setup);
        Assert.Equal(45f, skeleton.Bones[2].Rotation, 1e-4f);
        wave.Apply(skeleton, 0, 1.5f, loop: true, 1, MixBlend.Setup);
        Assert.Equal(90f, skeleton.Bones[2].Rotation, 1e-4f);
        wave.Apply(skeleton, 0, 1.5f, loop: false, 1, MixBlend.Setup);
        Assert.Equal(0f, skeleton.Bones[2].Rotation, 1e-4f);
    }

    [Fact]
    public void World_transforms_follow_the_parents_and_bounds_hold_every_region()
    {
        var skeleton = new Skeleton(Load());
        skeleton.Bones[0].X = 10;
        skeleton.UpdateWorldTransform();

        var arm = Vector2.Transform(Vector2.Zero, skeleton.Bones[2].World);
        Assert.Equal(new Vector2(10.5f, 1.5f), arm);
        var (min, max) = skeleton.GetBounds();
        Assert.Equal(new Vector2(9.5f, 0f), min);
        Assert.Equal(new Vector2(10.75f, 2f), max);
    }

    [Theory]
    [InlineData(-1f, 1f, -10.75f, 0f, -9.5f, 2f)]   // turned to face left: mirrored about the origin
    [InlineData(1f, -1f, 9.5f, -2f, 10.75f, 0f)]    // upside down
    [InlineData(2f, 0.5f, 19f, 0f, 21.5f, 1f)]
    public void The_skeletons_own_scale_lays_over_its_root_bones(float scaleX, float scaleY, float minX, float minY, float maxX, float maxY)
    {
        var skeleton = new Skeleton(Load()) { ScaleX = scaleX, ScaleY = scaleY };
        skeleton.Bones[0].X = 10;
        skeleton.UpdateWorldTransform();

        var (min, max) = skeleton.GetBounds();
        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(new Vector2(maxX, maxY), max);
    }

    [Fact]
    public void A_track_mixes_from_the_animation_it_replaced_and_a_slot_timeline_hides_an_attachment()
    {
        var data = Load();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data) { DefaultMix = 0.5f };
        state.SetAnimation(0, "wave", true);
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal(90f, skeleton.Bones[2].Rotation, 1e-3f);

        state.SetAnimation(0, "jump", false);
        state.Update(0.25f);
        skeleton.SetBonesToSetupPose();
        state.Apply(skeleton);
        Assert.Equal(45f, skeleton.Bones[2].Rotation, 1e-3f);
        Assert.Equal(0.5f, skeleton.Bones[0].Y, 1e-4f);
        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Equal(2f, skeleton.Bones[0].Y, 1e-4f);
        Assert.Null(skeleton.Slots[1].Attachment);
        Assert.Throws<ArgumentException>(() => state.SetAnimation(1, "dance", true));
        state.ClearTracks();
        Assert.Empty(state.Tracks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_nan_time_scale_for_a_frame_leaves_the_track_playing_on_once_mended(bool onState)
    {
        var data = Load();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        var entry = state.SetAnimation(0, "wave", true);
        if (onState) state.TimeScale = float.NaN;
        else entry.TimeScale = float.NaN;
        state.Update(0.1f);

        state.TimeScale = entry.TimeScale = 1f;
        state.Update(0.25f);
        state.Apply(skeleton);

        Assert.Equal(45f, skeleton.Bones[2].Rotation, 1e-3f);
    }

    [Fact]
    public void A_skin_in_force_replaces_only_what_it_has_and_a_repack_draws_from_one_texture()
    {
        var data = Load();
        var skeleton = new Skeleton(data);
        var mixed = new Skin("mixed");
        mixed.AddSkin(data.DefaultSkin!);
        mixed.AddSkin(data.FindSkin("knight")!);
        skeleton.SetSkin(mixed);
        skeleton.SetSlotsToSetupPose();
        Assert.Equal("sword", ((RegionAttachment)skeleton.Slots[1].Attachment!).Region!.Name);
        Assert.Equal("body", ((RegionAttachment)skeleton.Slots[0].Attachment!).Region!.Name);

        var (repacked, texture, _) = mixed.GetRepackedSkin("repacked skin", null, 1024, 2);
        var pages = repacked.GetAttachments().Select(a => ((RegionAttachment)a.Attachment).Region!.Page.Texture).Distinct().ToList();
        Assert.Same(texture, Assert.Single(pages));
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        Assert.Equal((200, 100, 50, 255), ((int, int, int, int))texture.GetPixel(0, 0));
        Assert.Same(data.DefaultSkin!.GetAttachment(0, "body"), mixed.GetAttachment(0, "body"));
        Assert.Throws<InvalidOperationException>(() => mixed.GetRepackedSkin("tiny", null, 8, 2));
    }

    [Fact]
    public void A_copy_of_an_animated_skeleton_poses_and_plays_on_its_own()
    {
        using var harness = new EngineHarness(frameDelta: 0.1f);
        harness.Start();
        var hero = new SceneObject("Hero");
        var animator = hero.AddComponent<SkeletonAnimator>();
        animator.StartingAnimation = "wave";
        animator.SkeletonData = Load();
        animator.CustomMaterialOverride[new Material { Name = "a" }] = new Material { Name = "b" };
        var copy = SceneObject.Instantiate(hero).GetComponent<SkeletonAnimator>()!;
        copy.CustomMaterialOverride.Clear();

        harness.Step(3);

        Assert.NotSame(animator.Skeleton, copy.Skeleton);
        Assert.NotSame(animator.AnimationState, copy.AnimationState);
        Assert.Single(animator.CustomMaterialOverride);
        // Each advances by its own frames; a shared state would have moved twice as far.
        var played = animator.AnimationState!.GetCurrent(0)!.TrackTime;
        Assert.Equal(played, copy.AnimationState!.GetCurrent(0)!.TrackTime, 1e-4f);
        Assert.InRange(played, 0.15f, 0.35f);
        Assert.Equal(12, copy.MeshVertices.Count);
        Assert.Equal(2, harness.Backend.LastFrame!.Items.Count(i => i.Kind == RenderItemKind.Triangles));
    }

    [Theory]
    [InlineData(-2f, -2f)]
    [InlineData(14f, 14f)]
    [InlineData(-40f, 3f)]
    [InlineData(3f, 99f)]
    public void A_repack_of_regions_reaching_past_their_texture_copies_the_part_inside_and_leaves_the_rest_clear(float x, float y)
    {
        var texture = Texture2D.Solid(16, 16, 9, 8, 7, 255, "page");
        var sprite = new Sprite(texture, new Mathematics.Rect(x, y, 4, 4), new Vector2(0.5f, 0.5f), 100f, default, "odd");
        var skin = new Skin("odd");
        skin.SetAttachment(0, "a", new RegionAttachment("a").GetRemappedClone(sprite, null));

        var (packed, atlas, _) = skin.GetRepackedSkin("packed", null);

        var region = ((RegionAttachment)packed.GetAttachment(0, "a")!).Region!.Rect;
        static int Shown(float px, float py) => px >= 0 && py >= 0 && px < 16 && py < 16 ? 255 : 0;
        Assert.Equal(Shown(x, y), atlas.GetPixel((int)region.X, (int)region.Y).A);
        Assert.Equal(Shown(x + 3, y + 3), atlas.GetPixel((int)region.XMax - 1, (int)region.YMax - 1).A);
    }

    [Fact]
    public void The_animator_draws_its_posed_regions_as_one_triangles_item_per_texture()
    {
        using var harness = new EngineHarness();
        var hero = new SceneObject("Hero");
        hero.Transform.Position = new Vector3(3, 0, 0);
        var animator = hero.AddComponent<SkeletonAnimator>();
        animator.StartingAnimation = "wave";
        animator.SkeletonData = Load();
        harness.Step(3);

        var item = Assert.Single(harness.Backend.LastFrame!.Items, i => i.Owner == "Hero");
        Assert.Equal(RenderItemKind.Triangles, item.Kind);
        Assert.Equal(12, item.Vertices!.Length);
        Assert.Equal(12, animator.MeshVertices.Count);
        Assert.Equal(3f - 0.5f, item.Vertices[0].Position.X, 1e-4f);
        Assert.True(animator.Skeleton!.Bones[2].Rotation > 0);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("""{"bones":[]}""")]
    [InlineData("""{"bones":[{"name":"a","parent":"b"}]}""")]
    [InlineData("""{"pages":["hero"],"regions":{"r":{"rect":[0,0,99,1]}},"bones":[{"name":"a"}]}""")]
    [InlineData("""{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"zz"}]}""")]
    [InlineData("""{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"a"}],"skins":{"default":{"s":{"x":{"region":"missing"}}}}}""")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"w":{"bones":{"a":{"rotate":[[0,1,2]]}}}}}""")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"w":{"bones":{"a":{"rotate":[[1,0],[0,1]]}}}}}""")]
    [InlineData("""{"bones":[{"name":"a","x":"far"}]}""")]
    [InlineData("""{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"a"}],"animations":{"w":{"slots":{"s":{"attachment":[[0]]}}}}}""")]
    [InlineData("""{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"a"}],"animations":{"w":{"slots":{"s":{"attachment":[[1,"x"],[0,"y"]]}}}}}""")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"w":{"bones":{"a":{"rotate":[[0,1e39]]}}}}}""")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"w":{"bones":{"a":{"translate":[[1e39,0,0]]}}}}}""")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"w":{"duration":-1e39}}}""")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"w":{"bones":{"a":{"rotate":[[0,"x"]]}}}}}""")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"w":{"bones":{"a":{"rotate":{"t":0}}}}}}""")]
    [InlineData("""{"pages":["hero"],"regions":{"r":{"rect":[0,0,1e39,1]}},"bones":[{"name":"a"}]}""")]
    [InlineData("""{"pages":[7],"bones":[{"name":"a"}]}""")]
    [InlineData("""{"bones":[{"name":"a"},{"name":"b","parent":"b"}]}""")]
    [InlineData("""[1,2]""")]
    public void Broken_skeleton_files_are_refused_with_a_clear_error(string json)
    {
        var error = Assert.Throws<ContentFormatException>(() => Load(json));
        Assert.Contains("'hero'", error.Message);
    }
}
