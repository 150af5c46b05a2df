namespace Framework.Scripting;

/// <summary>A Lua error raised while the host ran a chunk or called a Lua function; the message holds the Lua traceback.</summary>
public sealed class LuaScriptException(string message) : Exception(message);
