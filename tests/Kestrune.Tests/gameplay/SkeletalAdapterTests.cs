using System.Numerics;
using System.Text;
using Framework;
using Framework.Service;
using Kestrune.Platform.Content;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Skeletal;
using Kestrune.Platform.Testing;
using Kestrune.Tests.runtime;

namespace Kestrune.Tests.Gameplay;

/// <summary>The skeleton adapters: bounds, the water bar's blink, the weapon skin loads and the material override.</summary>
[Collection("Engine")]
public sealed class SkeletalAdapterTests : IDisposable
{
    private const string Gauge = """
        {"pages":["gauge"],
         "regions":{"fill":{"rect":[0,0,4,4]},"Pistol":{"rect":[4,0,4,4]},"PistolClip1":{"rect":[8,0,4,4]}},
         "bones":[{"name":"root"},{"name":"level","parent":"root"}],
         "slots":[{"name":"fill","bone":"level","attachment":"fill"},{"name":"gun","bone":"root","attachment":"Pistol"},{"name":"gunCilp","bone":"root","attachment":"PistolClip1"}],
         "skins":{"default":{"fill":{"fill":{"x":1,"y":1,"width":4,"height":6}},"gun":{"Pistol":{}},"gunCilp":{"PistolClip1":{}}}},
         "animations":{"Fill":{"duration":1,"bones":{"level":{"translate":[[0,0,0],[1,0,10]]}}},
                       "Idle":{"duration":1},"Open":{"duration":1},
                       "Shake":{"duration":0.2,"bones":{"root":{"rotate":[[0,0],[0.1,5],[0.2,0]]}}}}}
        """;

    private readonly BootedHost _host = new();
    private readonly SpriteShelf _sprites = new();
    private readonly ISpriteLoaderService _booted;

    public SkeletalAdapterTests()
    {
        _booted = SL.SpriteLoader;
        SL.SpriteLoader = _sprites;
    }

    private EngineHarness _harness => _host.Harness;

    public void Dispose()
    {
        SL.SpriteLoader = _booted;
        _host.Dispose();
    }

    private static SkeletonData Data() =>
        SkeletonReader.Read("gauge", Encoding.UTF8.GetBytes(Gauge), _ => Texture2D.Solid(16, 16, 1, 2, 3, 255, "gauge"));

    private static SceneObject Character(out SkeletonAnimator animator)
    {
        var o = new SceneObject("Gauge");
        animator = o.AddComponent<SkeletonAnimator>();
        animator.SkeletonData = Data();
        return o;
    }

    [Fact]
    public void Bounds_grow_by_union_from_the_empty_box()
    {
        var empty = SkeletonAABB.Bounds.Default;
        Assert.Equal(new Vector2(float.PositiveInfinity), empty.MinPoint);
        Assert.Equal(new Vector2(float.NegativeInfinity), empty.MaxPoint);
        var b = empty.Union(new Vector3(3, -1, 9)).Union(new Vector3(-2, 4, 0));
        Assert.Equal((new Vector2(-2, -1), new Vector2(3, 4)), (b.MinPoint, b.MaxPoint));
        var joined = new SkeletonAABB.Bounds(new Vector2(5, 5), new Vector2(4, 6)).Union(b);
        Assert.Equal((new Vector2(-2, -1), new Vector2(5, 6)), (joined.MinPoint, joined.MaxPoint));
        Assert.Equal(empty.MinPoint, empty.Union(SkeletonAABB.Bounds.Default).MinPoint);
    }

    [Fact]
    public void The_box_of_the_drawn_mesh_is_published_in_local_and_world_space()
    {
        var o = Character(out _);
        o.Transform.Position = new Vector3(10, 0, 0);
        var aabb = o.AddComponent<SkeletonAABB>();
        _harness.Step(3);

        Assert.Equal(new Vector2(-1, -2), aabb.LocalMin);
        Assert.Equal(new Vector2(3, 4), aabb.LocalMax);
        Assert.Equal(new Vector2(9, -2), aabb.Min);
        Assert.Equal(new Vector4(-1, -2, 3, 4), aabb.PropertyBlock![SkeletonAABB.PropertyName]);
    }

    [Fact]
    public void The_water_bar_blinks_at_or_below_its_low_level_and_starts_the_shake_once()
    {
        var o = Character(out var animator);
        var bar = o.AddComponent<PlayerWaterBar>();
        bar._fillAnimation = "Fill";

        bar.SetValue(0.3f);
        Assert.True(bar.IsBlinking);
        Assert.Equal("Shake", animator.AnimationState!.GetCurrent(1)!.Animation.Name);
        Assert.Equal(3f, animator.Skeleton!.Bones[1].Y, 1e-4f);
        bar.SetValue(0.31f);
        Assert.False(bar.IsBlinking);
        Assert.Empty(animator.AnimationState.Tracks);
        Assert.Equal(0f, animator.TimeScale);

        bar.SetValue(0.2f);
        var shake = animator.AnimationState.GetCurrent(1);
        bar.SetValue(0.1f);
        Assert.Same(shake, animator.AnimationState.GetCurrent(1));
        Assert.Equal(1f, animator.TimeScale);
    }

    [Fact]
    public void The_capsule_opens_at_every_full_value()
    {
        var o = Character(out var animator);
        var can = o.AddComponent<GachaCan>();
        can.SetValue(0.5f);
        Assert.False(can.IsOpened);
        can.SetValue(1);
        var first = animator.AnimationState!.GetCurrent(1);
        can.SetValue(1);
        Assert.True(can.IsOpened);
        Assert.NotSame(first, animator.AnimationState.GetCurrent(1));
    }

    [Fact]
    public void A_weapon_skin_takes_the_weapon_and_its_clip_and_a_missing_sprite_leaves_the_skin_alone()
    {
        var o = Character(out var animator);
        var repack = o.AddComponent<SkeletonSkinRepack>();
        _sprites.Add("player", "Rifle", 8, 4);
        _sprites.Add("player", "RifleClip", 2, 2);

        repack.AddSkin("gun", "Pistol", "Rifle");
        Assert.True(_harness.RunUntil(() => _sprites.Asked.Count == 2 && repack.CustomSkin!.Count == 2, 20));

        Assert.Equal(2, repack.CustomSkin!.Count);
        var gun = (RegionAttachment)animator.Skeleton!.Slots[1].Attachment!;
        Assert.Equal("Rifle", gun.Region!.Name);
        Assert.Equal((0.08f, 0.04f), (gun.Width, gun.Height));
        Assert.True(gun.PremultipliedAlpha);
        Assert.Equal("RifleClip", ((RegionAttachment)animator.Skeleton.Slots[2].Attachment!).Region!.Name);
        Assert.Equal(["player/Rifle", "player/RifleClip"], _sprites.Asked);

        animator.Skeleton.Slots[1].Attachment = null;
        repack.AddSkin("gun", "Pistol", "Nothing", "weapons");
        Assert.True(_harness.RunUntil(() => animator.Skeleton.Slots[1].Attachment is not null, 20));
        Assert.Equal(2, repack.CustomSkin.Count);
        Assert.NotNull(animator.Skeleton.Slots[1].Attachment);
    }

    [Fact]
    public void A_material_override_keeps_one_copy_and_maps_each_page_once()
    {
        var o = Character(out var animator);
        var page = animator.SkeletonData!.AtlasPages[0];
        page.Material = new Material { Name = "atlas" };
        var glow = new Material { Name = "glow" };
        var hit = new Material { Name = "hit" };
        var over = o.AddComponent<SkeletonMaterialOverride>();
        over._defaultMaterial = glow;
        animator.Skeleton!.SetSkin(animator.SkeletonData.DefaultSkin);

        over.ModifyMaterial(hit);
        var first = over.Replacement!;
        Assert.Equal("hit", Assert.Single(animator.CustomMaterialOverride).Value.Name);
        over.ModifyMaterial();

        Assert.False(first.IsAlive);
        Assert.Equal("glow", Assert.Single(animator.CustomMaterialOverride).Value.Name);
    }

    private sealed class SpriteShelf : ISpriteLoaderService
    {
        private readonly Dictionary<(string, string), Sprite> _sprites = [];

        public List<string> Asked { get; } = [];

        public void Add(string bundle, string name, int width, int height) =>
            _sprites[(bundle, name)] = new Sprite(Texture2D.Solid(width, height, 9, 9, 9), new Kestrune.Platform.Mathematics.Rect(0, 0, width, height), new Vector2(0.5f), 100, default, name);

        public async Task<Sprite?> GetSpriteAsync(string spriteName, string assetBundleName)
        {
            Asked.Add(assetBundleName + "/" + spriteName);
            await Task.Yield();
            return _sprites.GetValueOrDefault((assetBundleName, spriteName));
        }

        public Task LoadSpriteAsync(object image, string spriteName) => Task.CompletedTask;

        public Sprite? GetLoadedSprite(string spriteName) => null;
    }
}
