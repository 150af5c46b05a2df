namespace Framework.Scripting;

/// <summary>A host function called from Lua: reads its arguments from the stack, pushes its results, returns their count.</summary>
internal delegate int LuaHostFunction(LuaVm vm, IntPtr l);
