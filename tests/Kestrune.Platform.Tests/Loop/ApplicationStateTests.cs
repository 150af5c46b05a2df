using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Loop;

[Collection("Engine")]
public sealed class ApplicationStateTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public ApplicationStateTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Platform_pause_and_focus_reach_running_behaviours_once_per_change()
    {
        var probe = new SceneObject("probe").AddComponent<StateProbe>();
        _h.Step();

        _h.Backend.IsPaused = true;
        _h.Backend.IsFocused = false;
        _h.Step(3);
        _h.Backend.IsPaused = false;
        _h.Backend.IsFocused = true;
        _h.Step(2);

        Assert.Equal(["focus:False", "pause:True", "focus:True", "pause:False"], probe.Trace);
        Assert.False(_h.Engine.IsPaused);
    }

    private sealed class StateProbe : Behaviour
    {
        public List<string> Trace { get; } = [];

        protected internal override void OnApplicationPause(bool paused) => Trace.Add($"pause:{paused}");

        protected internal override void OnApplicationFocus(bool focused) => Trace.Add($"focus:{focused}");
    }
}
