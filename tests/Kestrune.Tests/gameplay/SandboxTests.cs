using Framework;
using Framework.Service;
using Kestrune.Platform.Objects;
using Kestrune.Tests.runtime;
using static Kestrune.Tests.gameplay.BattleScene;

namespace Kestrune.Tests.gameplay;

[Collection("Engine")]
public sealed class SandboxTests : IDisposable
{
    private readonly BootedHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_sandbox_service_is_ticked_once_per_logic_frame_while_enabled()
    {
        Lua("ticks = 0; SandboxService = { Update = function() ticks = ticks + 1 end }");
        var setup = new SceneObject("sandbox").AddComponent<SandboxSetup>();
        _host.Step(10);
        var ticks = (long)Lua("return ticks")[0]!;
        Assert.InRange(ticks, 8, 10);

        setup.SceneObject.SetActive(false);
        _host.Step(5);
        Assert.Equal(ticks, (long)Lua("return ticks")[0]!);
    }

    [Fact]
    public void A_missing_sandbox_service_is_an_error_each_frame_and_the_game_goes_on()
    {
        new SceneObject("sandbox").AddComponent<SandboxSetup>();
        var before = _host.Harness.Log.Entries.Count(e => e.Message.Contains("SandboxService.Update", StringComparison.Ordinal));
        _host.Step(5);
        var after = _host.Harness.Log.Entries.Count(e => e.Message.Contains("SandboxService.Update", StringComparison.Ordinal));
        Assert.InRange(after - before, 3, 5);
    }

    [Fact]
    public void Adding_to_an_empty_pre_attach_record_creates_it()
    {
        var model = new SceneObject("model").AddComponent<PreAttachEnemyModel>();
        model.contents = null;
        model.Add(new PreAttachEnemyModel.PreObjectBindContent.BindContent { type = "weapon", keyName = "gun" });
        Assert.Equal("gun", Assert.Single(model.contents!.List!).keyName);
    }

    [Fact]
    public void A_battle_event_posted_by_a_script_reaches_a_handler_of_the_same_field()
    {
        Lua("""
            seen = 0
            CS.Framework.DungeonEvent.StageClear:Register(function(e) seen = seen + 1 return true end)
            """);
        Assert.Equal("StageClear", (string)DungeonEvent.StageClear);
        Assert.Same(DungeonEvent.StageClear, DungeonEvent.StageClear);
        DungeonEvent.StageClear.Post();
        _host.Step(2);
        Assert.Equal(1L, Lua("return seen")[0]);
    }
}
