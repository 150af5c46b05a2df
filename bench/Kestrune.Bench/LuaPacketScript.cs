using Framework.Scripting;

namespace Kestrune.Bench;

/// <summary>A Lua VM with a "Network.OnResponse" that counts the packets it gets and their bytes, as a game's would touch them.</summary>
internal sealed class LuaPacketScript : IDisposable
{
    private readonly LuaVm _lua = new();
    private readonly LuaFunction _onResponse;

    public LuaPacketScript()
    {
        _lua.DoString("Network = { count = 0, bytes = 0 }\nfunction Network.OnResponse(packet) Network.count = Network.count + 1 Network.bytes = Network.bytes + #packet end", "chunk");
        _onResponse = _lua.GetFunction("Network.OnResponse")!;
    }

    /// <summary>The packets the script has counted.</summary>
    public long Count => _lua.GetInPath<long>("Network.count");

    public void Call(byte[] packet) => _onResponse.Call(packet);

    public void Dispose() => _lua.Dispose();
}
