/*
 * Turns protobuf bytes into plain Lua tables, reading one tag at a time and looking its field
 * number up in the message descriptor. Decode creates the outer table and hands it to ReadMessage,
 * which is re-entered through PushValue for submessages and through ReadMapEntry for map entries,
 * with the nested bytes in a stream of their own. Values travel over the Lua stack: a helper
 * leaves its result on top and the caller stores it, so pushes and pops must balance. Fields
 * missing from the input stay missing from the table; defaults are filled in for map keys and
 * values alone.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Engine.Lua.Pb;

/// <summary>Decodes a message of a loaded type into a new Lua table left on the stack. Unknown fields are skipped.</summary>
internal static class PbDecoder
{
    /// <summary>
    /// The outer message is depth 0, so depth 100 still decodes and 101 throws. A map entry counts
    /// as a level of its own.
    /// </summary>
    private const int MaxDepth = 100;

    public static void Decode(LuaState lua, byte[] data, MessageDescriptor type)
    {
        // Remembered so that a failure halfway can drop the partly built tables, however deep the
        // nesting was.
        int top = lua.Top;
        lua.NewTable();
        try
        {
            ReadMessage(lua, new CodedInputStream(data), type, lua.Top, 0);
        }
        catch (Exception e) when (e is not LuaException)
        {
            // Parser errors get the type's name added here, while a LuaException already carries
            // its message and passes unchanged below.
            lua.Top = top;
            throw new LuaException($"pb.decode: malformed {type.FullName}: {e.Message}");
        }
        catch (LuaException)
        {
            lua.Top = top;
            throw;
        }
    }

    /// <summary>
    /// The index t must be absolute, since pushes move relative ones. A singular field that occurs
    /// twice keeps its last value.
    /// </summary>
    private static void ReadMessage(LuaState lua, CodedInputStream input, MessageDescriptor type, int t, int depth)
    {
        if (depth > MaxDepth) throw new LuaException($"pb.decode: {type.FullName}: message nesting is too deep");
        if (!lua.CheckStack(8)) throw new LuaException("pb.decode: stack overflow");
        uint tag;
        // ReadTag returns 0 at the end of the stream, which is why nested messages need a stream
        // holding just their bytes.
        while ((tag = input.ReadTag()) != 0)
        {
            var field = type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            if (field is null)
            {
                input.SkipLastField();
                continue;
            }
            var wire = WireFormat.GetTagWireType(tag);
            if (field.IsMap) ReadMapEntry(lua, input, field, t, wire, depth);
            else if (field.IsRepeated)
            {
                int list = SubTable(lua, t, field.Name);
                // Scalars in a length-delimited block are packed: for a varint field the payload
                // 03 96 01 yields 3 and 150. The test looks at the wire and not at the schema's
                // packed option, so both forms are accepted.
                if (wire == WireFormat.WireType.LengthDelimited && PbEncoder.WireTypeOf(field.FieldType) != WireFormat.WireType.LengthDelimited)
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        PushScalar(lua, packed, field);
                        // Appending at length + 1 lets a list split over several occurrences of
                        // the field grow in wire order.
                        lua.RawSetI(list, lua.ObjLen(list) + 1);
                    }
                }
                else
                {
                    PushValue(lua, input, field, wire, depth);
                    lua.RawSetI(list, lua.ObjLen(list) + 1);
                }
                lua.Pop(1);
            }
            else
            {
                // The name goes first because RawSet takes the key from below the value and pops
                // both.
                lua.Push(field.Name);
                PushValue(lua, input, field, wire, depth);
                lua.RawSet(t);
            }
        }
    }

    private static void ReadMapEntry(LuaState lua, CodedInputStream input, FieldDescriptor field, int t, WireFormat.WireType wire, int depth)
    {
        if (wire != WireFormat.WireType.LengthDelimited) throw WireError(field);
        int map = SubTable(lua, t, field.Name);
        lua.NewTable();
        int entry = lua.Top;
        // The entry is decoded as an ordinary message into a scratch table, from which its key
        // (field 1) and value (field 2) are then moved to the map.
        ReadMessage(lua, new CodedInputStream(input.ReadBytes().ToByteArray()), field.MessageType, entry, depth + 1);
        lua.RawGetField(entry, field.MessageType.FindFieldByNumber(1).Name);
        // An encoder may omit a key or value that equals its default, and Lua refuses nil as a
        // table key.
        if (lua.IsNil(-1))
        {
            lua.Pop(1);
            PushDefault(lua, field.MessageType.FindFieldByNumber(1));
        }
        lua.RawGetField(entry, field.MessageType.FindFieldByNumber(2).Name);
        if (lua.IsNil(-1))
        {
            lua.Pop(1);
            PushDefault(lua, field.MessageType.FindFieldByNumber(2));
        }
        lua.RawSet(map);
        // RawSet has consumed key and value; the scratch entry and the map remain to be dropped.
        lua.Pop(2);
    }

    private static void PushDefault(LuaState lua, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.String or FieldType.Bytes: lua.Push(""); break;
            case FieldType.Bool: lua.Push(false); break;
            case FieldType.Message: lua.NewTable(); break;
            // An enum without a value numbered 0 yields the text "0".
            case FieldType.Enum: lua.Push(field.EnumType.FindValueByNumber(0)?.Name ?? "0"); break;
            default: lua.Push(0.0); break;
        }
    }

    /// <summary>The table in t[name], created when missing, pushed.</summary>
    private static int SubTable(LuaState lua, int t, string name)
    {
        lua.RawGetField(t, name);
        if (lua.TypeOf(-1) != LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable();
            // RawSetField consumes one reference to the new table, and the other stays on top for
            // the caller.
            lua.PushValue(-1);
            lua.RawSetField(t, name);
        }
        return lua.Top;
    }

    private static void PushValue(LuaState lua, CodedInputStream input, FieldDescriptor field, WireFormat.WireType wire, int depth)
    {
        // Reading with the wrong wire type would misplace the start of the next tag.
        if (wire != PbEncoder.WireTypeOf(field.FieldType)) throw WireError(field);
        if (field.FieldType == FieldType.Message)
        {
            var bytes = input.ReadBytes().ToByteArray();
            lua.NewTable();
            ReadMessage(lua, new CodedInputStream(bytes), field.MessageType, lua.Top, depth + 1);
            return;
        }
        PushScalar(lua, input, field);
    }

    /// <summary>
    /// Checks no wire type, as packed elements have none; callers settle that first.
    /// </summary>
    private static void PushScalar(LuaState lua, CodedInputStream input, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: lua.Push(input.ReadDouble()); break;
            case FieldType.Float: lua.Push(input.ReadFloat()); break;
            case FieldType.Int64: lua.Push(input.ReadInt64()); break;
            case FieldType.SInt64: lua.Push(input.ReadSInt64()); break;
            case FieldType.SFixed64: lua.Push(input.ReadSFixed64()); break;
            case FieldType.UInt64: lua.Push(input.ReadUInt64()); break;
            case FieldType.Fixed64: lua.Push(input.ReadFixed64()); break;
            case FieldType.Int32: lua.Push(input.ReadInt32()); break;
            case FieldType.SInt32: lua.Push(input.ReadSInt32()); break;
            case FieldType.SFixed32: lua.Push(input.ReadSFixed32()); break;
            case FieldType.UInt32: lua.Push(input.ReadUInt32()); break;
            case FieldType.Fixed32: lua.Push(input.ReadFixed32()); break;
            case FieldType.Bool: lua.Push(input.ReadBool()); break;
            case FieldType.Enum:
                int n = input.ReadEnum();
                var name = field.EnumType.FindValueByNumber(n)?.Name;
                // A number the schema does not name is kept as a number, not rejected.
                if (name is null) lua.Push(n);
                else lua.Push(name);
                break;
            case FieldType.String:
            case FieldType.Bytes: lua.PushBytes(input.ReadBytes().Span); break;
            default: throw new LuaException($"pb.decode: field '{field.FullName}': groups are not supported");
        }
    }

    private static LuaException WireError(FieldDescriptor field) =>
        new($"pb.decode: field '{field.FullName}': wrong wire type");
}
