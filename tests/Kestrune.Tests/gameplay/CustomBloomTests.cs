using Framework;
using Kestrune.Platform.Content;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Gameplay;

/// <summary>An object's share of the bloom, written on the material its renderer shares.</summary>
[Collection("Engine")]
public sealed class CustomBloomTests : IDisposable
{
    private readonly EngineHarness _harness = new(frameDelta: 0.02f);

    public CustomBloomTests()
    {
        _harness.Start();
        _harness.Step();
    }

    public void Dispose() => _harness.Dispose();

    private static SpriteRenderer Drawn(string name, Material? material)
    {
        var renderer = new SceneObject(name).AddComponent<SpriteRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    [Fact]
    public void The_material_is_marked_at_start_and_follows_the_intensity_for_every_object_sharing_it()
    {
        var shared = new Material { Name = "glow", Shader = "Sprites/Default" };
        var untouched = new Material { Name = "plain", Shader = "Sprites/Default" };
        var first = Drawn("bullet", shared);
        var other = Drawn("bullet (2)", shared);
        Drawn("wall", untouched);
        first.SceneObject.SetActive(false);
        var bloom = first.SceneObject.AddComponent<CustomBloom>();
        bloom.intensity = 0.7f;
        first.SceneObject.SetActive(true);
        _harness.Step();

        Assert.Equal((1f, 0.7f), (shared.GetFloat("_ObjectCustomBloom"), shared.GetFloat("_ObjectBloomStrength")));
        bloom.intensity = 2.5f;
        var version = shared.Version;
        _harness.Step();
        Assert.Equal(2.5f, other.SharedMaterial!.GetFloat("_ObjectBloomStrength"));
        Assert.True(shared.Version > version);
        Assert.Empty(untouched.Floats);
    }

    [Fact]
    public void An_object_without_a_material_or_renderer_blooms_nothing_and_goes_on()
    {
        Drawn("no material", null).SceneObject.AddComponent<CustomBloom>().intensity = 1f;
        new SceneObject("no renderer").AddComponent<CustomBloom>().intensity = 1f;
        _harness.Step(3);
        Assert.Empty(_harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error));
    }

    [Fact]
    public void A_run_time_value_stays_on_its_own_material_and_not_on_the_one_it_was_made_from()
    {
        var template = new Material { Name = "template", Floats = new Dictionary<string, float> { ["_Cutoff"] = 0.5f } };
        var copy = new Material { Name = "copy", Floats = template.Floats };
        copy.SetFloat("_Cutoff", 0.9f);
        Assert.Equal((0.5f, 0.9f), (template.GetFloat("_Cutoff"), copy.GetFloat("_Cutoff")));
    }
}
