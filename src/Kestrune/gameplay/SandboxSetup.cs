using Framework.Scripting;

namespace Framework;

/// <summary>Ticks the scripts' sandbox service once per logic frame, on the sandbox clock.</summary>
public sealed class SandboxSetup : GameLogic, ILogicInitialize, ILogicUpdate
{
    private const string UpdatePath = "SandboxService.Update";

    private LuaFunction? _sandboxService_Update;

    protected override string GlobalClockKey => "Sandbox";

    public void OnLogicInitialize() => _sandboxService_Update = ScriptPath.Find(UpdatePath);

    public void OnLogicUpdate() => ScriptPath.Require(_sandboxService_Update, UpdatePath).Call();
}
