using System.Numerics;
using System.Text;
using Kestrune.Platform.Content;
using Kestrune.Platform.Navigation;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;
using Kestrune.Platform.Testing;

namespace Kestrune.ContentBuilder.Tests;

[Collection("Engine")]
public sealed class PhysicsContentTests : IDisposable
{
    private readonly EngineHarness _h = new(frameDelta: 0.02f);

    public void Dispose()
    {
        foreach (var bundle in Bundle.GetAllLoaded()) bundle.Unload(true);
        _h.Dispose();
    }

    [Fact]
    public void A_battle_template_from_a_bundle_carries_its_colliders_body_layers_and_path_graphs()
    {
        var content = _h.TempPath("content");
        Directory.CreateDirectory(Path.Combine(content, "bundles/battle"));
        File.WriteAllText(Path.Combine(content, "bundles/battle/arena.template.json"), """
            {"name": "Arena", "children": [
              {"name": "Wall", "layer": 9, "transform": {"position": [0, 0, 0]},
               "components": [{"type": "Kestrune.Platform.Physics.BoxCollider2D", "fields": {"size": [1, 6]}}]},
              {"name": "Enemy", "layer": 2, "transform": {"position": [-4, 0.5, 0]},
               "components": [
                 {"type": "Kestrune.Platform.Physics.Rigidbody2D", "fields": {"bodyType": "Dynamic", "gravityScale": 0, "freezeRotation": true}},
                 {"type": "Kestrune.Platform.Physics.CircleCollider2D", "fields": {"radius": 0.4, "offset": [0, 0.1]}}]},
              {"name": "Zone", "components": [{"type": "Kestrune.Platform.Physics.PolygonCollider2D",
                 "fields": {"isTrigger": true, "points": [[3, -1], [5, -1], [4, 1]]}}]},
              {"name": "Paths", "components": [{"type": "Kestrune.Platform.Navigation.Pathfinder", "fields": {"graphs": [
                 {"name": "ground", "width": 20, "depth": 12, "obstacleMask": 512},
                 {"name": "flying", "width": 20, "depth": 12}]}}]}]}
            """, Encoding.UTF8);
        var output = _h.TempPath("out");
        ContentBuild.Run(content, output);
        var bundle = Bundle.LoadFromFile(Path.Combine(output, "AssetBundles/battle"))!;
        _h.Start();

        var arena = SceneObject.Instantiate(bundle.LoadAsset<SceneObject>("arena")!);
        _h.Step(2);

        var enemy = arena.Transform.Find("Enemy")!.SceneObject;
        Assert.Equal(Layers.NameToLayer("Enemy"), enemy.Layer);
        Assert.Same(enemy.GetComponent<Rigidbody2D>(), enemy.GetComponent<CircleCollider2D>()!.AttachedRigidbody);
        Assert.Equal(0.4f, enemy.GetComponent<CircleCollider2D>()!.Bounds.Extents.X, 4);
        Assert.Equal("Wall", Physics2D.Raycast(new Vector2(-2f, 0f), Vector2.UnitX, 10f, Layers.GetMask("Wall")).Collider!.Name);
        Assert.True(arena.Transform.Find("Zone")!.SceneObject.GetComponent<PolygonCollider2D>()!.IsTrigger);
        var seeker = enemy.AddComponent<Seeker>();
        seeker.GraphMask = 1;
        Assert.True(seeker.StartPath(enemy.Transform.Position, new Vector3(4f, 0.5f, 0f)).Length > 9f);
        seeker.GraphMask = 2;
        Assert.Equal(8f, seeker.StartPath(enemy.Transform.Position, new Vector3(4f, 0.5f, 0f)).Length, 2);
    }
}
