using System.Globalization;
using Framework.Scripting;
using static Framework.Scripting.LuaNative;

namespace Framework.Sproto;

/// <summary>
/// Encodes a Lua table by a message type. Fields are read raw (metatables are not consulted), arrays run
/// from index 1 to the first nil, as ipairs does. One encoder per VM: it reuses its buffers.
/// </summary>
internal sealed unsafe class SprotoLuaEncoder
{
    internal const int MaxDepth = 64;

    private readonly SprotoBuffer _buffer = new(1024);
    private readonly List<long> _integers = new();

    /// <summary>Encodes the table at <paramref name="tableIndex"/> (absolute) and leaves the bytes in the returned buffer.</summary>
    public SprotoBuffer Encode(IntPtr l, SprotoType type, int tableIndex)
    {
        _buffer.Clear();
        EncodeStruct(l, type, tableIndex, 0);
        return _buffer;
    }

    private void EncodeStruct(IntPtr l, SprotoType type, int tableIndex, int depth)
    {
        if (depth >= MaxDepth)
        {
            throw new SprotoException("sproto encode: type " + type.Name + " nested more than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " deep (a table that contains itself?)");
        }

        if (lua_checkstack(l, 4) == 0)
        {
            throw new SprotoException("sproto encode: Lua stack exhausted");
        }

        var writer = new SprotoStructWriter(_buffer, type.Fields.Count);
        var fields = type.Fields;
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            LuaMarshal.PushBytes(l, field.NameUtf8);
            var valueType = lua_rawget(l, tableIndex);
            if (valueType != TypeNil)
            {
                var valueIndex = lua_gettop(l);
                if (field.IsArray)
                {
                    EncodeArray(l, type, field, ref writer, valueType, valueIndex, depth);
                }
                else
                {
                    EncodeValue(l, type, field, ref writer, valueType, valueIndex, depth);
                }
            }

            Pop(l, 1);
        }

        writer.End();
    }

    private void EncodeValue(IntPtr l, SprotoType type, SprotoField field, ref SprotoStructWriter writer, int valueType, int index, int depth)
    {
        switch (field.Kind)
        {
            case SprotoFieldKind.Integer:
                writer.WriteInteger(field.Tag, ToInteger(l, type, field, valueType, index, 0));
                break;
            case SprotoFieldKind.Boolean:
                writer.WriteBoolean(field.Tag, ToBoolean(l, type, field, valueType, index, 0));
                break;
            case SprotoFieldKind.Double:
                writer.WriteDouble(field.Tag, ToDouble(l, type, field, valueType, index, 0));
                break;
            case SprotoFieldKind.String:
            case SprotoFieldKind.Binary:
                {
                    var mark = writer.BeginData(field.Tag);
                    AppendString(l, type, field, valueType, index, 0);
                    _buffer.EndBlock(mark);
                    break;
                }

            default:
                {
                    RequireTable(type, field, valueType, 0);
                    var mark = writer.BeginData(field.Tag);
                    EncodeStruct(l, field.StructType!, index, depth + 1);
                    _buffer.EndBlock(mark);
                    break;
                }
        }
    }

    private void EncodeArray(IntPtr l, SprotoType type, SprotoField field, ref SprotoStructWriter writer, int valueType, int index, int depth)
    {
        RequireTable(type, field, valueType, 0);
        var mark = writer.BeginData(field.Tag);
        if (field.IsMap)
        {
            EncodeMap(l, type, field, index, depth);
            _buffer.EndBlock(mark);
            return;
        }

        switch (field.Kind)
        {
            case SprotoFieldKind.Integer:
                EncodeIntegerArray(l, type, field, index);
                break;
            case SprotoFieldKind.Double:
                {
                    var widthWritten = false;
                    for (long n = 1; ; n++)
                    {
                        var elementType = lua_rawgeti(l, index, n);
                        if (elementType == TypeNil)
                        {
                            Pop(l, 1);
                            break;
                        }

                        if (!widthWritten)
                        {
                            _buffer.WriteByte(8);
                            widthWritten = true;
                        }

                        _buffer.WriteDouble(ToDouble(l, type, field, elementType, index + 1, n));
                        Pop(l, 1);
                    }

                    break;
                }

            default:
                for (long n = 1; ; n++)
                {
                    var elementType = lua_rawgeti(l, index, n);
                    if (elementType == TypeNil)
                    {
                        Pop(l, 1);
                        break;
                    }

                    EncodeElement(l, type, field, elementType, index + 1, n, depth);
                    Pop(l, 1);
                }

                break;
        }

        _buffer.EndBlock(mark);
    }

    private void EncodeElement(IntPtr l, SprotoType type, SprotoField field, int elementType, int elementIndex, long n, int depth)
    {
        switch (field.Kind)
        {
            case SprotoFieldKind.Boolean:
                _buffer.WriteByte(ToBoolean(l, type, field, elementType, elementIndex, n) ? (byte)1 : (byte)0);
                break;
            case SprotoFieldKind.String:
            case SprotoFieldKind.Binary:
                {
                    var block = _buffer.BeginBlock();
                    AppendString(l, type, field, elementType, elementIndex, n);
                    _buffer.EndBlock(block);
                    break;
                }

            default:
                {
                    RequireTable(type, field, elementType, n);
                    var block = _buffer.BeginBlock();
                    EncodeStruct(l, field.StructType!, elementIndex, depth + 1);
                    _buffer.EndBlock(block);
                    break;
                }
        }
    }

    // Every integer of an array has the same width, so all are read before the first is written.
    private void EncodeIntegerArray(IntPtr l, SprotoType type, SprotoField field, int index)
    {
        _integers.Clear();
        var wide = false;
        for (long n = 1; ; n++)
        {
            var elementType = lua_rawgeti(l, index, n);
            if (elementType == TypeNil)
            {
                Pop(l, 1);
                break;
            }

            var value = ToInteger(l, type, field, elementType, index + 1, n);
            wide |= value is < int.MinValue or > int.MaxValue;
            _integers.Add(value);
            Pop(l, 1);
        }

        if (_integers.Count == 0)
        {
            return;
        }

        _buffer.WriteByte(wide ? (byte)8 : (byte)4);
        foreach (var value in _integers)
        {
            if (wide)
            {
                _buffer.WriteInt64(value);
            }
            else
            {
                _buffer.WriteInt32((int)value);
            }
        }
    }

    // A keyed map is written as the array of its values, in the table's own order; decoding keys them again.
    // A two-field map writes each pair as one element: the key in the first field, the value in the second.
    private void EncodeMap(IntPtr l, SprotoType type, SprotoField field, int index, int depth)
    {
        lua_pushnil(l);
        while (lua_next(l, index) != 0)
        {
            // Stack: key, value. Back to the key after each entry, for lua_next.
            var valueIndex = lua_gettop(l);
            var elementIndex = valueIndex;
            if (field.ValueField is { } value)
            {
                lua_createtable(l, 0, 2);
                elementIndex = lua_gettop(l);
                lua_pushvalue(l, valueIndex - 1);
                SetField(l, elementIndex, field.KeyField!.NameZ);
                lua_pushvalue(l, valueIndex);
                SetField(l, elementIndex, value.NameZ);
            }
            else
            {
                RequireTable(type, field, lua_type(l, valueIndex), 0);
            }

            var block = _buffer.BeginBlock();
            EncodeStruct(l, field.StructType!, elementIndex, depth + 1);
            _buffer.EndBlock(block);
            lua_settop(l, valueIndex - 1);
        }
    }

    private static void SetField(IntPtr l, int index, byte[] nameZ)
    {
        fixed (byte* name = nameZ)
        {
            lua_setfield(l, index, name);
        }
    }

    private void AppendString(IntPtr l, SprotoType type, SprotoField field, int valueType, int index, long n)
    {
        // A number is refused like any other non-string: turning it into text would hide a wrong field.
        if (valueType is not TypeString)
        {
            throw WrongType(type, field, n, "a string", valueType);
        }

        nuint length;
        var pointer = lua_tolstring(l, index, &length);
        if ((ulong)length > int.MaxValue)
        {
            throw new SprotoException("sproto encode: " + FieldPath(type, field, n) + " is too long");
        }

        _buffer.Write(new ReadOnlySpan<byte>(pointer, (int)length));
    }

    private static long ToInteger(IntPtr l, SprotoType type, SprotoField field, int valueType, int index, long n)
    {
        if (valueType != TypeNumber)
        {
            throw WrongType(type, field, n, "an integer", valueType);
        }

        if (field.DecimalScale > 0)
        {
            if (lua_isinteger(l, index) != 0)
            {
                var whole = lua_tointegerx(l, index, null);
                try
                {
                    return checked(whole * field.DecimalScale);
                }
                catch (OverflowException)
                {
                    throw OutOfRange(type, field, n);
                }
            }

            var scaled = Math.Round(lua_tonumberx(l, index, null) * field.DecimalScale, MidpointRounding.AwayFromZero);
            return scaled is >= -9.2233720368547758E18 and < 9.2233720368547758E18 ? (long)scaled : throw OutOfRange(type, field, n);
        }

        int isInteger;
        var value = lua_tointegerx(l, index, &isInteger);
        if (isInteger == 0)
        {
            throw new SprotoException("sproto encode: " + FieldPath(type, field, n) + " expects an integer, got " + lua_tonumberx(l, index, null).ToString("R", CultureInfo.InvariantCulture));
        }

        return value;
    }

    private static double ToDouble(IntPtr l, SprotoType type, SprotoField field, int valueType, int index, long n) =>
        valueType == TypeNumber ? lua_tonumberx(l, index, null) : throw WrongType(type, field, n, "a number", valueType);

    private static bool ToBoolean(IntPtr l, SprotoType type, SprotoField field, int valueType, int index, long n) =>
        valueType == TypeBoolean ? lua_toboolean(l, index) != 0 : throw WrongType(type, field, n, "a boolean", valueType);

    private static void RequireTable(SprotoType type, SprotoField field, int valueType, long n)
    {
        if (valueType != TypeTable)
        {
            throw WrongType(type, field, n, "a table", valueType);
        }
    }

    private static SprotoException WrongType(SprotoType type, SprotoField field, long n, string expected, int actual) =>
        new("sproto encode: " + FieldPath(type, field, n) + " expects " + expected + ", got " + TypeName(actual));

    // Both kinds of userdata read as "userdata", and integers as "number", as Lua's own type() says.
    private static string TypeName(int type) => type switch
    {
        TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeLightUserData or TypeUserData => "userdata",
        TypeNumber => "number",
        TypeString => "string",
        TypeTable => "table",
        TypeFunction => "function",
        TypeThread => "thread",
        _ => "no value",
    };

    private static SprotoException OutOfRange(SprotoType type, SprotoField field, long n) =>
        new("sproto encode: " + FieldPath(type, field, n) + " is out of the 64-bit range");

    private static string FieldPath(SprotoType type, SprotoField field, long n) =>
        "field '" + type.Name + "." + field.Name + (n > 0 ? "[" + n.ToString(CultureInfo.InvariantCulture) + "]" : string.Empty) + "'";
}
