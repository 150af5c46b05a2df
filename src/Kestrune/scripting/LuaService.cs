namespace Framework.Service;

/// <summary>
/// Boots the scripts' own service tree (root module "Service.MainService"), runs their per-frame service chunk
/// every frame and their stop chunk at the end. It is not registered in the locator.
/// </summary>
public sealed class LuaService : Service
{
    private const string UpdateChunkName = "LuaService.Update";

    private string _serviceName = "";
    private Action? _updateChunk;

    public override async Task OnServiceStart()
    {
        await base.OnServiceStart();
        _serviceName = "MainService";
    }

    public override async Task OnServiceStartAsync()
    {
        ILuaVmService lua = SL.Lua ?? throw new InvalidOperationException("The Lua VM is not running.");
        lua.DoString(EntryChunk(_serviceName), ScriptEntries.ChunkName);
        _updateChunk = lua.LoadString<Action>(ServiceChunk(_serviceName, ScriptEntries.OnServiceUpdate), UpdateChunkName);
        await Task.Delay(TimeSpan.FromMilliseconds(1), Kestrune.Platform.Loop.Engine.Current.TimeProvider);
    }

    public override void OnServiceUpdate()
    {
        base.OnServiceUpdate();
        _updateChunk?.Invoke();
    }

    public override void OnServiceStop()
    {
        base.OnServiceStop();
        SL.Lua?.DoString(ServiceChunk(_serviceName, ScriptEntries.OnServiceStop), ScriptEntries.ChunkName);
    }

    internal static string EntryChunk(string serviceName) => string.Join('\n',
        "require \"" + ScriptEntries.PreloadModule + "\"",
        "local Service = require \"" + ScriptEntries.ServiceModule + "\"",
        "coroutine.frame.start(Service.CreateService, Service, \"" + serviceName + "\")");

    /// <summary>The per-frame chunk (with "OnServiceUpdate") and the stop chunk (with "OnServiceStop").</summary>
    internal static string ServiceChunk(string serviceName, string operation) => string.Join('\n',
        "local s = require \"Service." + serviceName + "\"",
        "local service = require \"" + ScriptEntries.ServiceModule + "\"",
        "service." + operation + "(s)",
        "if rawget(s, \"" + operation + "\") then",
        "    s:" + operation + "()",
        "end");
}
