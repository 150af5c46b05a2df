using System.Buffers.Binary;
using System.Globalization;
using static Framework.Scripting.LuaNative;

namespace Framework.Sproto;

/// <summary>
/// Decodes a message into a new Lua table. The message is read in place inside the VM, and strings are pushed
/// straight from it: the Lua string stays on the stack for the whole call, and Lua never moves a string.
/// </summary>
internal sealed unsafe class SprotoLuaDecoder
{
    private byte* _source;

    /// <summary>Decodes the <paramref name="length"/> bytes at <paramref name="source"/> (inside a Lua string on the stack), pushes the table and returns the bytes the message took.</summary>
    public int Decode(IntPtr l, SprotoType type, byte* source, int length)
    {
        _source = source;
        try
        {
            return DecodeStruct(l, type, new ReadOnlySpan<byte>(source, length), 0, 0);
        }
        finally
        {
            _source = null;
        }
    }

    private int DecodeStruct(IntPtr l, SprotoType type, ReadOnlySpan<byte> message, int origin, int depth)
    {
        if (depth >= SprotoLuaEncoder.MaxDepth)
        {
            throw new SprotoException("sproto decode: messages nested more than " + SprotoLuaEncoder.MaxDepth.ToString(CultureInfo.InvariantCulture) + " deep in type " + type.Name);
        }

        if (lua_checkstack(l, 6) == 0)
        {
            throw new SprotoException("sproto decode: Lua stack exhausted");
        }

        lua_createtable(l, 0, type.Fields.Count);
        var reader = new SprotoStructReader(message);
        while (reader.MoveNext())
        {
            var field = type.FieldByTag(reader.Tag);
            if (field is null)
            {
                continue;
            }

            if (field.IsArray)
            {
                RequireData(type, field, reader.HasData);
                DecodeArray(l, type, field, reader.Data, origin + reader.DataOffset, depth);
            }
            else
            {
                DecodeValue(l, type, field, ref reader, origin, depth);
            }

            fixed (byte* key = field.NameZ)
            {
                lua_setfield(l, -2, key);
            }
        }

        return reader.Consumed;
    }

    private void DecodeValue(IntPtr l, SprotoType type, SprotoField field, ref SprotoStructReader reader, int origin, int depth)
    {
        switch (field.Kind)
        {
            case SprotoFieldKind.Integer:
                PushInteger(l, field, reader.HasData ? ReadInteger(type, field, reader.Data) : reader.Value);
                break;
            case SprotoFieldKind.Boolean:
                if (reader.HasData)
                {
                    throw Mismatch(type, field);
                }

                lua_pushboolean(l, reader.Value != 0 ? 1 : 0);
                break;
            case SprotoFieldKind.Double:
                RequireData(type, field, reader.HasData);
                if (reader.DataLength != 8)
                {
                    throw Mismatch(type, field);
                }

                lua_pushnumber(l, BinaryPrimitives.ReadDoubleLittleEndian(reader.Data));
                break;
            case SprotoFieldKind.String:
            case SprotoFieldKind.Binary:
                RequireData(type, field, reader.HasData);
                PushString(l, origin + reader.DataOffset, reader.DataLength);
                break;
            default:
                RequireData(type, field, reader.HasData);
                DecodeNested(l, type, field, reader.Data, origin + reader.DataOffset, depth);
                break;
        }
    }

    private void DecodeArray(IntPtr l, SprotoType type, SprotoField field, ReadOnlySpan<byte> data, int origin, int depth)
    {
        switch (field.Kind)
        {
            case SprotoFieldKind.Integer:
                DecodeNumberArray(l, type, field, data, integer: true);
                return;
            case SprotoFieldKind.Double:
                DecodeNumberArray(l, type, field, data, integer: false);
                return;
            case SprotoFieldKind.Boolean:
                lua_createtable(l, data.Length, 0);
                for (var i = 0; i < data.Length; i++)
                {
                    lua_pushboolean(l, data[i] != 0 ? 1 : 0);
                    lua_rawseti(l, -2, i + 1);
                }

                return;
        }

        lua_createtable(l, field.IsMap ? 0 : 4, field.IsMap ? 4 : 0);
        var position = 0;
        long n = 0;
        while (position < data.Length)
        {
            var length = SprotoStructReader.ReadBlock(data, ref position, out var offset);
            n++;
            if (field.Kind is SprotoFieldKind.String or SprotoFieldKind.Binary)
            {
                PushString(l, origin + offset, length);
                lua_rawseti(l, -2, n);
                continue;
            }

            DecodeNested(l, type, field, data.Slice(offset, length), origin + offset, depth);
            if (!field.IsMap)
            {
                lua_rawseti(l, -2, n);
                continue;
            }

            if (GetField(l, -1, field.KeyField!.NameZ) == TypeNil)
            {
                throw new SprotoException("sproto decode: an entry of map '" + type.Name + "." + field.Name + "' has no key '" + field.KeyField.Name + "'");
            }

            // Stack: map, element, key. A two-field map keeps the element's value; a keyed map the element itself.
            if (field.ValueField is { } value)
            {
                GetField(l, -2, value.NameZ);
            }
            else
            {
                lua_pushvalue(l, -2);
            }

            lua_rawset(l, -4);
            Pop(l, 1);
        }
    }

    // A nested struct fills its whole block: bytes left behind it mean the message is not what the schema says.
    private void DecodeNested(IntPtr l, SprotoType type, SprotoField field, ReadOnlySpan<byte> block, int origin, int depth)
    {
        var consumed = DecodeStruct(l, field.StructType!, block, origin, depth + 1);
        if (consumed != block.Length)
        {
            throw new SprotoException("sproto decode: field '" + type.Name + "." + field.Name + "' holds " + (block.Length - consumed).ToString(CultureInfo.InvariantCulture) + " bytes after its struct");
        }
    }

    private static void DecodeNumberArray(IntPtr l, SprotoType type, SprotoField field, ReadOnlySpan<byte> data, bool integer)
    {
        if (data.Length == 0)
        {
            lua_createtable(l, 0, 0);
            return;
        }

        int width = data[0];
        var valid = integer ? width is 4 or 8 : width == 8;
        if (!valid || (data.Length - 1) % width != 0)
        {
            throw Mismatch(type, field);
        }

        var count = (data.Length - 1) / width;
        lua_createtable(l, count, 0);
        for (var i = 0; i < count; i++)
        {
            var element = data.Slice(1 + (i * width), width);
            if (integer)
            {
                PushInteger(l, field, width == 4 ? BinaryPrimitives.ReadInt32LittleEndian(element) : BinaryPrimitives.ReadInt64LittleEndian(element));
            }
            else
            {
                lua_pushnumber(l, BinaryPrimitives.ReadDoubleLittleEndian(element));
            }

            lua_rawseti(l, -2, i + 1);
        }
    }

    private static void PushInteger(IntPtr l, SprotoField field, long value)
    {
        if (field.DecimalScale > 0)
        {
            lua_pushnumber(l, (double)value / field.DecimalScale);
        }
        else
        {
            lua_pushinteger(l, value);
        }
    }

    private void PushString(IntPtr l, int offset, int length) =>
        lua_pushlstring(l, _source + offset, (nuint)length);

    private static int GetField(IntPtr l, int index, byte[] nameZ)
    {
        fixed (byte* key = nameZ)
        {
            return lua_getfield(l, index, key);
        }
    }

    private static long ReadInteger(SprotoType type, SprotoField field, ReadOnlySpan<byte> data) =>
        data.Length is 4 or 8 ? SprotoStructReader.ReadDataInteger(data) : throw Mismatch(type, field);

    private static void RequireData(SprotoType type, SprotoField field, bool hasData)
    {
        if (!hasData)
        {
            throw Mismatch(type, field);
        }
    }

    private static SprotoException Mismatch(SprotoType type, SprotoField field) =>
        new("sproto decode: field '" + type.Name + "." + field.Name + "' does not hold a valid " + (field.IsArray ? "array" : field.Kind.ToString().ToLowerInvariant()));
}
