using System.Numerics;
using Framework;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;
using Kestrune.Tests.runtime;
using static Kestrune.Tests.gameplay.BattleScene;

namespace Kestrune.Tests.gameplay;

[Collection("Engine")]
public sealed class BoxTests : IDisposable
{
    private readonly BootedHost _host = new();

    public BoxTests() => Lua("""
        calls = {}
        BoxManager = { CollisionHurt = function(go) calls[#calls + 1] = go.Name end }
        """);

    public void Dispose() => _host.Dispose();

    /// <summary>A box whose own collider starts as given, with or without a separate body collider.</summary>
    private static (Box Box, BoxCollider2D Own, BoxCollider2D? Body) MakeBox(bool ownEnabled, bool withBody)
    {
        var o = new SceneObject("crate") { Layer = Layer.ID.Box };
        o.SetActive(false);
        var own = o.AddComponent<BoxCollider2D>();
        own.Enabled = ownEnabled;
        BoxCollider2D? body = null;
        if (withBody)
        {
            var child = new SceneObject("crate body");
            child.Transform.SetParent(o.Transform);
            body = child.AddComponent<BoxCollider2D>();
        }
        var box = o.AddComponent<Box>();
        box._collision = body;
        o.SetActive(true);
        return (box, own, body);
    }

    [Theory]
    [InlineData(true, true, false, false, false)]
    [InlineData(true, true, true, true, false)]
    [InlineData(false, true, false, false, false)]
    [InlineData(false, true, true, false, false)]
    [InlineData(true, false, false, false, null)]
    [InlineData(true, false, true, true, null)]
    public void Destroying_and_re_enabling_a_box_sets_its_colliders(bool ownEnabled, bool withBody, bool obstacleBullet, bool ownAfter, bool? bodyAfter)
    {
        var (box, own, body) = MakeBox(ownEnabled, withBody);

        Assert.True(box.DestroyBox(obstacleBullet));
        Assert.Equal(ownAfter, own.Enabled);
        Assert.Equal(bodyAfter, body?.Enabled);

        box.SceneObject.SetActive(false);
        box.SceneObject.SetActive(true);
        Assert.Equal(ownEnabled, own.Enabled);
        if (body is not null) Assert.True(body.Enabled);
    }

    [Fact]
    public void A_box_whose_collider_is_gone_is_enabled_again_without_error()
    {
        var (box, own, _) = MakeBox(true, false);
        SceneObject.DestroyImmediate(own);
        box.SceneObject.SetActive(false);
        box.SceneObject.SetActive(true);
        Assert.True(box.SceneObject.ActiveSelf);

        var bare = new SceneObject("bare crate").AddComponent<Box>();
        bare.SceneObject.SetActive(false);
        bare.SceneObject.SetActive(true);
        Assert.True(bare.DestroyBox(false));
        Assert.DoesNotContain(_host.Harness.Log.Entries, e => e.Message.Contains("NullReference", StringComparison.Ordinal));
    }

    [Fact]
    public void A_box_fills_its_renderer_and_anchor_from_its_own_object()
    {
        var o = new SceneObject("crate");
        var renderer = o.AddComponent<Kestrune.Platform.Rendering.SpriteRenderer>();
        var box = o.AddComponent<Box>();
        Assert.Same(renderer, box._spriteRenderer);
        Assert.Same(o.Transform, box._anchorPoint);
    }

    [Fact]
    public void Only_the_players_touch_of_a_hurt_body_reaches_the_box_manager()
    {
        var (box, _, _) = MakeBox(false, false);
        var hurt = Wall(new Vector2(0f, 0f), new Vector2(1f, 1f), obstacle: false).SceneObject.AddComponent<CollisionHurt>();
        hurt._box = box;
        Body("goblin", new Vector2(0.8f, 0f), Layer.ID.Enemy).AddComponent<Enemy1Actor>();
        _host.Step(5);
        Assert.Equal("", Calls());

        Body("hero", new Vector2(-0.8f, 0f), Layer.ID.Player).AddComponent<LuaCharacterActor>();
        _host.Step(5);
        Assert.Equal("crate", Calls());
    }
}
