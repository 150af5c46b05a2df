using System.Reflection;
using System.Text;
using static Framework.Scripting.LuaNative;

namespace Framework.Scripting;

/// <summary>
/// Chunk loads and protected calls made from managed frames, and the texts their errors become. Chunks load as
/// text only, so precompiled bytecode is refused.
/// </summary>
internal static unsafe class LuaProtected
{
    public static int Load(IntPtr l, ReadOnlySpan<byte> chunk, string chunkName)
    {
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        ReadOnlySpan<byte> textOnly = "t\0"u8;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        fixed (byte* m = textOnly)
            return luaL_loadbufferx(l, c, (nuint)chunk.Length, n, m);
    }

    public static void LoadOrThrow(IntPtr l, ReadOnlySpan<byte> chunk, string chunkName)
    {
        if (Load(l, chunk, chunkName) != StatusOk) throw new LuaScriptException(ErrorText(l, -1));
    }

    /// <summary>A protected call without a message handler; on error the message is popped and thrown.</summary>
    public static void CallOrThrow(IntPtr l, int nargs, int nresults)
    {
        if (PCall(l, nargs, nresults, 0) != StatusOk)
        {
            string message = ErrorText(l, -1);
            Pop(l, 1);
            throw new LuaScriptException(message);
        }
    }

    /// <summary>The error on top as an exception, with the stack put back to <paramref name="top"/>.</summary>
    public static LuaScriptException PopError(IntPtr l, int top)
    {
        string message = ErrorText(l, -1);
        lua_settop(l, top);
        return new LuaScriptException(message);
    }

    public static string ErrorText(IntPtr l, int index) =>
        LuaMarshal.ReadString(l, index) ?? $"(error object is a {LuaMarshal.LuaTypeName(l, index)} value)";

    /// <summary>The Lua error message for a host exception thrown inside a callback.</summary>
    public static string DescribeError(Exception e) => e switch
    {
        LuaBindingException or LuaScriptException => e.Message,
        LuaConversionException c => $"bad argument #{c.StackIndex} ({c.Message})",
        TargetInvocationException { InnerException: { } inner } => DescribeError(inner),
        _ => $"{e.GetType().FullName}: {e.Message}",
    };
}
