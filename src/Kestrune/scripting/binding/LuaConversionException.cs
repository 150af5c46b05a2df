namespace Framework.Scripting;

/// <summary>A Lua value on the stack that does not convert to the host type asked for.</summary>
internal sealed class LuaConversionException(int stackIndex, string message) : Exception(message)
{
    public int StackIndex { get; } = stackIndex;
}
