/*
 * Writes a Lua table as protobuf bytes, driven by the descriptor: each field of the type is looked
 * up in the table by name, so table keys that match no field are ignored. WriteMessage picks the
 * singular, repeated or map path; these meet in WriteValue, which writes a payload without its tag
 * and calls WriteMessage again for submessages. Length-delimited parts other than strings are
 * built in a temporary stream first, because their length precedes them. The Lua stack holds the
 * value being written, and each step pops what it pushed. A value of the wrong type throws a
 * LuaException naming the field.
 */
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Engine.Lua.Pb;

/// <summary>Encodes a Lua table as a message of a loaded type, fields in field-number order.</summary>
internal static class PbEncoder
{
    private const int MaxDepth = 100;

    public static byte[] Encode(LuaState lua, int index, MessageDescriptor type)
    {
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        // The index is made absolute because the pushes below would shift a relative one.
        WriteMessage(lua, lua.AbsIndex(index), type, o, 0);
        // CodedOutputStream buffers, so without the flush the array would lack the tail of the
        // message.
        o.Flush();
        return ms.ToArray();
    }

    private static void WriteMessage(LuaState lua, int t, MessageDescriptor type, CodedOutputStream o, int depth)
    {
        if (depth > MaxDepth) throw new LuaException("pb.encode: message nesting is too deep");
        // One level uses at most six slots here: the field's value, a map's key and value, their
        // two copies, and the copy made for a string. Nested messages reserve their own.
        if (!lua.CheckStack(8)) throw new LuaException("pb.encode: stack overflow");
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            lua.RawGetField(t, field.Name);
            int v = lua.Top;
            if (!lua.IsNil(v))
            {
                if (field.IsMap) WriteMap(lua, v, field, o, depth);
                else if (field.IsRepeated) WriteRepeated(lua, v, field, o, depth);
                else if (field.HasPresence || !IsDefault(lua, v, field)) WriteField(lua, v, field, o, depth);
            }
            lua.Pop(1);
        }
    }

    private static void WriteRepeated(LuaState lua, int v, FieldDescriptor field, CodedOutputStream o, int depth)
    {
        if (lua.TypeOf(v) != LuaType.Table) throw Error(field, "table expected, got " + lua.TypeName(v));
        // Elements 1 to the table's length are sent; other keys are ignored.
        int n = lua.ObjLen(v);
        if (field.IsPacked && IsPackable(field.FieldType))
        {
            // An empty list leaves no trace in the output, not even a tag with length 0.
            if (n == 0) return;
            using var ms = new MemoryStream();
            var packed = new CodedOutputStream(ms);
            for (int i = 1; i <= n; i++)
            {
                lua.RawGetI(v, i);
                WriteValue(lua, lua.Top, field, packed, depth);
                lua.Pop(1);
            }
            packed.Flush();
            // Packed elements share one tag and length: {3, 150} in an int32 field numbered 4
            // becomes 22 03 03 96 01.
            o.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            // GetBuffer may return an array longer than what was written, hence the explicit
            // length.
            o.WriteBytes(ByteString.CopyFrom(ms.GetBuffer(), 0, (int)ms.Length));
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            lua.RawGetI(v, i);
            WriteField(lua, lua.Top, field, o, depth);
            lua.Pop(1);
        }
    }

    private static void WriteMap(LuaState lua, int v, FieldDescriptor field, CodedOutputStream o, int depth)
    {
        if (lua.TypeOf(v) != LuaType.Table) throw Error(field, "table expected, got " + lua.TypeName(v));
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        // Nil asks Next for the first pair. Entries come out in Lua's traversal order, which is
        // unspecified, so equal maps may encode to different bytes.
        lua.PushNil();
        while (lua.Next(v))
        {
            // Copies, so that converting a number key to text does not disturb the traversal.
            lua.PushValue(-2);
            // The stack now holds key, value, key copy, value copy. Popping three afterwards
            // leaves the original key, which Next needs to find the following pair.
            lua.PushValue(-2);
            using var ms = new MemoryStream();
            var entry = new CodedOutputStream(ms);
            // Key and value are both written even at their defaults, without the IsDefault test.
            WriteField(lua, lua.Top - 1, keyField, entry, depth);
            WriteField(lua, lua.Top, valueField, entry, depth);
            entry.Flush();
            o.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(ms.GetBuffer(), 0, (int)ms.Length));
            lua.Pop(3);
        }
    }

    private static void WriteField(LuaState lua, int v, FieldDescriptor field, CodedOutputStream o, int depth)
    {
        o.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteValue(lua, v, field, o, depth);
    }

    /// <summary>
    /// Writes no tag, which lets packed elements use it too. The payload must agree with
    /// WireTypeOf, since WriteField has already announced that wire type.
    /// </summary>
    private static void WriteValue(LuaState lua, int v, FieldDescriptor field, CodedOutputStream o, int depth)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: o.WriteDouble(Number(lua, v, field)); break;
            case FieldType.Float: o.WriteFloat((float)Number(lua, v, field)); break;
            case FieldType.Int64: o.WriteInt64(Int64(lua, v, field)); break;
            case FieldType.SInt64: o.WriteSInt64(Int64(lua, v, field)); break;
            case FieldType.SFixed64: o.WriteSFixed64(Int64(lua, v, field)); break;
            case FieldType.UInt64: o.WriteUInt64(UInt64(lua, v, field)); break;
            case FieldType.Fixed64: o.WriteFixed64(UInt64(lua, v, field)); break;
            // The limits handed to Saturate are those of the target type, applied before the cast.
            case FieldType.Int32: o.WriteInt32((int)LuaArg.Saturate(Number(lua, v, field), int.MinValue, int.MaxValue)); break;
            case FieldType.SInt32: o.WriteSInt32((int)LuaArg.Saturate(Number(lua, v, field), int.MinValue, int.MaxValue)); break;
            case FieldType.SFixed32: o.WriteSFixed32((int)LuaArg.Saturate(Number(lua, v, field), int.MinValue, int.MaxValue)); break;
            case FieldType.UInt32: o.WriteUInt32((uint)LuaArg.Saturate(Number(lua, v, field), 0, uint.MaxValue)); break;
            case FieldType.Fixed32: o.WriteFixed32((uint)LuaArg.Saturate(Number(lua, v, field), 0, uint.MaxValue)); break;
            case FieldType.Bool: o.WriteBool(lua.ToBoolean(v)); break;
            case FieldType.Enum: o.WriteEnum(EnumNumber(lua, v, field)); break;
            case FieldType.String:
            case FieldType.Bytes:
                if (lua.TypeOf(v) is not (LuaType.String or LuaType.Number)) throw Error(field, "string expected, got " + lua.TypeName(v));
                // Conversion to text happens on a copy, so that slot v keeps its number.
                lua.PushValue(v);
                o.WriteBytes(ByteString.CopyFrom(lua.ToByteSpanOrText(-1)));
                lua.Pop(1);
                break;
            case FieldType.Message:
                if (lua.TypeOf(v) != LuaType.Table) throw Error(field, "table expected, got " + lua.TypeName(v));
                using (var ms = new MemoryStream())
                {
                    var sub = new CodedOutputStream(ms);
                    WriteMessage(lua, v, field.MessageType, sub, depth + 1);
                    sub.Flush();
                    o.WriteBytes(ByteString.CopyFrom(ms.GetBuffer(), 0, (int)ms.Length));
                }
                break;
            default: throw Error(field, "groups are not supported");
        }
    }

    /// <summary>
    /// Asked just for singular fields without presence. A value of an unexpected type mostly counts
    /// as not default, so that WriteField reaches it and reports the error. In an int32 field 0.4
    /// is not default either: it is written, as 0.
    /// </summary>
    private static bool IsDefault(LuaState lua, int v, FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Bool => !lua.ToBoolean(v),
        FieldType.String or FieldType.Bytes => lua.TypeOf(v) == LuaType.String && lua.ObjLen(v) == 0,
        FieldType.Enum => EnumNumber(lua, v, field) == 0,
        FieldType.Message or FieldType.Group => false,
        _ => lua.TypeOf(v) == LuaType.Number && lua.ToNumber(v) == 0,
    };

    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// The wire type of a single, unpacked value. PbDecoder relies on it as well, to check tags and
    /// to recognise packed lists.
    /// </summary>
    internal static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    private static double Number(LuaState lua, int v, FieldDescriptor field)
    {
        if (lua.TypeOf(v) == LuaType.Number) return lua.ToNumber(v);
        // Numeric strings are accepted in invariant form: "1e3" gives 1000, while "1,000" and
        // "0x10" are refused.
        if (lua.TypeOf(v) == LuaType.String && double.TryParse(lua.ToString(v), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        throw Error(field, "number expected, got " + lua.TypeName(v));
    }

    private static long Int64(LuaState lua, int v, FieldDescriptor field)
    {
        double d = Math.Truncate(Number(lua, v, field));
        if (double.IsNaN(d)) return 0;
        // As a double the upper limit rounds to 2^63, one more than long.MaxValue, so >= catches
        // the values the cast could not hold. Fractions were cut towards zero: -2.7 gives -2.
        return d >= 9223372036854775807.0 ? long.MaxValue : d <= -9223372036854775808.0 ? long.MinValue : (long)d;
    }

    private static ulong UInt64(LuaState lua, int v, FieldDescriptor field)
    {
        double d = Math.Truncate(Number(lua, v, field));
        // Negative numbers and NaN become 0; the limit below rounds to 2^64 in the same way.
        if (double.IsNaN(d) || d <= 0) return 0;
        return d >= 18446744073709551615.0 ? ulong.MaxValue : (ulong)d;
    }

    /// <summary>
    /// A number need not be declared in the enum, but a name must be. A string is looked up as a
    /// name even if it looks numeric, so "3" fails.
    /// </summary>
    private static int EnumNumber(LuaState lua, int v, FieldDescriptor field)
    {
        if (lua.TypeOf(v) == LuaType.Number) return (int)LuaArg.Saturate(lua.ToNumber(v), int.MinValue, int.MaxValue);
        if (lua.TypeOf(v) == LuaType.String)
        {
            var name = lua.ToString(v)!;
            var value = field.EnumType.FindValueByName(name) ?? throw Error(field, $"'{name}' is not a value of {field.EnumType.FullName}");
            return value.Number;
        }
        throw Error(field, "enum name or number expected, got " + lua.TypeName(v));
    }

    private static LuaException Error(FieldDescriptor field, string detail) =>
        new($"pb.encode: field '{field.FullName}': {detail}");
}
