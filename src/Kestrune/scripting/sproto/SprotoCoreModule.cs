using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Framework.Scripting;
using Kestrune.Platform.Diagnostics;
using static Framework.Scripting.LuaNative;

namespace Framework.Sproto;

/// <summary>
/// The native Lua module "sproto.core". Its functions are C functions that never raise a Lua error
/// themselves (an error unwinding through managed frames is unsafe): on failure they return false and the
/// message, and a small Lua layer built at open time turns that into <c>error(message, 2)</c>.
/// </summary>
public static unsafe class SprotoCoreModule
{
    public const string ModuleName = "sproto.core";

    private static readonly byte[] SchemaMeta = SprotoField.ZeroTerminated("Kestrune.sproto");
    private static readonly byte[] TypeMeta = SprotoField.ZeroTerminated("Kestrune.sproto.type");
    private static readonly byte[] ContextMeta = SprotoField.ZeroTerminated("Kestrune.sproto.context");
    private static readonly byte[] TypeKey = SprotoField.ZeroTerminated("__type");
    private static readonly byte[] ChunkName = SprotoField.ZeroTerminated("=[sproto.core]");

    private static readonly byte[] Prelude = Encoding.UTF8.GetBytes("""
        local raw = ...
        local error = error
        local function pass(ok, ...)
          if ok == false then error((...), 2) end
          return ok, ...
        end
        local core = {}
        for name, f in pairs(raw) do
          core[name] = function(...) return pass(f(...)) end
        end
        return core
        """);

    private static readonly KeraLua.LuaFunction OpenFunction = Open;

    // Delegates live as long as the process: the VM holds only their function pointers.
    private static readonly (byte[] Name, KeraLua.LuaFunction Function, IntPtr Pointer)[] Functions = Bind(
        ("newproto", NewProto),
        ("deleteproto", DeleteProto),
        ("dumpproto", DumpProto),
        ("querytype", QueryType),
        ("encode", Encode),
        ("decode", Decode),
        ("pack", Pack),
        ("unpack", Unpack),
        ("protocol", Protocol),
        ("saveproto", SaveProto),
        ("loadproto", LoadProto),
        ("default", Default));

    private delegate int Body(IntPtr l, SprotoCoreContext context);

    /// <summary>Makes <c>require "sproto.core"</c> open this module in <paramref name="state"/> (through package.preload).</summary>
    public static void Register(KeraLua.Lua state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Preload(state, ModuleName, OpenFunction);
    }

    /// <summary>The module opener (a lua_CFunction): pushes the module table and returns 1.</summary>
    public static int Open(IntPtr l)
    {
        LuaHandles.EnsureMetatable(l, SchemaMeta);
        LuaHandles.EnsureMetatable(l, TypeMeta);
        LuaHandles.EnsureMetatable(l, ContextMeta);
        lua_createtable(l, 0, Functions.Length);
        var rawIndex = lua_gettop(l);
        LuaHandles.Push(l, new SprotoCoreContext(), ContextMeta);
        foreach (var (name, _, pointer) in Functions)
        {
            lua_pushvalue(l, rawIndex + 1);
            LuaHandles.PushFunction(l, pointer, 1);
            SetField(l, rawIndex, name);
        }

        Pop(l, 1);
        if (LoadPrelude(l) == StatusOk)
        {
            lua_pushvalue(l, rawIndex);
            if (PCall(l, 1, 1, 0) == StatusOk)
            {
                return 1;
            }
        }

        // Only a broken build gets here; the bare functions still work, returning false and a message.
        EngineLog.Error("sproto.core: " + LuaMarshal.ReadString(l, -1));
        lua_settop(l, rawIndex);
        return 1;
    }

    private static void SetField(IntPtr l, int index, byte[] nameZ)
    {
        fixed (byte* name = nameZ)
        {
            lua_setfield(l, index, name);
        }
    }

    private static int LoadPrelude(IntPtr l)
    {
        fixed (byte* chunk = Prelude)
        fixed (byte* name = ChunkName)
        {
            return luaL_loadbufferx(l, chunk, (nuint)Prelude.Length, name, null);
        }
    }

    internal static void Preload(KeraLua.Lua state, string moduleName, KeraLua.LuaFunction opener)
    {
        state.GetGlobal("package");
        state.GetField(-1, "preload");
        state.PushCFunction(opener);
        state.SetField(-2, moduleName);
        state.Pop(2);
    }

    private static int NewProto(IntPtr l) => Run(l, static (l, _) =>
    {
        var schema = SprotoSchema.Load(StringArgument(l, 1, "newproto", "a binary schema"));
        LuaHandles.Push(l, schema, SchemaMeta);
        return 1;
    });

    private static int DeleteProto(IntPtr l) => Run(l, static (l, _) =>
    {
        SchemaArgument(l, "deleteproto");
        LuaHandles.Release(l, 1, SchemaMeta);
        return 0;
    });

    private static int DumpProto(IntPtr l) => Run(l, static (l, _) =>
    {
        LuaMarshal.PushString(l, SchemaArgument(l, "dumpproto").Dump());
        return 1;
    });

    private static int QueryType(IntPtr l) => Run(l, static (l, _) =>
    {
        var schema = SchemaArgument(l, "querytype");
        var name = lua_type(l, 2) == TypeString ? LuaMarshal.ReadString(l, 2)! : throw Argument("querytype", 2, "a type name");
        var type = schema.FindType(name) ?? throw new SprotoException("sproto: type '" + name + "' not found");
        LuaHandles.Push(l, type, TypeMeta);
        return 1;
    });

    private static int Encode(IntPtr l) => Run(l, static (l, context) =>
    {
        var type = TypeArgument(l, "encode");
        if (lua_type(l, 2) != TypeTable)
        {
            throw Argument("encode", 2, "a table");
        }

        LuaMarshal.PushBytes(l, context.Encoder.Encode(l, type, 2).WrittenSpan);
        return 1;
    });

    private static int Decode(IntPtr l) => Run(l, static (l, context) =>
    {
        var type = TypeArgument(l, "decode");
        if (lua_type(l, 2) != TypeString)
        {
            throw Argument("decode", 2, "a string");
        }

        nuint size;
        var pointer = lua_tolstring(l, 2, &size);
        var length = (long)(ulong)size;
        long skip = 0;
        if (lua_type(l, 3) > TypeNil)
        {
            int isInteger;
            skip = lua_tointegerx(l, 3, &isInteger);
            if (isInteger == 0 || skip < 0 || skip > length)
            {
                throw Argument("decode", 3, "an offset inside the message");
            }
        }

        var consumed = context.Decoder.Decode(l, type, pointer + skip, checked((int)(length - skip)));
        lua_pushinteger(l, consumed);
        return 2;
    });

    private static int Pack(IntPtr l) => Run(l, static (l, context) => Transform(l, context, "pack", SprotoPacker.Pack));

    private static int Unpack(IntPtr l) => Run(l, static (l, context) => Transform(l, context, "unpack", SprotoPacker.Unpack));

    private static int Protocol(IntPtr l) => Run(l, static (l, _) =>
    {
        var schema = SchemaArgument(l, "protocol");
        SprotoProtocol? protocol;
        var byTag = lua_type(l, 2) == TypeNumber;
        if (byTag)
        {
            int isInteger;
            var tag = lua_tointegerx(l, 2, &isInteger);
            protocol = isInteger != 0 && tag is >= int.MinValue and <= int.MaxValue ? schema.FindProtocol((int)tag) : null;
        }
        else
        {
            protocol = lua_type(l, 2) == TypeString ? schema.FindProtocol(LuaMarshal.ReadString(l, 2)!) : throw Argument("protocol", 2, "a protocol name or tag");
        }

        if (protocol is null)
        {
            return 0;
        }

        if (byTag)
        {
            LuaMarshal.PushString(l, protocol.Name);
        }
        else
        {
            lua_pushinteger(l, protocol.Tag);
        }

        PushType(l, protocol.Request);
        PushType(l, protocol.Response);
        lua_pushboolean(l, protocol.Confirm ? 1 : 0);
        return 4;
    });

    private static int SaveProto(IntPtr l) => Run(l, static (l, _) =>
    {
        SprotoSchemaSlots.Save(IntegerArgument(l, 2, "saveproto"), SchemaArgument(l, "saveproto"));
        return 0;
    });

    private static int LoadProto(IntPtr l) => Run(l, static (l, _) =>
    {
        LuaHandles.Push(l, SprotoSchemaSlots.Load(IntegerArgument(l, 1, "loadproto")), SchemaMeta);
        return 1;
    });

    // Scalars get their zero value, arrays and maps an empty table, and a nested type a table holding only
    // "__type" = its name (not its own defaults, so a type that contains itself ends).
    private static int Default(IntPtr l) => Run(l, static (l, _) =>
    {
        var type = TypeArgument(l, "default");
        lua_createtable(l, 0, type.Fields.Count);
        foreach (var field in type.Fields)
        {
            if (field.IsArray)
            {
                lua_createtable(l, 0, 0);
            }
            else
            {
                switch (field.Kind)
                {
                    case SprotoFieldKind.Integer when field.DecimalScale > 0:
                    case SprotoFieldKind.Double:
                        lua_pushnumber(l, 0);
                        break;
                    case SprotoFieldKind.Integer:
                        lua_pushinteger(l, 0);
                        break;
                    case SprotoFieldKind.Boolean:
                        lua_pushboolean(l, 0);
                        break;
                    case SprotoFieldKind.String:
                    case SprotoFieldKind.Binary:
                        LuaMarshal.PushBytes(l, ReadOnlySpan<byte>.Empty);
                        break;
                    default:
                        lua_createtable(l, 0, 1);
                        LuaMarshal.PushString(l, field.StructType!.Name);
                        SetField(l, -2, TypeKey);
                        break;
                }
            }

            SetField(l, -2, field.NameZ);
        }

        return 1;
    });

    private static int Transform(IntPtr l, SprotoCoreContext context, string function, Action<ReadOnlySpan<byte>, SprotoBuffer> transform)
    {
        if (lua_type(l, 1) != TypeString)
        {
            throw Argument(function, 1, "a string");
        }

        // Read in place: the string is argument 1, so it stays alive (and Lua never moves it) for the whole call.
        nuint size;
        var pointer = lua_tolstring(l, 1, &size);
        var output = context.PackBuffer;
        output.Clear();
        transform(new ReadOnlySpan<byte>(pointer, checked((int)(ulong)size)), output);
        LuaMarshal.PushBytes(l, output.WrittenSpan);
        return 1;
    }

    private static int Run(IntPtr l, Body body)
    {
        var top = lua_gettop(l);
        string message;
        try
        {
            var context = LuaHandles.Get<SprotoCoreContext>(l, UpvalueIndex(1), ContextMeta)
                ?? throw new SprotoException("sproto.core: module state lost");
            return body(l, context);
        }
        catch (SprotoException e)
        {
            message = e.Message;
        }
        catch (Exception e)
        {
            // Nothing may cross back into the VM as a managed exception; it would take the process down.
            message = "sproto.core: " + e.GetType().Name + ": " + e.Message;
        }

        lua_settop(l, top);
        lua_pushboolean(l, 0);
        LuaMarshal.PushString(l, message);
        return 2;
    }

    private static void PushType(IntPtr l, SprotoType? type)
    {
        if (type is null)
        {
            lua_pushnil(l);
        }
        else
        {
            LuaHandles.Push(l, type, TypeMeta);
        }
    }

    private static SprotoSchema SchemaArgument(IntPtr l, string function) =>
        LuaHandles.Get<SprotoSchema>(l, 1, SchemaMeta) ?? throw Argument(function, 1, "a live sproto object");

    private static SprotoType TypeArgument(IntPtr l, string function) =>
        LuaHandles.Get<SprotoType>(l, 1, TypeMeta) ?? throw Argument(function, 1, "a sproto type");

    private static byte[] StringArgument(IntPtr l, int index, string function, string what) =>
        lua_type(l, index) == TypeString ? LuaMarshal.ReadBytes(l, index)! : throw Argument(function, index, what);

    private static long IntegerArgument(IntPtr l, int index, string function)
    {
        int isInteger;
        var value = lua_tointegerx(l, index, &isInteger);
        return isInteger != 0 && lua_type(l, index) == TypeNumber ? value : throw Argument(function, index, "an integer");
    }

    private static SprotoException Argument(string function, int index, string expected) =>
        new("sproto." + function + ": argument " + index.ToString(CultureInfo.InvariantCulture) + " must be " + expected);

    private static (byte[] Name, KeraLua.LuaFunction Function, IntPtr Pointer)[] Bind(params (string Name, KeraLua.LuaFunction Function)[] functions) =>
        Array.ConvertAll(functions, f => (SprotoField.ZeroTerminated(f.Name), f.Function, Marshal.GetFunctionPointerForDelegate(f.Function)));
}
