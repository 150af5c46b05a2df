namespace Framework;

/// <summary>
/// Every script entry the host calls, in one place: module names, global functions by dotted path and
/// the table functions the bridges and binders look up. Callers use these instead of literals, so a
/// script rename is one edit here.
/// </summary>
public static class ScriptEntries
{
    /// <summary>The chunk name of host-run chunks (the Lua service's per-frame chunk excepted).</summary>
    public const string ChunkName = "chunk";

    // Lua VM start and frame hooks.
    public const string CompatModule = "luacompat";
    public const string EventUpdate = "_G_EventUpdate";
    public const string EventFixedUpdate = "_G_EventFixedUpdate";
    public const string EventLateUpdate = "_G_EventLateUpdate";
    public const string OnApplicationPause = "_G_OnApplicationPause";

    // Lua service chunks: the scripts' service tree.
    public const string PreloadModule = "preload.preload";
    public const string ServiceModule = "Service.Service";
    public const string MainServiceModule = "Service.MainService";
    public const string CoroutineFrameStart = "coroutine.frame.start";
    public const string CreateService = "CreateService";
    public const string OnServiceUpdate = "OnServiceUpdate";
    public const string OnServiceStop = "OnServiceStop";

    // Game server and network events.
    public const string NetworkOnResponse = "Network.OnResponse";
    public const string EventSystemModule = "Logic.EventSystem";
    public const string Fire = "Fire";

    // Callback bridges.
    public const string GameEventProcessModule = "Logic.Process.GameEventProcess";
    public const string OnAnimProcess = "OnAnimProcess";
    public const string CallUI = "CallUI";
    public const string CallLua = "CallLua";
    public const string ParticleCallBack = "Particle_CallBack";
    public const string ReloadProgress = "ReloadProgress";
    public const string OnScrollBegin = "OnScrollBegin";
    public const string OnScrollEnd = "OnScrollEnd";

    // Binders and UI.
    public const string GetTable = "GetTable";
    public const string OnInitialize = "OnInitialize";
    public const string OnEventRegister = "OnEventRegister";
    public const string Start = "Start";
    public const string OnButtonRegister = "OnButtonRegister";
    public const string OnDestroy = "OnDestroy";
    public const string TextBindModule = "UI.TextBind";
    public const string OnPageChange = "OnPageChange";

    // Battle functions called by path.
    public const string EnemyServicePrefix = "EnemyService.";
    public const string EnemyServiceRebound = "EnemyService.Rebound";
    public const string EnemyServiceCollisionRebound = "EnemyService.CollisionRebound";
    public const string EnemyServiceGetState = "EnemyService.GetState";
    public const string EnemyServiceUseSkill = "EnemyService.UseSkill";

    /// <summary>Follows the attacker's service name: "Player" gives "PlayerService.MeleeHit".</summary>
    public const string MeleeHitSuffix = "Service.MeleeHit";

    public const string BoxManagerCollisionHurt = "BoxManager.CollisionHurt";
    public const string SandboxServiceUpdate = "SandboxService.Update";
    public const string ObjectPreloaderModule = "Common/ObjectPreloader";
    public const string PopObj = "PopObj";

    /// <summary>The chunk that requires a module and answers its value.</summary>
    public static string Require(string module) => "return require(\"" + module + "\")";

    /// <summary>The full path of the melee-hit function of an attacker's service.</summary>
    public static string MeleeHit(string attackerServiceName) => attackerServiceName + MeleeHitSuffix;
}
