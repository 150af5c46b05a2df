using Framework.Scripting;

namespace Framework;

/// <summary>A component that owns a Lua table and hands it to whoever asks, making it on the first request.</summary>
public interface ILuaBinder
{
    LuaTable? GetTable();
}
