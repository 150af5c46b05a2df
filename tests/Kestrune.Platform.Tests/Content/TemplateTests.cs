using System.Numerics;
using System.Text;
using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Content.Templates;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Content;

public enum WeaponMode
{
    Melee,
    Ranged,
}

public sealed class WeaponStats
{
    public int level;
    public float[] curve = [];
}

public sealed class Weapon : Behaviour
{
    public int damage;
    public WeaponMode mode;
    public Vector3 offset;
    public List<string> tags = [];
    public WeaponStats stats = new();
    public Transform? tip;
    public SceneObject? owner;
    public Weapon? partner;
    public Texture2D? icon;
    [SerializeField] private float _range = 0f;
    [NonSerialized] public int notStored = 7;

    public int Awakened { get; private set; }

    public float Range => _range;

    protected internal override void Awake() => Awakened++;
}

[Collection("Engine")]
public sealed class TemplateTests : IDisposable
{
    private const string Json = """
        {
          "id": "root", "name": "Knight", "layer": 3,
          "transform": { "position": [1, 2, 0], "scale": [2, 2, 1] },
          "components": [
            { "id": "w", "type": "Kestrune.Platform.Tests.Content.Weapon", "fields": {
                "damage": 12, "mode": "Ranged", "offset": [0.5, 0, 0], "tags": ["a", "b"],
                "stats": { "level": 3, "curve": [0.25, 1] }, "_range": 1.5, "notStored": 99,
                "tip": { "ref": "tip" }, "owner": { "ref": "root" }, "partner": { "ref": "w" },
                "icon": { "bundle": "art", "asset": "btn" } } }
          ],
          "children": [
            { "id": "tip", "name": "Tip", "active": false, "transform": { "position": [0, 1] } },
            { "name": "Ghost", "components": [ { "type": "No.Such.Component" } ] }
          ]
        }
        """;

    private readonly EngineHarness _harness = new();

    public TemplateTests() => _harness.Start();

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void Instantiating_builds_the_tree_with_fields_references_and_assets()
    {
        var art = Bundle.LoadFromMemory(BundleFixture.Sample("art"))!;
        var template = Template.Parse("knight", Encoding.UTF8.GetBytes(Json));
        Assert.Equal(3, template.ObjectCount);
        Assert.Equal([new AssetReference("art", "btn")], template.AssetReferences);

        var knight = TemplateInstantiator.Instantiate(template);
        var weapon = knight.GetComponent<Weapon>()!;
        Assert.Equal(("Knight", 3, new Vector3(1, 2, 0), new Vector3(2, 2, 1)), (knight.Name, knight.Layer, knight.Transform.LocalPosition, knight.Transform.LocalScale));
        Assert.Equal((12, WeaponMode.Ranged, 1.5f, 7), (weapon.damage, weapon.mode, weapon.Range, weapon.notStored));
        Assert.Equal(["a", "b"], weapon.tags);
        Assert.Equal(3, weapon.stats.level);
        Assert.Equal([0.25f, 1f], weapon.stats.curve);
        Assert.Same(knight.Transform.Find("Tip"), weapon.tip);
        Assert.Same(knight, weapon.owner);
        Assert.Same(weapon, weapon.partner);
        Assert.Same(art.LoadAsset<Texture2D>("btn"), weapon.icon);
        Assert.Equal(1, weapon.Awakened);
        Assert.False(weapon.tip!.SceneObject.ActiveSelf);
        Assert.True(_harness.Log.Contains("No.Such.Component"));
    }

    [Fact]
    public void A_template_loaded_as_a_scene_object_is_dormant_and_copies_remap_their_references()
    {
        var bundle = Bundle.LoadFromMemory(BundleWithTemplate())!;
        var dormant = bundle.LoadAsset<SceneObject>("knight")!;
        Assert.Null(dormant.Scene);
        Assert.Equal(0, dormant.GetComponent<Weapon>()!.Awakened);
        Assert.Same(dormant, bundle.LoadAsset<SceneObject>("Knight.template.json"));

        var copy = SceneObject.Instantiate(dormant);
        var weapon = copy.GetComponent<Weapon>()!;
        Assert.Equal("Knight(Clone)", copy.Name);
        Assert.Equal(1, weapon.Awakened);
        Assert.Same(copy, weapon.owner);
        Assert.Same(copy.Transform.Find("Tip"), weapon.tip);
        Assert.Same(dormant.GetComponent<Weapon>(), bundle.LoadAsset<Weapon>("knight"));

        bundle.Unload(true);
        Assert.False(dormant.IsAlive);
        Assert.True(copy.IsAlive);
    }

    [Theory]
    [InlineData("""{"name": "A", "components": [{"fields": {}}]}""", "has no \"type\"")]
    [InlineData("""{"id": "x", "children": [{"id": "x"}]}""", "used twice")]
    [InlineData("""{"components": [{"type": "T", "fields": {"a": {"ref": "nowhere"}}}]}""", "'nowhere' names no object")]
    [InlineData("""{"layer": 40}""", "layer")]
    [InlineData("""{"transform": {"position": "up"}}""", "position")]
    public void Malformed_trees_are_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<TemplateFormatException>(() => Template.Parse("t", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_field_of_the_wrong_kind_is_reported_and_the_rest_still_set()
    {
        const string json = """{"name": "K", "components": [{"type": "Weapon", "fields": {"damage": "lots", "mode": "Melee"}}]}""";
        var knight = TemplateInstantiator.Instantiate(Template.Parse("k", Encoding.UTF8.GetBytes(json)));
        Assert.NotNull(knight.GetComponent<Weapon>());
        Assert.True(_harness.Log.Contains("field 'K.Weapon.damage': expected a number, got String"));
    }

    [Fact]
    public void A_reference_to_an_asset_the_loaded_bundle_lacks_warns_and_stays_empty()
    {
        Bundle.LoadFromMemory(BundleFixture.Sample("art"));
        var json = Json.Replace("\"asset\": \"btn\"", "\"asset\": \"nothing\"");
        var knight = TemplateInstantiator.Instantiate(Template.Parse("k", Encoding.UTF8.GetBytes(json)));
        Assert.NotNull(knight.GetComponent<Weapon>());
        Assert.Contains(_harness.Log.Lines(Diagnostics.LogChannel.Warning), l => l.Contains("has no Texture2D 'nothing'", StringComparison.Ordinal));
    }

    private static byte[] BundleWithTemplate() => BundleWriter.Write(
        new BundleDocument
        {
            Name = "knights",
            Assets = [new() { Name = "Knight", Path = "Knight.template.json", Type = AssetKind.Template, Entry = "assets/knight" }],
        },
        [new BundleEntry("assets/knight", Encoding.UTF8.GetBytes(Json.Replace("\"icon\": { \"bundle\": \"art\", \"asset\": \"btn\" }", "\"icon\": null")))]);
}
