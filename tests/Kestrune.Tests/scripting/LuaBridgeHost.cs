using Kestrune.Platform.Async;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Objects;

namespace Kestrune.Tests.Scripting;

/// <summary>Carries <see cref="LuaBridgeTree"/> on a scene object and forwards the engine's callbacks to it.</summary>
internal sealed class LuaBridgeHost : Behaviour
{
    private readonly LuaBridgeTree _tree = new();

    protected internal override void Awake()
    {
        var keeper = new SceneObject("time_keeper").AddComponent<Timekeeper>();
        if (!keeper.Clocks.HasClock(Timeline.DefaultClockKey)) keeper.Clocks.Add(Timeline.DefaultClockKey);
        _tree.OnServiceStart().Forget();
        _tree.OnServiceStartAsync().Forget();
    }

    protected internal override void Update() => _tree.OnServiceUpdate();

    protected internal override void LateUpdate() => _tree.OnServiceLateUpdate();

    protected internal override void FixedUpdate() => _tree.OnServiceFixedUpdate();

    protected internal override void OnApplicationQuit() => _tree.OnServiceStop();
}
