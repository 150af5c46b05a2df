using System.Text;
using static Framework.Scripting.LuaNative;

namespace Framework.Scripting;

/// <summary>
/// Conversions between Lua stack values and host values. Integers and floats stay distinct: host integer types
/// push Lua integers, <see cref="float"/> and <see cref="double"/> push Lua floats, and a Lua float reaches an
/// integer parameter only when it has an exact integer value. The generic forms avoid boxing for primitives.
/// </summary>
internal static unsafe class LuaMarshal
{
    private const int StackStringLimit = 512;

    public static void Push<T>(LuaVm vm, IntPtr l, T value)
    {
        if (typeof(T) == typeof(double)) { lua_pushnumber(l, (double)(object)value!); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(l, (float)(object)value!); return; }
        if (typeof(T) == typeof(int)) { lua_pushinteger(l, (int)(object)value!); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(l, (long)(object)value!); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(l, (bool)(object)value! ? 1 : 0); return; }
        if (typeof(T) == typeof(uint)) { lua_pushinteger(l, (uint)(object)value!); return; }
        if (typeof(T) == typeof(short)) { lua_pushinteger(l, (short)(object)value!); return; }
        if (typeof(T) == typeof(ushort)) { lua_pushinteger(l, (ushort)(object)value!); return; }
        if (typeof(T) == typeof(byte)) { lua_pushinteger(l, (byte)(object)value!); return; }
        if (typeof(T) == typeof(sbyte)) { lua_pushinteger(l, (sbyte)(object)value!); return; }
        if (typeof(T) == typeof(ulong)) { lua_pushinteger(l, unchecked((long)(ulong)(object)value!)); return; }
        if (typeof(T) == typeof(string)) { PushString(l, (string?)(object?)value); return; }
        if (LuaInlineValue<T>.Is) { vm.Proxies.PushValue(l, value); return; }
        PushObject(vm, l, value);
    }

    public static void PushObject(LuaVm vm, IntPtr l, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(l); return;
            case string s: PushString(l, s); return;
            case bool b: lua_pushboolean(l, b ? 1 : 0); return;
            case int i: lua_pushinteger(l, i); return;
            case long n: lua_pushinteger(l, n); return;
            case double d: lua_pushnumber(l, d); return;
            case float f: lua_pushnumber(l, f); return;
            case uint u: lua_pushinteger(l, u); return;
            case short s16: lua_pushinteger(l, s16); return;
            case ushort u16: lua_pushinteger(l, u16); return;
            case byte u8: lua_pushinteger(l, u8); return;
            case sbyte s8: lua_pushinteger(l, s8); return;
            case ulong u64: lua_pushinteger(l, unchecked((long)u64)); return;
            case decimal m: lua_pushnumber(l, (double)m); return;
            case char c: PushString(l, c.ToString()); return;
            // Bytes cross as a Lua string both ways, so file contents and binary schemas reach scripts as data.
            case byte[] bytes: PushBytes(l, bytes); return;
            case Enum e: lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case LuaReference r when r.Vm == vm: r.PushSelf(l); return;
            case Delegate d when vm.Delegates.TryGetFunction(d, out LuaFunction? origin): origin!.PushSelf(l); return;
            default: vm.Proxies.PushUserData(l, value); return;
        }
    }

    public static void PushString(IntPtr l, string? s)
    {
        if (s is null) { lua_pushnil(l); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackStringLimit)
        {
            byte* buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            lua_pushlstring(l, buffer, (nuint)n);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    /// <summary>The string at the index, or null when the value is not a string (numbers are not converted in place).</summary>
    public static string? ReadString(IntPtr l, int index)
    {
        if (lua_type(l, index) != TypeString) return null;
        nuint length;
        byte* p = lua_tolstring(l, index, &length);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)length);
    }

    public static byte[]? ReadBytes(IntPtr l, int index)
    {
        if (lua_type(l, index) != TypeString) return null;
        nuint length;
        byte* p = lua_tolstring(l, index, &length);
        return new ReadOnlySpan<byte>(p, (int)length).ToArray();
    }

    public static T To<T>(LuaVm vm, IntPtr l, int index)
    {
        if (typeof(T) == typeof(double)) return (T)(object)ToDouble(l, index);
        if (typeof(T) == typeof(float)) return (T)(object)(float)ToDouble(l, index);
        if (typeof(T) == typeof(int)) return (T)(object)checked((int)ToInteger(l, index));
        if (typeof(T) == typeof(long)) return (T)(object)ToInteger(l, index);
        if (typeof(T) == typeof(bool)) return (T)(object)ToBool(l, index);
        if (typeof(T) == typeof(string)) return (T)(object?)ToStringValue(l, index)!;
        if (LuaInlineValue<T>.Is && vm.Proxies.TryReadValue(l, index, out T value)) return value;
        return (T)ToObject(vm, l, index, typeof(T))!;
    }

    // Numbers are read in one call that also says whether the value was one; like Lua's own functions, a parameter
    // of a number type also takes a string that reads as a number.
    public static double ToDouble(IntPtr l, int index)
    {
        int ok;
        double d = lua_tonumberx(l, index, &ok);
        if (ok == 0) throw Expected(l, index, "number");
        return d;
    }

    public static long ToInteger(IntPtr l, int index)
    {
        int ok;
        long n = lua_tointegerx(l, index, &ok);
        if (ok != 0) return n;
        lua_tonumberx(l, index, &ok);
        if (ok != 0) throw new LuaConversionException(index, "number has no integer representation");
        throw Expected(l, index, "number");
    }

    public static bool ToBool(IntPtr l, int index)
    {
        int type = lua_type(l, index);
        if (type == TypeBoolean) return lua_toboolean(l, index) != 0;
        if (type <= TypeNil) return false;
        throw Expected(l, index, "boolean");
    }

    private static string? ToStringValue(IntPtr l, int index)
    {
        int type = lua_type(l, index);
        if (type <= TypeNil) return null;
        if (type == TypeString) return ReadString(l, index);
        if (type == TypeNumber) return FormatNumber(l, index);
        throw Expected(l, index, "string");
    }

    private static string FormatNumber(IntPtr l, int index) =>
        lua_isinteger(l, index) != 0
            ? lua_tointegerx(l, index, null).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : lua_tonumberx(l, index, null).ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The value converted to the target type; <see cref="object"/> gives the value's natural host form.</summary>
    public static object? ToObject(LuaVm vm, IntPtr l, int index, Type target)
    {
        int type = lua_type(l, index);
        Type? underlying = Nullable.GetUnderlyingType(target);
        if (underlying is not null)
        {
            if (type <= TypeNil) return null;
            target = underlying;
        }
        switch (type)
        {
            case TypeNone:
            case TypeNil:
                if (target.IsValueType && target != typeof(void)) throw Expected(l, index, TypeName(target));
                return null;
            case TypeBoolean:
                if (target == typeof(bool) || target == typeof(object)) return lua_toboolean(l, index) != 0;
                break;
            case TypeNumber:
                return NumberTo(l, index, target);
            case TypeString:
                if (target == typeof(string) || target == typeof(object)) return ReadString(l, index);
                if (target.IsEnum) return ParseEnum(l, index, target);
                if (target == typeof(char)) { string s = ReadString(l, index)!; if (s.Length == 1) return s[0]; }
                if (target == typeof(byte[])) return ReadBytes(l, index);
                if (IsNumericString(l, index, Nullable.GetUnderlyingType(target) ?? target)) return NumberTo(l, index, target);
                break;
            case TypeTable:
                if (vm.Proxies.TryGetProxyType(l, index, out Type? proxied) && (target == typeof(Type) || target == typeof(object))) return proxied;
                if (target == typeof(LuaTable) || target == typeof(object)) return new LuaTable(vm, vm.References.Add(l, index));
                if (target.IsArray) return TableToArray(vm, l, index, target.GetElementType()!);
                break;
            case TypeFunction:
                if (target == typeof(LuaFunction) || target == typeof(object)) return new LuaFunction(vm, vm.References.Add(l, index));
                if (typeof(Delegate).IsAssignableFrom(target) && target != typeof(Delegate) && target != typeof(MulticastDelegate))
                    return vm.Delegates.Get(l, index, target);
                break;
            case TypeUserData:
                if (vm.Proxies.TryGetObject(l, index, out object? o))
                {
                    if (o is null || target.IsInstanceOfType(o)) return o;
                    throw Expected(l, index, TypeName(target));
                }
                break;
        }
        throw Expected(l, index, TypeName(target));
    }

    /// <summary>How well the value fits the type: 0 not at all, 1 by conversion, 2 exactly.</summary>
    public static int Fit(LuaVm vm, IntPtr l, int index, Type target)
    {
        int type = lua_type(l, index);
        Type? underlying = Nullable.GetUnderlyingType(target);
        if (underlying is not null)
        {
            if (type <= TypeNil) return 2;
            target = underlying;
        }
        if (target == typeof(object)) return 1;
        switch (type)
        {
            case TypeNone:
            case TypeNil:
                return target.IsValueType ? 0 : 1;
            case TypeBoolean:
                return target == typeof(bool) ? 2 : 0;
            case TypeNumber:
                bool isInteger = lua_isinteger(l, index) != 0;
                if (IsIntegerType(target) || target.IsEnum)
                    return isInteger ? 2 : (Math.Floor(lua_tonumberx(l, index, null)) == lua_tonumberx(l, index, null) ? 1 : 0);
                if (target == typeof(double) || target == typeof(float) || target == typeof(decimal)) return isInteger ? 1 : 2;
                return target == typeof(string) ? 1 : 0;
            case TypeString:
                if (target == typeof(string)) return 2;
                if (target.IsEnum || target == typeof(byte[])) return 1;
                return IsNumericString(l, index, target) ? 1 : 0;
            case TypeTable:
                if (vm.Proxies.TryGetProxyType(l, index, out _)) return target == typeof(Type) ? 2 : 0;
                if (target == typeof(LuaTable)) return 2;
                return target.IsArray ? 1 : 0;
            case TypeFunction:
                if (target == typeof(LuaFunction)) return 2;
                return typeof(Delegate).IsAssignableFrom(target) && target != typeof(Delegate) && target != typeof(MulticastDelegate) ? 2 : 0;
            case TypeUserData:
                if (!vm.Proxies.TryGetObject(l, index, out object? o) || o is null) return 0;
                if (o.GetType() == target) return 2;
                return target.IsInstanceOfType(o) ? 1 : 0;
            default:
                return 0;
        }
    }

    private static bool IsNumericString(IntPtr l, int index, Type target)
    {
        int ok;
        if (IsIntegerType(target)) lua_tointegerx(l, index, &ok);
        else if (target == typeof(double) || target == typeof(float) || target == typeof(decimal)) lua_tonumberx(l, index, &ok);
        else ok = 0;
        return ok != 0;
    }

    public static bool IsIntegerType(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong);

    private static object NumberTo(IntPtr l, int index, Type target)
    {
        bool isInteger = lua_isinteger(l, index) != 0;
        if (target == typeof(object)) return isInteger ? (object)lua_tointegerx(l, index, null) : (object)lua_tonumberx(l, index, null);
        if (target == typeof(double)) return lua_tonumberx(l, index, null);
        if (target == typeof(float)) return (float)lua_tonumberx(l, index, null);
        if (target == typeof(decimal)) return (decimal)lua_tonumberx(l, index, null);
        if (target == typeof(string)) return FormatNumber(l, index);
        if (IsIntegerType(target) || target.IsEnum)
        {
            long n = ToInteger(l, index);
            Type numeric = target.IsEnum ? Enum.GetUnderlyingType(target) : target;
            object converted = Convert.ChangeType(n, numeric, System.Globalization.CultureInfo.InvariantCulture);
            return target.IsEnum ? Enum.ToObject(target, converted) : converted;
        }
        throw Expected(l, index, TypeName(target));
    }

    private static object ParseEnum(IntPtr l, int index, Type target)
    {
        string name = ReadString(l, index)!;
        if (Enum.TryParse(target, name, ignoreCase: false, out object? value)) return value!;
        throw new LuaConversionException(index, $"'{name}' is not a value of {TypeName(target)}");
    }

    private static Array TableToArray(LuaVm vm, IntPtr l, int index, Type element)
    {
        index = lua_absindex(l, index);
        int length = (int)lua_rawlen(l, index);
        Array array = Array.CreateInstance(element, length);
        for (int i = 0; i < length; i++)
        {
            lua_rawgeti(l, index, i + 1);
            try { array.SetValue(ToObject(vm, l, -1, element), i); }
            finally { Pop(l, 1); }
        }
        return array;
    }

    public static LuaConversionException Expected(IntPtr l, int index, string expected) =>
        new(index, $"{expected} expected, got {LuaTypeName(l, index)}");

    // A missing argument reads as nil: whether a call sees "none" or nil past its last argument depends on how its
    // callback is reached (a fixed-arity Lua wrapper passes nils), and scripts should get one message for both.
    public static string LuaTypeName(IntPtr l, int index) => lua_type(l, index) switch
    {
        TypeNone or TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeLightUserData => "light userdata",
        TypeNumber => lua_isinteger(l, index) != 0 ? "integer" : "number",
        TypeString => "string",
        TypeTable => "table",
        TypeFunction => "function",
        TypeUserData => "userdata",
        _ => "thread",
    };

    public static string TypeName(Type t) => t.FullName ?? t.Name;
}
