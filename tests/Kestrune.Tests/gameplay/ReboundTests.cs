using System.Numerics;
using Framework;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;
using Kestrune.Platform.Rendering;
using Kestrune.Tests.runtime;
using static Kestrune.Tests.gameplay.BattleScene;

namespace Kestrune.Tests.gameplay;

[Collection("Engine")]
public sealed class ReboundTests : IDisposable
{
    private readonly BootedHost _host = new(1f / 30f);

    public void Dispose() => _host.Dispose();

    private sealed class ContactCounter : Behaviour
    {
        public int Points;

        protected internal override void OnCollisionEnter2D(Collision2D collision) => Points = collision.ContactCount;
    }

    private static ReboundElement Element(Vector2 at, bool square = true)
    {
        var o = Body("element", at, Layer.ID.Enemy, square ? new Vector2(0.5f, 0.5f) : null, 0.25f);
        o.AddComponent<SpriteRenderer>();
        o.AddComponent<ReboundBox>();
        return o.AddComponent<ReboundElement>();
    }

    [Fact]
    public void A_horizontal_element_slides_left_on_the_sandbox_clock()
    {
        var element = Element(new Vector2(0f, 0f));
        element.SceneObject.SetActive(false);
        element.SceneObject.SetActive(true);
        var start = element.Transform.Position;
        _host.Step(3);
        var moved = element.Transform.Position - start;
        Assert.Equal(new Vector3(-3f, 0f, 0f), element.MoveVector3);
        Assert.True(MathF.Abs(moved.X + 0.1f * MathF.Round(-moved.X / 0.1f)) < 1e-3f && moved.X < 0f, $"moved {moved}");
        Assert.Equal(0f, moved.Y, 1e-4f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_element_moving_left_into_a_wall_leaves_it_moving_right_once_whatever_the_contact_points(bool square)
    {
        var wall = Wall(new Vector2(-2f, 0f), new Vector2(1f, 6f));
        var counter = wall.SceneObject.AddComponent<ContactCounter>();
        var element = Element(new Vector2(0f, 0f), square);

        _host.Step(40);

        Assert.Equal(square ? 2 : 1, counter.Points);
        Assert.Equal(3f, element.MoveVector3.X, 1e-4f);
        Assert.Equal(0f, element.MoveVector3.Y, 1e-4f);
        Assert.True(element.Transform.Position.X > 0f);
    }

    [Theory]
    [InlineData(1.234f, -124)]
    [InlineData(-0.005f, 0)]
    [InlineData(0f, 0)]
    [InlineData(-1f, 100)]
    public void The_draw_order_follows_the_height_on_screen(float y, int order) =>
        Assert.Equal(order, ReboundElement.SortingOrderFor(y));

    [Fact]
    public void A_vertical_element_writes_its_order_each_frame_and_re_enabling_resets_its_velocity()
    {
        var element = Element(new Vector2(0f, 3f));
        element.Mode = ReboundElement.MoveMode.VERTICAL;
        element.SceneObject.SetActive(false);
        element.SceneObject.SetActive(true);
        Assert.Equal(new Vector3(0f, -3f, 0f), element.MoveVector3);
        _host.Step(2);
        Assert.Equal(ReboundElement.SortingOrderFor(element.Transform.Position.Y), element.GetComponent<SpriteRenderer>()!.SortingOrder);

        element.Rebound(element.SceneObject);
        element.MoveVector3 = new Vector3(5f, 5f, 0f);
        element.Mode = ReboundElement.MoveMode.HORIZONTIAL;
        element.SceneObject.SetActive(false);
        element.SceneObject.SetActive(true);
        Assert.Equal(new Vector3(-3f, 0f, 0f), element.MoveVector3);
    }

    [Fact]
    public void A_rebound_box_uses_the_named_body_or_its_own()
    {
        var own = Element(Vector2.Zero);
        Assert.Same(own, own.GetComponent<ReboundBox>()!.ReboundBody);

        var shell = new SceneObject("shell").AddComponent<ReboundBox>();
        shell._rebound = own.SceneObject;
        Assert.Same(own, shell.ReboundBody);
        Assert.Null(new SceneObject("bare").AddComponent<ReboundBox>().ReboundBody);
    }

    [Fact]
    public void An_enemy_bouncing_off_a_wall_tells_the_scripts_once()
    {
        Lua("""
            calls = {}
            EnemyService = {
                Rebound = function(enemy, n) calls[#calls + 1] = string.format("%g,%g", n.X, n.Y) end,
                CollisionRebound = function() end,
                GetState = function() return 0 end,
            }
            """);
        Wall(new Vector2(-2f, 0f), new Vector2(1f, 6f));
        var o = Body("enemy", Vector2.Zero, Layer.ID.Enemy, new Vector2(0.5f, 0.5f));
        o.AddComponent<ReboundBox>();
        var enemy = o.AddComponent<Enemy12Actor>();
        enemy.MoveVector3 = new Vector3(-1f, 0f, 0f);
        for (var i = 0; i < 40; i++)
        {
            o.Transform.Position += enemy.MoveVector3 * 0.05f;
            _host.Step();
        }
        Assert.Equal("1,0", Calls());
        Assert.Equal(new Vector3(1f, 0f, 0f), enemy.MoveVector3);
    }
}
