namespace Framework.Scripting;

/// <summary>A failure of a script's use of a host member (bad argument, no such overload, write to a read-only member).</summary>
internal sealed class LuaBindingException(string message) : Exception(message);
