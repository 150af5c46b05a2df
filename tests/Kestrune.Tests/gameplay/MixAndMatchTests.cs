using System.Numerics;
using System.Text;
using Framework;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Skeletal;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Gameplay;

/// <summary>Fixed skins mixed once from template sprites: the weapon skin of the player and a character's skill art.</summary>
[Collection("Engine")]
public sealed class MixAndMatchTests : IDisposable
{
    // The body comes from the default skin; the weapons and the visor are template attachments of "base".
    private const string Soldier = """
        {"pages":["soldier"],
         "regions":{"body":{"rect":[0,0,4,4]},"Pistol":{"rect":[4,0,4,4]},"PistolClip1":{"rect":[8,0,4,4]},"Rifle":{"rect":[12,0,4,4]},
                    "ui_squad_belief_cg_1_001":{"rect":[0,4,4,4]}},
         "bones":[{"name":"root"},{"name":"hand","parent":"root","x":2}],
         "slots":[{"name":"body","bone":"root","attachment":"body"},{"name":"gun","bone":"hand","attachment":"Pistol"},
                  {"name":"gunCilp","bone":"hand","attachment":"PistolClip1"},{"name":"visor","bone":"root","attachment":"ui_squad_belief_cg_1_001"}],
         "skins":{"default":{"body":{"body":{"width":4,"height":4}}},
                  "base":{"gun":{"Pistol":{}},"gunCilp":{"PistolClip1":{}},"visor":{"ui_squad_belief_cg_1_001":{}}}}}
        """;

    private readonly EngineHarness _harness = new(frameDelta: 0.02f);

    public MixAndMatchTests()
    {
        _harness.Start();
        _harness.Step();
    }

    public void Dispose() => _harness.Dispose();

    private static Sprite Sprite(string name, int width, int height, byte shade) =>
        new(Texture2D.Solid(width, height, shade, shade, shade, 255, name), new Rect(0, 0, width, height), new Vector2(0.5f), 100, default, name);

    private static SkeletonAnimator Character(out SceneObject obj)
    {
        obj = new SceneObject("Soldier");
        obj.SetActive(false);
        var animator = obj.AddComponent<SkeletonAnimator>();
        animator.SkeletonData = SkeletonReader.Read("soldier", Encoding.UTF8.GetBytes(Soldier), _ => Texture2D.Solid(16, 16, 1, 2, 3, 255, "soldier"));
        return animator;
    }

    private static MixAndMatchForPlayer Player(SceneObject obj, bool repack)
    {
        var mix = obj.AddComponent<MixAndMatchForPlayer>();
        mix.repack = repack;
        mix.sourceMaterial = new Material { Name = "skin", Shader = "Spine/Skeleton", Floats = new Dictionary<string, float> { ["_Cutoff"] = 0.1f } };
        mix.pistolSprite = Sprite("Revolver", 8, 4, 200);
        mix.pistolSlot = "gun";
        mix.pistolCilpSprite = Sprite("RevolverClip", 2, 2, 100);
        mix.pistolCilpSlot = "gunCilp";
        // A rifle part without a sprite, and one naming a slot the skeleton lacks: both leave the skin alone.
        mix.rifleSlot = "gun";
        mix.shotGunSprite = Sprite("Shotgun", 4, 4, 50);
        mix.shotGunSlot = "back";
        return mix;
    }

    [Fact]
    public void The_player_skin_is_mixed_one_frame_after_start_and_packed_with_the_default_skin_into_one_texture()
    {
        var animator = Character(out var obj);
        var mix = Player(obj, repack: true);
        var follower = obj.AddComponent<BoundingBoxFollower>();
        follower.skeletonRenderer = animator;
        follower.slotName = "gun";
        obj.AddComponent<BoxCollider2D>();
        mix.bbFollower = follower;
        var template = animator.SkeletonData!.FindSkin("base")!.GetAttachment(1, "Pistol")!;
        obj.SetActive(true);
        Assert.Null(animator.Skeleton!.Skin);
        _harness.Step();

        var skeleton = animator.Skeleton;
        Assert.Equal("repacked skin", skeleton.Skin!.Name);
        Assert.Equal(2, mix.customSkin!.Count);
        Assert.Equal("custom skin", mix.customSkin.Name);
        var atlas = mix.runtimeAtlas!;
        var gun = (RegionAttachment)skeleton.Slots[1].Attachment!;
        var body = (RegionAttachment)skeleton.Slots[0].Attachment!;
        Assert.All(new[] { gun, body, (RegionAttachment)skeleton.Slots[2].Attachment! }, a => Assert.Same(atlas, a.Region!.Page.Texture));
        Assert.Equal("Revolver", gun.Region!.Name);
        Assert.Equal((0.08f, 0.04f), (gun.Width, gun.Height));
        Assert.True(gun.PremultipliedAlpha);
        Assert.Same(mix.runtimeMaterial, gun.Region.Page.Material);
        Assert.Equal(("Spine/Skeleton", 0.1f), (mix.runtimeMaterial!.Shader, mix.runtimeMaterial.GetFloat("_Cutoff")));
        var r = gun.Region.Rect;
        Assert.Equal(200, atlas.Pixels[((int)r.Y * atlas.Width + (int)r.X) * 4]);
        // The template attachment itself is not touched, and the follower now reads the packed one.
        Assert.Equal("Pistol", ((RegionAttachment)template).Region!.Name);
        Assert.Same(gun, follower.CurrentAttachment);
        var box = obj.GetComponent<BoxCollider2D>()!;
        Assert.Equal(0.08f, box.Size.X, 1e-4f);
        Assert.Equal(0.04f, box.Size.Y, 1e-4f);
        Assert.Equal(2f, box.Offset.X, 1e-4f);
    }

    [Fact]
    public void Without_repacking_the_custom_skin_shows_the_sprites_own_textures()
    {
        var animator = Character(out var obj);
        var mix = Player(obj, repack: false);
        obj.SetActive(true);
        _harness.Step(3);

        Assert.Same(mix.customSkin, animator.Skeleton!.Skin);
        Assert.Null(mix.runtimeAtlas);
        Assert.Equal("Revolver", ((RegionAttachment)animator.Skeleton.Slots[1].Attachment!).Region!.Page.Texture.Name);
        Assert.Equal("body", ((RegionAttachment)animator.Skeleton.Slots[0].Attachment!).Region!.Name);
    }

    [Fact]
    public void A_skin_too_large_for_one_atlas_is_logged_and_shown_unpacked()
    {
        var animator = Character(out var obj);
        var mix = Player(obj, repack: true);
        mix.pistolSprite = Sprite("Cannon", 1100, 4, 10);
        obj.SetActive(true);
        _harness.Step(3);

        Assert.Same(mix.customSkin, animator.Skeleton!.Skin);
        Assert.Equal("Cannon", ((RegionAttachment)animator.Skeleton.Slots[1].Attachment!).Region!.Name);
        Assert.Contains(_harness.Log.Lines(LogChannel.Error), e => e.Contains("MixAndMatchForPlayer", StringComparison.Ordinal) && e.Contains("unpacked", StringComparison.Ordinal));
    }

    [Fact]
    public void The_skill_art_takes_its_visor_under_the_default_key()
    {
        var animator = Character(out var obj);
        var mix = obj.AddComponent<MixAndMatchForCharacterSkill>();
        mix.visorSprite = Sprite("Visor", 4, 4, 77);
        mix.visorSlot = "visor";
        obj.SetActive(true);
        _harness.Step(3);

        Assert.Equal("repacked skin", animator.Skeleton!.Skin!.Name);
        Assert.Equal("Visor", ((RegionAttachment)animator.Skeleton.Slots[3].Attachment!).Region!.Name);
        // Only the mixed parts and the default skin are shown: the template's own weapon is not among them.
        Assert.Null(animator.Skeleton.Slots[1].Attachment);
    }
}
