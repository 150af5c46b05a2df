using System.Numerics;
using Kestrune.EndToEnd.Tests.Desktop;
using Kestrune.Platform.Input;

namespace Kestrune.EndToEnd.Tests.Demo;

/// <summary>
/// The menu's Start button enters the battle: the player fights in a walled arena with pillars, goblins
/// wake after a moment and chase the player, crates break when the player walks into them. Positions
/// are the centres of what the objects drew.
/// </summary>
[Collection("Engine")]
public sealed class DemoBattleTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    internal static DemoHost InBattle(PackagedContent content)
    {
        var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged("demo: menu open"), string.Join("\n", demo.Messages.Concat(demo.Errors)));
        demo.Harness.Step(20);
        demo.Harness.Backend.QueueClick(demo.CentreOf("Start"));
        Assert.True(demo.RunUntilLogged("battle: entered with 4 goblins and 3 crates", maxFrames: 60), string.Join("\n", demo.Errors));
        demo.Harness.Step(2);
        return demo;
    }

    /// <summary>Walks the player round a square (left, up, right, down), swinging at the start of each side.</summary>
    private static void Roam(DemoHost demo, int rounds)
    {
        for (var round = 0; round < rounds; round++)
        {
            var key = (round % 4) switch { 0 => Key.A, 1 => Key.W, 2 => Key.D, _ => Key.S };
            demo.Harness.Backend.QueueInput(s => { s.SetKey(key, true); s.SetKey(Key.Space, true); });
            demo.Harness.Step(2);
            demo.Harness.Backend.QueueInput(s => s.SetKey(Key.Space, false));
            demo.Harness.Step(20);
            demo.Harness.Backend.QueueInput(s => s.SetKey(key, false));
            demo.Harness.Step(1);
        }
    }

    [Fact]
    public void The_goblins_wake_and_close_in_on_the_player_around_the_pillars()
    {
        using var demo = InBattle(content);
        var player = demo.CentreOf("Player");
        float Nearest() => Enumerable.Range(1, 4).Min(i => Vector2.Distance(demo.CentreOf("Goblin " + i), player));
        var before = Nearest();

        Assert.True(demo.RunUntilLogged("battle: the goblins wake", maxFrames: 400));
        demo.Harness.Step(150);

        Assert.True(Nearest() < before - 2, $"nearest goblin {before} away, then {Nearest()}");
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void Walking_into_a_crate_breaks_it()
    {
        using var demo = InBattle(content);
        Assert.Equal(3, demo.Items("Crate(Clone)").Count + demo.Items("Crate").Count);

        // The crate right of the start: up to its row, then right into it.
        demo.Harness.Backend.QueueInput(s => s.SetKey(Key.W, true));
        demo.Harness.Step(24);
        demo.Harness.Backend.QueueInput(s => { s.SetKey(Key.W, false); s.SetKey(Key.D, true); });
        demo.Harness.Step(90);
        demo.Harness.Backend.QueueInput(s => s.SetKey(Key.D, false));
        demo.Harness.Step(5);

        Assert.Equal(2, demo.Items("Crate(Clone)").Count + demo.Items("Crate").Count);
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void A_long_fight_with_swings_stays_free_of_errors_and_the_goblins_stay_in_the_arena()
    {
        using var demo = InBattle(content);
        var warnings = demo.Warnings.Count;
        Roam(demo, 40);

        var counts = Framework.Service.SL.Lua!.DoString("local b = require 'Logic.Battle' return b.hits, b.bounces", "check");
        Assert.True((long)counts[0]! > 0, "no swing hit a goblin");
        Assert.True((long)counts[1]! > 0, "no goblin bounced");
        Assert.Empty(demo.Errors);
        Assert.True(demo.Warnings.Count - warnings < 5, string.Join("\n", demo.Warnings.Skip(warnings)));
        for (var i = 1; i <= 4; i++)
        {
            var goblin = demo.Items("Goblin " + i);
            if (goblin.Count == 0) continue;
            var at = demo.CentreOf("Goblin " + i);
            Assert.InRange(at.X, -7.6f, 7.6f);
            Assert.InRange(at.Y, -4.6f, 4.6f);
        }
    }

    /// <summary>
    /// The battle's host components (enemies, the sandbox ticker, crates, the swing, the goblins' skill trees)
    /// call the battle's services many times a second; once the battle is left none of those functions may stay
    /// held into the VM's stop. What the report may still name belongs to the interface: its view and label
    /// binders (which live until the scene goes, after the services) and the binders' two per-VM lookup chunks.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_the_battle_leaves_none_of_its_functions_held_when_the_VM_stops(bool restartFirst)
    {
        using var demo = InBattle(content);
        Assert.True(demo.RunUntilLogged("battle: the goblins wake", maxFrames: 400));
        Roam(demo, 12);
        // Then a goblin stands by the player until its skill tree has struck.
        for (var frame = 0; frame < 90; frame++)
        {
            Framework.Service.SL.Lua!.DoString("""
                local B = require 'Logic.Battle'
                local x, y = B.playerTransform:GetPosition()
                for e, s in pairs(B.enemies) do if e.SceneObject.Name == 'Goblin 1' then s.transform:SetPosition(x + 1, y, 0) end end
                """, "check");
            demo.Harness.Step();
        }
        var attacks = Framework.Service.SL.Lua!.DoString("return require('Logic.BattleCharacters').playerHits", "check")[0];
        Assert.True((long)attacks! > 0, "no goblin's skill tree struck");
        if (restartFirst)
        {
            demo.Tap(Key.R);
            Assert.True(demo.RunUntilLogged("demo: menu open", 2), string.Join("\n", demo.Errors));
        }

        demo.Harness.Log.Clear();
        demo.Tap(Key.Q);

        Assert.True(demo.Harness.Engine.HasQuit);
        var messages = demo.Messages.ToList();
        var report = messages.FindIndex(m => m.StartsWith("Lua functions still held by the host: ", StringComparison.Ordinal));
        Assert.True(report >= 0, string.Join("\n", messages));
        var held = messages.Skip(report + 1).TakeWhile(m => m.StartsWith("    ", StringComparison.Ordinal)).ToArray();
        Assert.Equal("Lua functions still held by the host: " + held.Length, messages[report]);
        Assert.All(held, line => Assert.True(line.StartsWith("    UI/", StringComparison.Ordinal) || line == "    [string \"chunk\"]:0", line));
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void The_battle_line_has_a_row_of_its_own_and_the_hidden_stars_hops_leave_no_sparks()
    {
        using var demo = InBattle(content);
        var sparks = new List<string>();
        var ticks = (long)Framework.Service.SL.Lua!.DoString("return require('Service.DemoService').ticks", "check")[0]!;
        for (var frame = 0; frame < 150; frame++)
        {
            demo.Harness.Step();
            sparks.AddRange(demo.Harness.Backend.LastFrame!.Items.Select(i => i.Owner ?? "").Where(o => o.StartsWith("Spark", StringComparison.Ordinal)));
        }
        Assert.True((long)Framework.Service.SL.Lua!.DoString("return require('Service.DemoService').ticks", "check")[0]! >= ticks + 3, "the star did not hop");
        Assert.Empty(sparks);

        // The screen's text lines down the left edge, top to bottom: none reaches into the next.
        var lines = demo.Harness.Backend.LastFrame!.Items
            .Where(i => i.Kind == Kestrune.Platform.Rendering.RenderItemKind.Text && i.ScreenSpace && i.Position.X < 100)
            .OrderBy(i => i.Position.Y).ToArray();
        Assert.Contains(lines, l => l.Text != null && l.Text.StartsWith("Battle: 4 goblins", StringComparison.Ordinal));
        for (var k = 0; k + 1 < lines.Length; k++)
            Assert.True(lines[k + 1].Position.Y - lines[k].Position.Y >= lines[k].FontSize, $"\"{lines[k].Text}\" at {lines[k].Position.Y} runs into \"{lines[k + 1].Text}\" at {lines[k + 1].Position.Y}");
    }

    [Fact]
    public void A_bullet_bursts_on_a_standing_crate()
    {
        using var demo = InBattle(content);
        // From left of the crate at (5.5, -0.5) straight through it toward the wall.
        var lua = Framework.Service.SL.Lua!;
        lua.DoString("local e = require 'Logic.BattleEffects' e.nextShot = 1e9 e.Shoot(3.5, -0.5, 7.4, -0.5)", "check");
        demo.Harness.Step(30);

        var bullet = lua.DoString("local b = require('Logic.BattleEffects').bullets[1] local x = b.object.Transform:GetPosition() return x, b.ending ~= nil", "check");
        Assert.Equal(true, bullet[1]);
        Assert.InRange(Convert.ToSingle(bullet[0]), 4.5f, 5.5f);
        // A goblin's bullet is no player's blow: the crate stands.
        Assert.Equal(3, demo.Items("Crate(Clone)").Count + demo.Items("Crate").Count);
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void A_goblin_walking_into_a_crate_leaves_it_standing()
    {
        using var demo = InBattle(content);
        Assert.True(demo.RunUntilLogged("battle: the goblins wake", maxFrames: 400));
        // Goblin 1 pushed from the left into the crate at (-5.5, 1) and held against it, far from the player.
        for (var frame = 0; frame < 60; frame++)
        {
            var x = Math.Min(-7f + frame * 0.05f, -6.1f).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Framework.Service.SL.Lua!.DoString("local B = require 'Logic.Battle' for e, s in pairs(B.enemies) do if e.SceneObject.Name == 'Goblin 1' then s.transform:SetPosition(" + x + ", 1, 0) end end", "check");
            demo.Harness.Step();
        }

        Assert.Equal(3L, Framework.Service.SL.Lua!.DoString("local n = 0 for _ in pairs(require('Logic.Battle').crates) do n = n + 1 end return n", "check")[0]);
        Assert.Equal(3, demo.Items("Crate(Clone)").Count + demo.Items("Crate").Count);
        Assert.Empty(demo.Errors);
    }
}
