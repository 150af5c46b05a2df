using Framework.Scripting;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// Hands the engine's time to the scripts through the frame hooks "_G_EventUpdate", "_G_EventFixedUpdate",
/// "_G_EventLateUpdate" and "_G_OnApplicationPause". Its timeline runs on the clock "Root". Scripts reach it
/// as the global "LuaUpdateRunner" and may replace or clear the hooks.
/// </summary>
public sealed class LuaUpdateRunner : GameLogic, ILogicStart, ILogicUpdate, ILogicFixedUpdate
{
    private bool _isRunnerStarted;
    private LuaFunction? _update;
    private LuaFunction? _lateUpdate;
    private LuaFunction? _fixedUpdate;
    private LuaFunction? _onApplicationPause;

    public void OnLogicStart() => _isRunnerStarted = true;

    public void OnLogicUpdate() => _update?.Call((double)Time.DeltaTime, (double)Engine.Current.Time.UnscaledDeltaTime);

    public void OnLogicFixedUpdate() => _fixedUpdate?.Call((double)Time.FixedDeltaTime);

    protected override void LateUpdate()
    {
        if (_isRunnerStarted) _lateUpdate?.Call();
    }

    protected override void OnApplicationPause(bool paused) => _onApplicationPause?.Call(paused);

    // Replacing a hook releases the function it held, so a script that swaps hooks does not pile up references.
    public void SetUpdate(LuaFunction? f) => Replace(ref _update, f);

    public void SetFixedUpdate(LuaFunction? f) => Replace(ref _fixedUpdate, f);

    public void SetLateUpdate(LuaFunction? f) => Replace(ref _lateUpdate, f);

    public void SetOnApplicationPause(LuaFunction? f) => Replace(ref _onApplicationPause, f);

    public void ClearUpdate() => Replace(ref _update, null);

    public void ClearFixedUpdate() => Replace(ref _fixedUpdate, null);

    public void ClearLateUpdate() => Replace(ref _lateUpdate, null);

    /// <summary>Drops the update, fixed-update and late-update hooks and destroys the runner's object; the pause hook stays.</summary>
    public void Clear()
    {
        ClearUpdate();
        ClearFixedUpdate();
        ClearLateUpdate();
        SceneObject.Destroy(SceneObject);
    }

    internal void SetHooks(LuaFunction? update, LuaFunction? lateUpdate, LuaFunction? fixedUpdate, LuaFunction? onApplicationPause)
    {
        SetUpdate(update);
        SetLateUpdate(lateUpdate);
        SetFixedUpdate(fixedUpdate);
        SetOnApplicationPause(onApplicationPause);
    }

    private static void Replace(ref LuaFunction? hook, LuaFunction? next)
    {
        if (ReferenceEquals(hook, next)) return;
        hook?.Dispose();
        hook = next;
    }
}
