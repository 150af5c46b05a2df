using Framework;
using Framework.Service;
using Kestrune.Platform.Effects;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Gameplay;

/// <summary>The bloom's pictures and passes, the television looks' clock, as the headless backend records the blits.</summary>
[Collection("Engine")]
public sealed class ScreenEffectTests : IDisposable
{
    private readonly EngineHarness _harness = new();
    private readonly ShaderShelf _shelf = new();

    public ScreenEffectTests()
    {
        _harness.Backend.ScreenWidth = 1920;
        _harness.Backend.ScreenHeight = 1080;
        SL.Asset = _shelf;
    }

    public void Dispose()
    {
        SL.Asset = null!;
        _harness.Dispose();
    }

    private IReadOnlyList<BlitCommand> Blits => _harness.Backend.LastFrame!.Effects.Commands;

    private BloomOptimized AddBloom(bool withShaders = true)
    {
        if (withShaders)
        {
            _shelf.Add("shaders_shader", "MobileBloom", 6);
            _shelf.Add("shaders_shader", "ObjectBloomStrength", 1);
        }
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        return camera.AddComponent<BloomOptimized>();
    }

    [Fact]
    public void The_bloom_works_at_a_quarter_size_halving_per_level_and_draws_the_strength_picture_first()
    {
        var bloom = AddBloom();
        _harness.Step(2);

        Assert.Equal((256, 144), (bloom.rtCustom!.Width, bloom.rtCustom.Height));
        Assert.Equal(["shaders_shader/MobileBloom", "shaders_shader/ObjectBloomStrength"], _shelf.Asked);
        var blits = Blits;
        Assert.True(blits[0].ReplacementRender);
        Assert.Same(bloom.rtCustom, blits[0].Destination);
        var passes = blits.Skip(1).Select(b => (b.Pass, b.Destination?.Width, b.Destination?.Height)).ToArray();
        Assert.Equal<(int, int?, int?)>(
        [
            (1, 480, 270),
            (2, 480, 270), (3, 480, 270),
            (2, 240, 135), (3, 240, 135),
            (2, 120, 67), (3, 120, 67),
            (2, 60, 33), (3, 60, 33),
            (0, null, null),
        ], passes);
        Assert.Equal(0, _harness.Engine.TemporaryTextures.LentCount - 1);
    }

    [Fact]
    public void Without_blur_passes_every_level_reads_the_first_downsampled_picture()
    {
        var bloom = AddBloom();
        bloom.blurIterations = 0;
        _harness.Step();

        var final = Blits[^1];
        var downsampled = Blits[1].Destination;
        var bloomLevels = Enumerable.Range(0, 4).Select(j => final.Textures[ShaderIds.PropertyToID("_Bloom" + j)]);
        Assert.All(bloomLevels, t => Assert.Same(downsampled, t));
    }

    [Fact]
    public void A_missing_bloom_shader_leaves_the_picture_unchanged_with_one_notice()
    {
        var bloom = AddBloom(withShaders: false);
        _harness.Step(3);

        Assert.False(bloom.Enabled);
        Assert.DoesNotContain(Blits, b => b.Shader is not null);
        Assert.Single(_harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Warning), l => l.Contains("BloomOptimized"));
    }

    [Fact]
    public void A_bloom_switched_off_and_on_draws_with_a_live_material_and_a_new_strength_picture()
    {
        var bloom = AddBloom();
        _harness.Step();
        var firstMaterial = bloom.fastBloomMaterial!;

        bloom.Enabled = false;
        _harness.Step();
        Assert.True(firstMaterial.IsDestroyed);
        Assert.Null(bloom.rtCustom);
        Assert.Empty(Blits);
        bloom.Enabled = true;
        _harness.Step();

        Assert.False(bloom.fastBloomMaterial!.IsDestroyed);
        Assert.NotNull(bloom.rtCustom);
        Assert.Contains(Blits, b => b is { Pass: 0, Destination: null, Shader.Name: "MobileBloom" });
        Assert.DoesNotContain("destroyed material", string.Join("\n", _harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Warning)));
    }

    [Fact]
    public void A_copy_of_a_camera_with_its_bloom_running_draws_into_a_strength_picture_and_material_of_its_own()
    {
        var bloom = AddBloom();
        _harness.Step(2);
        var copy = SceneObject.Instantiate(bloom.SceneObject).GetComponent<BloomOptimized>()!;
        _harness.Step(2);

        Assert.NotNull(copy.rtCustom);
        Assert.NotSame(bloom.rtCustom, copy.rtCustom);
        Assert.NotSame(bloom.fastBloomMaterial, copy.fastBloomMaterial);
        bloom.Enabled = false;
        _harness.Step();
        Assert.False(copy.fastBloomMaterial!.IsDestroyed);
        Assert.False(copy.rtCustom!.IsReleased);
        Assert.Equal(1, _harness.Engine.TemporaryTextures.LentCount);
    }

    [Fact]
    public void Effects_switched_destroyed_and_throwing_over_many_frames_of_changing_screen_sizes_keep_the_pool_bounded()
    {
        var bloom = AddBloom();
        var camera = bloom.SceneObject;
        camera.AddComponent<Thrower>();
        (int W, int H)[] sizes = [(1920, 1080), (0, 0), (1, 1), (3, 7), (1281, 719), (0, 500)];
        var mostFree = 0;
        for (var frame = 0; frame < 300; frame++)
        {
            (_harness.Backend.ScreenWidth, _harness.Backend.ScreenHeight) = sizes[frame / 7 % sizes.Length];
            if (frame % 5 == 0) bloom.Enabled = !bloom.Enabled;
            if (frame % 50 == 49)
            {
                SceneObject.Destroy(bloom);
                bloom = camera.AddComponent<BloomOptimized>();
            }
            _harness.Step();
            mostFree = Math.Max(mostFree, _harness.Engine.TemporaryTextures.FreeCount);
            Assert.InRange(_harness.Engine.TemporaryTextures.LentCount, 0, 1);
        }
        Assert.InRange(mostFree, 0, 64);
    }

    [Fact]
    public void A_bloom_a_script_adds_during_an_update_finds_its_shaders_before_its_first_picture_and_stays_on()
    {
        _shelf.Add("shaders_shader", "MobileBloom", 6);
        _shelf.Add("shaders_shader", "ObjectBloomStrength", 1);
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<AddsBloomOnUpdate>();
        _harness.Step(3);

        var bloom = camera.GetComponent<BloomOptimized>()!;
        Assert.True(bloom.Enabled);
        Assert.Contains(Blits, b => b.Shader?.Name == "MobileBloom");
        Assert.DoesNotContain(_harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Warning), l => l.Contains("BloomOptimized"));
    }

    private sealed class AddsBloomOnUpdate : Behaviour
    {
        protected internal override void Update()
        {
            if (GetComponent<BloomOptimized>() is null) SceneObject.AddComponent<BloomOptimized>();
        }
    }

    private sealed class Thrower : ImageEffect
    {
        protected internal override void OnPreRender() => throw new InvalidOperationException("pre boom");

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
            throw new InvalidOperationException("image boom");
    }

    [Fact]
    public void The_television_clock_runs_with_the_frame_time_and_starts_again_past_100()
    {
        _shelf.Add("shaders_shader", "PostProcessingTV_ARCADE", 1);
        var tv = new SceneObject("Main Camera").AddComponent<PostProcessingTV_ARCADERenderer>();
        tv.settings.XOffset = 0.25f;
        _harness.Step();
        var first = tv.TimeX;
        _harness.Step();
        Assert.Equal(1f, first, 0.02f);
        Assert.Equal(first + 1f / 60f, tv.TimeX, 1e-5f);
        var blit = Blits.Single();
        Assert.Equal(0.25f, blit.Floats[PostProcessingTV_ARCADERenderer.ShaderIDs.XOffset]);
        Assert.Equal(new System.Numerics.Vector4(1920, 1080, 0, 0), blit.Vectors[PostProcessingTV_ARCADERenderer.ShaderIDs.ScreenResolution]);

        tv.TimeX = 99.99f;
        _harness.Step();
        Assert.Equal(0f, tv.TimeX);
        _harness.Step();
        Assert.Equal(1f / 60f, tv.TimeX, 1e-5f);
    }

    [Fact]
    public void A_look_without_its_shader_copies_the_picture()
    {
        new SceneObject("Main Camera").AddComponent<TVOldMovie2Renderer>();
        _harness.Step();

        var blit = Blits.Single();
        Assert.Null(blit.Shader);
        Assert.Null(blit.Destination);
        Assert.Same(_harness.Backend.LastFrame!.Effects.ScenePicture, blit.Source);
    }
}
