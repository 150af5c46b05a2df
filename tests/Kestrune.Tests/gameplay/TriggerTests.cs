using System.Numerics;
using Framework;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;
using Kestrune.Tests.runtime;
using static Kestrune.Tests.gameplay.BattleScene;

namespace Kestrune.Tests.gameplay;

[Collection("Engine")]
public sealed class TriggerTests : IDisposable
{
    private readonly BootedHost _host = new();

    public TriggerTests() => Lua("""
        calls = {}
        answers = {}
        PlayerService = {
            MeleeHit = function(owner, go)
                calls[#calls + 1] = go.Name
                local answer = answers[go.Name]
                if type(answer) == "table" then return table.remove(answer, 1) ~= false end
                return answer ~= false
            end,
        }
        EnemyService = { UseSkill = function(owner, skill) calls[#calls + 1] = "skill" .. skill end }
        """);

    public void Dispose() => _host.Dispose();

    private static T Area<T>(Vector2 center) where T : Component, new()
    {
        var o = new SceneObject("area");
        o.Transform.Position = new Vector3(center, 0f);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(4f, 4f);
        box.IsTrigger = true;
        return o.AddComponent<T>();
    }

    private static LuaCharacterActor Player(Vector2 at = default) =>
        Body("hero", at, Layer.ID.Player).AddComponent<LuaCharacterActor>();

    private int CallCount() => Calls().Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;

    /// <summary>Answers for one body, in order; the script answers true once they run out.</summary>
    [Theory]
    [InlineData("true,true,false", false, 3, true)]
    [InlineData("false", false, 1, true)]
    [InlineData("true,false,true", false, 2, true)]
    [InlineData("false,false,false,false,false", true, 0, false)]
    public void A_melee_swing_asks_every_step_and_stops_at_the_first_miss_unless_held(string answers, bool held, int expectedCalls, bool missing)
    {
        var melee = Area<MeleeAttack>(Vector2.Zero);
        melee.isHold = held;
        var hero = Player(new Vector2(20f, 0f));
        melee.SetUp(hero, "Player");
        Lua($"answers.target = {{ {answers} }}");
        Body("target", Vector2.Zero, Layer.ID.Enemy);

        _host.Step(30);

        Assert.Equal(missing, melee.IsMissing);
        if (held) Assert.True(CallCount() > 10, Calls());
        else Assert.Equal(expectedCalls, CallCount());
    }

    [Fact]
    public void A_contact_before_set_up_calls_nothing_and_a_miss_ends_the_step_for_every_body()
    {
        var melee = Area<MeleeAttack>(Vector2.Zero);
        Lua("answers.b = false");
        Body("a", new Vector2(-1f, 0f), Layer.ID.Enemy);
        Body("b", new Vector2(1f, 0f), Layer.ID.Enemy);
        _host.Step(10);
        Assert.Equal("", Calls());

        melee.SetUp(Player(new Vector2(20f, 0f)), "Player");
        _host.Step(10);

        var calls = Calls().Split(' ');
        Assert.Equal("b", calls[^1]);
        Assert.True(calls.Length <= 2, Calls());
        Assert.True(melee.IsMissing);
    }

    [Fact]
    public void A_scan_area_asks_for_skill_four_while_the_player_stays_and_ignores_others()
    {
        var scan = Area<ScanAttack>(Vector2.Zero);
        scan.SetUp(Body("owner", new Vector2(20f, 0f), Layer.ID.Enemy).AddComponent<Enemy3Actor>());
        Body("bullet", Vector2.Zero, Layer.ID.Bullet);
        _host.Step(10);
        Assert.Equal("", Calls());

        Player();
        _host.Step(10);
        var calls = Calls().Split(' ');
        Assert.True(calls.Length > 3);
        Assert.All(calls, c => Assert.Equal("skill4", c));
    }

    private sealed class Door : Behaviour, IExecuteable
    {
        public int Runs;

        public bool Execute()
        {
            Runs++;
            return false;
        }
    }

    [Fact]
    public void An_execute_trigger_runs_what_enters_it_once()
    {
        Area<ExecuteTrigger>(Vector2.Zero);
        var door = Body("door", Vector2.Zero, Layer.ID.Player).AddComponent<Door>();
        _host.Step(10);
        Assert.Equal(1, door.Runs);
    }

    [Fact]
    public void A_missing_melee_function_is_logged_and_the_battle_goes_on()
    {
        var melee = Area<MeleeAttack>(Vector2.Zero);
        melee.SetUp(Player(new Vector2(20f, 0f)), "Nobody");
        Body("target", Vector2.Zero, Layer.ID.Enemy);
        _host.Step(5);
        Assert.False(melee.IsMissing);
        Assert.Contains(_host.Harness.Log.Entries, e => e.Message.Contains("\"NobodyService.MeleeHit\"", StringComparison.Ordinal));
        var frame = _host.Harness.Engine.Time.FrameCount;
        _host.Step();
        Assert.Equal(frame + 1, _host.Harness.Engine.Time.FrameCount);
    }

    [Fact]
    public void Script_errors_in_every_battle_callback_are_logged_and_the_battle_goes_on()
    {
        Lua("""
            local function fail() error("scripted failure") end
            PlayerService = { MeleeHit = fail }
            EnemyService = { Rebound = fail, CollisionRebound = fail, GetState = fail, UseSkill = fail }
            BoxManager = { CollisionHurt = fail }
            SandboxService = { Update = fail }
            """);
        new SceneObject("sandbox").AddComponent<SandboxSetup>();
        var hero = Player(new Vector2(0f, -3f));
        var melee = Area<MeleeAttack>(Vector2.Zero);
        melee.SetUp(hero, "Player");
        Area<ScanAttack>(Vector2.Zero).SetUp(hero);
        Body("a", new Vector2(-0.3f, 0f), Layer.ID.Enemy).AddComponent<Enemy1Actor>();
        Body("b", new Vector2(0.3f, 0f), Layer.ID.Enemy).AddComponent<Enemy1Actor>();
        var wall = Wall(new Vector2(0f, -4f), new Vector2(6f, 1f));
        var box = wall.SceneObject.AddComponent<Box>();
        var hurt = wall.SceneObject.AddComponent<CollisionHurt>();
        hurt._box = box;
        hero.SceneObject.AddComponent<ReboundBox>();
        var frame = _host.Harness.Engine.Time.FrameCount;

        _host.Step(30);

        Assert.Equal(frame + 30, _host.Harness.Engine.Time.FrameCount);
        Assert.False(melee.IsMissing);
        Assert.True(wall.Enabled);
        Assert.Contains(_host.Harness.Log.Entries, e => e.Message.Contains("scripted failure", StringComparison.Ordinal));
        Assert.True(_host.Harness.Log.Entries.Count(e => e.Message.Contains("scripted failure", StringComparison.Ordinal)) < 400);
    }
}
