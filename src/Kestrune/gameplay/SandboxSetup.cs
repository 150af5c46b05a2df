using Framework.Scripting;

namespace Framework;

/// <summary>
/// Ticks the scripts' sandbox service once per logic frame, on the sandbox clock. The function is let go when
/// the component is disabled (a battle that leaves switches its objects off while the VM still runs) and
/// fetched again when it next ticks.
/// </summary>
public sealed class SandboxSetup : GameLogic, ILogicInitialize, ILogicUpdate, ILogicDisable
{
    private const string UpdatePath = "SandboxService.Update";

    private LuaFunction? _sandboxService_Update;

    protected override string GlobalClockKey => "Sandbox";

    public void OnLogicInitialize() => _sandboxService_Update = ScriptPath.Find(UpdatePath);

    public void OnLogicUpdate() => ScriptPath.Require(_sandboxService_Update ??= ScriptPath.Find(UpdatePath), UpdatePath).Call();

    public void OnLogicDisable() => ScriptPath.Release(ref _sandboxService_Update);
}
