using System.Numerics;
using Kestrune.EndToEnd.Tests.Desktop;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Input;
using Kestrune.Platform.Rendering;

namespace Kestrune.EndToEnd.Tests.Demo;

/// <summary>
/// The battle's effects as the render list shows them: health bars over the goblins, the camera on the
/// player, the lock-on ring and the warnings, pooled bullets flipping through their frames, hit flashes,
/// a crate's splinters, and the zoom pulse and slow motion when the last goblin falls.
/// </summary>
[Collection("Engine")]
public sealed class DemoBattleEffectsTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    /// <summary>Every live goblin takes the given number of swings through the player's battle service.</summary>
    private const string Swing = """
        local b = require 'Logic.Battle'
        local goblins = {}
        for enemy in pairs(b.enemies) do goblins[#goblins + 1] = enemy end
        table.sort(goblins, function(x, y) return x.SceneObject.Name < y.SceneObject.Name end)
        for _ = 1, {0} do
          b.swing, b.swingId = 1, b.swingId + 1
          for _, enemy in ipairs(goblins) do PlayerService.MeleeHit(nil, enemy.SceneObject) end
        end
        b.swing = 0
        """;

    private static object?[] Lua(string chunk) => Framework.Service.SL.Lua!.DoString(chunk, "check");

    private static void Swings(int times) => Lua(Swing.Replace("{0}", times.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

    private static Vector2 PlayerInWorld()
    {
        var at = Lua("local x, y = require('Logic.Battle').playerTransform:GetPosition() return x, y");
        return new Vector2(Convert.ToSingle(at[0]), Convert.ToSingle(at[1]));
    }

    private static IEnumerable<RenderItem> Drawn(DemoHost demo, string owner) => demo.Items(owner).Where(i => i.Kind != RenderItemKind.Text);

    private static bool IsBarOf(RenderItem bar, Vector2 goblin) =>
        Math.Abs(bar.Position.X - goblin.X) < 0.6f && bar.Position.Y > goblin.Y && bar.Position.Y - goblin.Y < 1f;

    /// <summary>Steps until the condition holds on the last frame, at most the given frames.</summary>
    private static bool Until(DemoHost demo, Func<bool> condition, int frames = 400) => demo.Harness.RunUntil(condition, frames);

    [Fact]
    public void Goblins_wear_bars_the_camera_follows_the_player_and_warned_goblins_shoot_bullets_that_flip_their_frames()
    {
        using var demo = DemoBattleTests.InBattle(content);

        // A bar over each goblin: centred above it (world units, y up).
        for (var i = 1; i <= 4; i++)
        {
            var goblin = demo.CentreOf("Goblin " + i);
            Assert.Contains(Drawn(demo, "Bar"), bar => IsBarOf(bar, goblin));
        }

        // The camera stays on the player as it walks.
        demo.Harness.Backend.QueueInput(s => s.SetKey(Key.D, true));
        demo.Harness.Step(30);
        demo.Harness.Backend.QueueInput(s => s.SetKey(Key.D, false));
        demo.Harness.Step(60);
        var player = PlayerInWorld();
        Assert.True(player.X > 1f, $"the player did not walk: {player}");
        Assert.True(Vector2.Distance(demo.Harness.Backend.LastFrame!.ViewCenter, player) < 0.3f, $"view at {demo.Harness.Backend.LastFrame.ViewCenter}, player at {player}");

        // Awake, the goblins take turns: a warning over one, then its bullet, drawn frame by frame.
        var bulletFrames = new HashSet<float>();
        var sawWarning = false;
        var sawLock = false;
        Assert.True(Until(demo, () =>
        {
            sawWarning |= Drawn(demo, "WarningIcon").Any();
            sawLock |= Drawn(demo, "LockOnRing").Any();
            foreach (var bullet in Drawn(demo, "Bullet")) bulletFrames.Add(bullet.Source.X);
            return sawWarning && sawLock && bulletFrames.Count >= 4;
        }, 900), $"warning {sawWarning}, lock-on {sawLock}, bullet frames at {string.Join(", ", bulletFrames)}\n" + string.Join("\n", demo.Errors));
        Assert.NotEmpty(Drawn(demo, "BulletTrail").Concat(demo.Items("BulletTrail")));
        Assert.Empty(demo.Warnings);
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void Swings_flash_and_drain_the_bars_a_crate_bursts_and_the_last_goblin_zooms_and_slows_time()
    {
        using var demo = DemoBattleTests.InBattle(content);
        float BarWidth(string goblin)
        {
            var at = demo.CentreOf(goblin);
            return Drawn(demo, "Bar").Where(b => IsBarOf(b, at)).Max(b => b.Size.X);
        }
        var full = BarWidth("Goblin 1");

        Swings(1);
        demo.Harness.Step();
        Assert.NotEmpty(Drawn(demo, "HitFlash"));
        Assert.Equal(full * 2 / 3, BarWidth("Goblin 1"), 1);
        var flashFrames = new HashSet<float>();
        for (var i = 0; i < 10; i++)
        {
            foreach (var flash in Drawn(demo, "HitFlash")) flashFrames.Add(flash.Source.X);
            demo.Harness.Step();
        }
        Assert.True(flashFrames.Count >= 3, $"hit flash frames at {string.Join(", ", flashFrames)}");
        demo.Harness.Step(10);
        Assert.Empty(Drawn(demo, "HitFlash"));

        // The crate right of the start, as the battle test walks into it: up to its row, then right.
        demo.Harness.Backend.QueueInput(s => s.SetKey(Key.W, true));
        demo.Harness.Step(24);
        demo.Harness.Backend.QueueInput(s => { s.SetKey(Key.W, false); s.SetKey(Key.D, true); });
        Assert.True(Until(demo, () => Drawn(demo, "BoxBurst").Count() > 5, 120), "no splinters where the crate broke");
        demo.Harness.Backend.QueueInput(s => s.SetKey(Key.D, false));

        Assert.Equal(5f, demo.Harness.Backend.LastFrame!.OrthographicSize, 3);
        Swings(2);
        Assert.Contains("battle: the last goblin falls", demo.Messages);
        var zoomed = false;
        var slowest = 1f;
        for (var i = 0; i < 30; i++)
        {
            demo.Harness.Step();
            zoomed |= demo.Harness.Backend.LastFrame!.OrthographicSize < 4.5f;
            slowest = Math.Min(slowest, Timekeeper.Clock("Sandbox").TimeScale);
        }
        Assert.True(zoomed, "no zoom pulse at the last defeat");
        Assert.Equal(0.25f, slowest, 3);

        // Both wear off: full speed and the template's size again.
        demo.Harness.Step(150);
        Assert.Equal(1f, Timekeeper.Clock("Sandbox").TimeScale, 3);
        Assert.Equal(5f, demo.Harness.Backend.LastFrame!.OrthographicSize, 3);
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void A_bullet_bursts_on_the_pillar_in_its_way_and_goes_back_to_its_pool()
    {
        using var demo = DemoBattleTests.InBattle(content);
        // The left pillar spans x -4.5 to -3.5 at y 0.5 to 2.5; the shot crosses it toward the middle, above
        // the crate at (-5.5, 1).
        Lua("require('Logic.BattleEffects').Shoot(-6.5, 2.2, 0, 2.2)");

        var farthest = float.MinValue;
        var lastFrames = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            demo.Harness.Step();
            foreach (var bullet in Drawn(demo, "Bullet"))
            {
                farthest = Math.Max(farthest, bullet.Position.X);
                lastFrames.Add(bullet.Source.X);
            }
        }

        Assert.InRange(farthest, -4.9f, -4.3f);
        // Its last frames drawn were the burst (the sheet's frames from x 64 on), and then it was gone.
        Assert.True(lastFrames[^1] >= 64, $"frames drawn: {string.Join(", ", lastFrames)}");
        Assert.Empty(Drawn(demo, "Bullet"));
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void A_flood_of_shots_keeps_to_the_pool_and_every_bullet_bursts_and_goes_back()
    {
        using var demo = DemoBattleTests.InBattle(content);
        Lua("local fx = require('Logic.BattleEffects') for i = 1, 100 do fx.Shoot(-6.5, 1.5, 0, 1.5) end");

        demo.Harness.Step();
        var flying = Drawn(demo, "Bullet").Count();
        Assert.Equal(12L, Lua("return #require('Logic.BattleEffects').bullets")[0]);
        Assert.Equal(12, flying);
        demo.Harness.Step(60);
        Assert.Empty(Drawn(demo, "Bullet"));
        Assert.Equal(0L, Lua("return #require('Logic.BattleEffects').bullets")[0]);
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void A_goblins_blow_on_the_player_flashes_and_shakes_the_camera()
    {
        using var demo = DemoBattleTests.InBattle(content);
        Assert.True(demo.RunUntilLogged("battle: the goblins wake", maxFrames: 400));
        var player = PlayerInWorld();
        var struck = Lua(string.Create(System.Globalization.CultureInfo.InvariantCulture, $$"""
            local b = require 'Logic.Battle'
            for enemy, state in pairs(b.enemies) do
              if enemy.SceneObject.Name == 'Goblin 1' then
                state.transform:SetPosition({{player.X + 0.9f}}, {{player.Y}}, 0)
                return EnemyService.UseSkill(enemy, 'goblin_slash')
              end
            end
            """));
        Assert.Equal(true, struck[0]);

        var flashed = false;
        var shaken = 0f;
        for (var i = 0; i < 8; i++)
        {
            demo.Harness.Step();
            flashed |= Drawn(demo, "HitFlash").Any(f => Vector2.Distance(f.Position, PlayerInWorld()) < 0.1f);
            shaken = Math.Max(shaken, Vector2.Distance(demo.Harness.Backend.LastFrame!.ViewCenter, PlayerInWorld()));
        }
        Assert.True(flashed, "no flash on the player");
        Assert.True(shaken > 0.05f, $"the camera moved at most {shaken} off the player");
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void An_effect_hook_that_fails_is_logged_once_and_the_fight_goes_on()
    {
        using var demo = DemoBattleTests.InBattle(content);
        Lua("require('Logic.BattleEffects').Spawn = function() error('no effects today') end");

        Swings(3);
        demo.Harness.Step(200);

        var failures = demo.Errors.Where(e => e.Contains("battle effects: EnemyHit failed", StringComparison.Ordinal) && e.Contains("no effects today", StringComparison.Ordinal)).ToArray();
        Assert.Single(failures);
        Assert.Equal(0L, (long)Lua("local n = 0 for _ in pairs(require('Logic.Battle').enemies) do n = n + 1 end return n")[0]!);
        Assert.Equal(demo.Errors.Count, demo.Errors.Count(e => e.Contains("battle effects:", StringComparison.Ordinal)));
    }
}
