using Framework.Scripting;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Scenes;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Scripting;

/// <summary>A script function that fails inside an engine callback is logged and the frame goes on.</summary>
[Collection("Engine")]
public sealed class ScriptCallbackTests : IDisposable
{
    private readonly EngineHarness _harness = new();
    private readonly LuaVm _vm = new();

    public ScriptCallbackTests() => _harness.Start();

    public void Dispose()
    {
        _vm.Dispose();
        _harness.Dispose();
    }

    [Fact]
    public void A_failing_script_load_callback_is_logged_and_the_other_loads_complete()
    {
        _harness.Engine.Scenes.Register("Next");
        var first = _harness.Engine.Scenes.LoadSceneAsync("Next", LoadSceneMode.Additive);
        var second = _harness.Engine.Scenes.LoadSceneAsync("Next", LoadSceneMode.Additive);
        _vm.SetGlobal("first", first);
        _vm.SetGlobal("second", second);
        _vm.DoString("""
            first.Completed:Add(function() error("script callback failed") end)
            second.Completed:Add(function(op) done = op.IsDone end)
            """, "chunk");

        _harness.Step();

        Assert.True(first.IsDone);
        Assert.Equal(true, _vm.DoString("return done", "chunk")[0]);
        Assert.Contains(_harness.Log.Lines(LogChannel.Error), l => l.Contains("script callback failed", StringComparison.Ordinal));
        _harness.Step(3);
    }
}
