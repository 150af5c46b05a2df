using System.Numerics;
using Framework.Service;
using Kestrune.EndToEnd.Tests.Desktop;
using Kestrune.Platform.Input;
using Kestrune.Platform.Rendering;

namespace Kestrune.EndToEnd.Tests.Demo;

/// <summary>
/// The battle's skeletal characters in the running demo: the player's skeleton follows its movement and
/// swings, the goblins' skeletons are posed meshes of their own atlas, and each goblin's behaviour tree
/// (a rest, then the two-skill tree running a slash and a slam) times its blows on the battle's clock.
/// </summary>
[Collection("Engine")]
public sealed class DemoSkeletalTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    private const string Characters = "local C = require 'Logic.BattleCharacters' ";

    private static object?[] Lua(string chunk) => SL.Lua!.DoString(Characters + chunk, "check");

    /// <summary>Puts "Goblin 1" a unit right of the player, then runs <paramref name="then"/> with the goblin's actor as e.</summary>
    private static object?[] GoblinOneBesideThePlayer(string then) => Lua("""
        local B = require 'Logic.Battle'
        for e, s in pairs(B.enemies) do
          if e.SceneObject.Name == 'Goblin 1' then
            local x, y = B.playerTransform:GetPosition()
            s.transform:SetPosition(x + 1, y, 0)
        """ + then + """

          end
        end
        """);

    private static string PlayerAnimation() => (string)Lua("return C.player.animator.AnimationState:GetCurrent(0).Animation.Name")[0]!;

    private static Vector2[] Mesh(DemoHost demo, string owner) =>
        demo.Items(owner).Where(i => i.Kind == RenderItemKind.Triangles).SelectMany(i => i.Vertices!.Select(v => v.Position)).ToArray();

    private static void Hold(DemoHost demo, Key key, bool down) => demo.Harness.Backend.QueueInput(s => s.SetKey(key, down));

    [Fact]
    public void The_players_skeleton_runs_turns_swings_and_settles_back_to_idle()
    {
        using var demo = DemoBattleTests.InBattle(content);
        var items = demo.Items("PlayerBody");
        Assert.NotEmpty(items);
        Assert.All(items, i => Assert.Equal(RenderItemKind.Triangles, i.Kind));
        Assert.Equal("hero_atlas", Assert.Single(items.Select(i => i.Texture!.Name).Distinct()));
        Assert.Equal(7 * 6, Mesh(demo, "PlayerBody").Length); // seven parts, two triangles each
        Assert.Equal("Idle", PlayerAnimation());

        Hold(demo, Key.D, true);
        demo.Harness.Step(10);
        Assert.Equal("Run", PlayerAnimation());
        var stride = Mesh(demo, "PlayerBody");
        demo.Harness.Step(7);
        var x = demo.CentreOf("Player").X;
        Assert.NotEqual(stride, Mesh(demo, "PlayerBody")); // the legs have swung
        // Facing right, the sword arm is on the right of the body's centre line.
        var right = Mesh(demo, "PlayerBody").Average(v => v.X) - PlayerX();
        Hold(demo, Key.D, false);
        Hold(demo, Key.A, true);
        demo.Harness.Step(10);
        var left = Mesh(demo, "PlayerBody").Average(v => v.X) - PlayerX();
        Assert.True(right > 0.01f && left < -0.01f, $"mean part offset {right} facing right, {left} facing left");
        Hold(demo, Key.A, false);
        Assert.True(demo.CentreOf("Player").X < x, "the player did not walk back");

        demo.Harness.Step(2);
        Hold(demo, Key.Space, true);
        demo.Harness.Step(2);
        Hold(demo, Key.Space, false);
        Assert.Equal("Attack", PlayerAnimation());
        demo.Harness.Step(40);
        Assert.Equal("Idle", PlayerAnimation());
        Assert.Empty(demo.Errors);
    }

    private static float PlayerX() => Convert.ToSingle(SL.Lua!.DoString("local b = require 'Logic.Battle' local x = b.playerTransform:GetPosition() return x", "check")[0]);

    [Fact]
    public void Each_goblin_wears_its_skeleton_and_skin_and_walks_once_awake()
    {
        using var demo = DemoBattleTests.InBattle(content);
        for (var i = 1; i <= 4; i++)
        {
            var items = demo.Items("Goblin " + i);
            Assert.Equal("goblin_body_atlas", Assert.Single(items.Select(t => t.Texture!.Name).Distinct()));
            Assert.Equal(7 * 6, Mesh(demo, "Goblin " + i).Length);
        }
        // Every other goblin wears the red skin: its head comes from another part of the page.
        Assert.NotEqual(UvsOf(demo, "Goblin 1"), UvsOf(demo, "Goblin 2"));
        Assert.Equal(UvsOf(demo, "Goblin 1"), UvsOf(demo, "Goblin 3"));

        Assert.True(demo.RunUntilLogged("battle: the goblins wake", maxFrames: 400));
        demo.Harness.Step(30);
        Assert.Equal("Walk", Lua("for e, c in pairs(C.goblins) do if e.SceneObject.Name == 'Goblin 1' then return c.animator.AnimationState:GetCurrent(0).Animation.Name end end")[0]);
        Assert.Empty(demo.Errors);
    }

    private static Vector2[] UvsOf(DemoHost demo, string owner) =>
        demo.Items(owner).SelectMany(i => i.Vertices!.Select(v => v.Uv)).ToArray();

    [Fact]
    public void The_skill_tree_times_a_goblins_slash_and_slam_on_the_battle_clock_and_the_player_flinches()
    {
        using var demo = DemoBattleTests.InBattle(content);
        // Beside the player before the goblins wake: asleep, it does not strike.
        GoblinOneBesideThePlayer("");
        demo.Harness.Step(60);
        Assert.Equal(0L, Lua("return #C.attacks")[0]);

        Assert.True(demo.RunUntilLogged("battle: the goblins wake", maxFrames: 400));
        demo.Harness.Step(300);

        var blows = Lua("""
            local t = {}
            for _, a in ipairs(C.attacks) do if a.goblin == 'Goblin 1' then t[#t + 1] = a.skill .. '@' .. a.time end end
            return table.concat(t, ' ')
            """)[0] as string ?? "";
        var mine = blows.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(b => b.Split('@')).Select(p => (Skill: p[0], Time: double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        Assert.True(mine.Length >= 4, "Goblin 1 struck " + blows);
        var frame = 1.0 / 30;
        for (var k = 0; k + 1 < mine.Length; k++)
        {
            // A slash, its wait (0.45 s), the slam; the slam's wait (0.7 s), the brain's rest and wind-up (0.6 + 0.6 s), the next slash.
            var (skill, next) = mine[k].Skill == "goblin_slash" ? ("goblin_slam", 0.45) : ("goblin_slash", 1.9);
            Assert.Equal(skill, mine[k + 1].Skill);
            Assert.InRange(mine[k + 1].Time - mine[k].Time, next - frame, next + 2 * frame);
        }
        Assert.True((long)Lua("return C.playerHits")[0]! >= mine.Length);
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void Without_its_skeletons_and_brain_the_battle_keeps_the_sprites_and_goes_on()
    {
        using var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged("demo: menu open"), string.Join("\n", demo.Errors));
        Lua("C.HeroSkeleton, C.GoblinSkeleton, C.Brain = 'no_hero', 'no_goblin', 'no_brain'");
        demo.Harness.Step(20);
        demo.Harness.Backend.QueueClick(demo.CentreOf("Start"));
        Assert.True(demo.RunUntilLogged("battle: entered with 4 goblins and 3 crates", maxFrames: 60), string.Join("\n", demo.Errors));
        Assert.True(demo.RunUntilLogged("battle: the goblins wake", maxFrames: 400));
        for (var i = 0; i < 10; i++)
        {
            Hold(demo, Key.Space, true);
            demo.Harness.Step(2);
            Hold(demo, Key.Space, false);
            demo.Harness.Step(20);
        }

        Assert.Empty(demo.Items("PlayerBody"));
        Assert.Contains(demo.Items("Player"), i => i.Kind == RenderItemKind.Quad);
        Assert.All(Enumerable.Range(1, 4).SelectMany(i => demo.Items("Goblin " + i)), i => Assert.Equal(RenderItemKind.Quad, i.Kind));
        foreach (var name in new[] { "no_hero", "no_goblin", "no_brain" })
            Assert.Contains(demo.Warnings, w => w.Contains("battle: no " + name));
        Assert.DoesNotContain(demo.Errors, e => e.Contains("BattleCharacters") || e.Contains("Battle.lua"));
    }

    [Fact]
    public void A_blow_poses_the_goblin_in_its_attack_and_the_player_in_its_flinch()
    {
        using var demo = DemoBattleTests.InBattle(content);
        Assert.True(demo.RunUntilLogged("battle: the goblins wake", maxFrames: 400));
        var before = Mesh(demo, "Goblin 1");
        var struck = (bool)GoblinOneBesideThePlayer("return C.UseSkill(e, 'goblin_slam') and not C.UseSkill(e, 'fireball')")[0]!;
        Assert.True(struck, "the slam was refused or an unknown skill was used");
        demo.Harness.Step(12);
        Assert.Equal("Slam", Lua("for e, c in pairs(C.goblins) do if e.SceneObject.Name == 'Goblin 1' then return c.animator.AnimationState:GetCurrent(0).Animation.Name end end")[0]);
        Assert.Equal("Hit", PlayerAnimation());
        Assert.NotEqual(before, Mesh(demo, "Goblin 1"));
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void A_goblin_shows_the_warning_before_each_of_its_blows()
    {
        using var demo = DemoBattleTests.InBattle(content);
        // The shooters' turns would put warnings over the goblins too; none come in this fight.
        Lua("require('Logic.BattleEffects').nextShot = 1e9");
        Assert.True(demo.RunUntilLogged("battle: the goblins wake", maxFrames: 400));

        var warnedAt = new List<int>();
        var blowsAt = new List<int>();
        var blows = 0L;
        for (var frame = 0; frame < 240; frame++)
        {
            GoblinOneBesideThePlayer("");
            demo.Harness.Step();
            var goblin = demo.CentreOf("Goblin 1");
            if (demo.Items("WarningIcon").Any(w => w.Kind != RenderItemKind.Text && Vector2.Distance(w.Position, goblin) < 1.5f)) warnedAt.Add(frame);
            var now = (long)Lua("local n = 0 for _, a in ipairs(C.attacks) do if a.goblin == 'Goblin 1' then n = n + 1 end end return n")[0]!;
            // A slash and the slam after it are one attack: the first blow of each is kept.
            if (now > blows && (blowsAt.Count == 0 || blowsAt[^1] < frame - 40)) blowsAt.Add(frame);
            blows = now;
        }

        // Each attack comes right after a warning over the goblin (it shows for the brain's wind-up).
        Assert.True(blowsAt.Count >= 2, "Goblin 1 struck at frames " + string.Join(", ", blowsAt));
        Assert.All(blowsAt, at => Assert.True(Enumerable.Range(at - 20, 20).All(warnedAt.Contains), $"no warning in the 20 frames before the blow at {at}: {string.Join(", ", warnedAt)}"));
        Assert.Empty(demo.Errors);
    }
}
