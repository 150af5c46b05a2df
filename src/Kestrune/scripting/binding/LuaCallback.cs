namespace Framework.Scripting;

/// <summary>
/// One native entry of the binding in its two forms: <see cref="Plain"/>, a C function that reads the VM's marker and
/// its id from its own upvalues (called by Lua, behind a Lua wrapper that raises its errors), and <see cref="Direct"/>,
/// which <see cref="LuaTrampoline"/> calls with both already read.
/// </summary>
internal readonly unsafe struct LuaCallback(delegate* unmanaged[Cdecl]<IntPtr, int> plain, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int> direct)
{
    public delegate* unmanaged[Cdecl]<IntPtr, int> Plain { get; } = plain;

    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int> Direct { get; } = direct;
}
