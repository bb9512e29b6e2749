/*
 * Holds the protobuf schemas loaded by scripts and exposes them as the Lua module "pb". Open
 * registers the functions; pb.load then fills the three dictionaries, and encode, decode, type and
 * enum look types up there by full name. The serialized files are the source, while the message
 * and enum dictionaries are indexes rebuilt from them after each successful load. A type must
 * therefore be loaded before messages of it can be encoded or decoded, work that PbEncoder and
 * PbDecoder do with the descriptor found here.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Engine.Lua.Pb;

/// <summary>
/// The scripts' protobuf module "pb": schemas come from serialized descriptor sets (pb.load); messages are
/// encoded from and decoded to plain tables (pb.encode, pb.decode); pb.type and pb.enum query the schemas;
/// pb.clear forgets them. Enums are names in decoded tables; 64-bit integers are numbers; bytes are strings.
/// </summary>
internal sealed class PbModule
{
    /// <summary>
    /// Keyed by file name and kept in serialized form, because each load links the whole collection
    /// anew.
    /// </summary>
    private readonly Dictionary<string, ByteString> files = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys here and in enums are full names without a leading dot, the form Key produces.
    /// </summary>
    private readonly Dictionary<string, MessageDescriptor> messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumDescriptor> enums = new(StringComparer.Ordinal);

    /// <summary>
    /// Needs the global package table with its loaded table to exist already. The stack ends as it
    /// began: the module is reachable through package.loaded and is not set as a global.
    /// </summary>
    public void Open(LuaState lua)
    {
        lua.NewTable(0, 6);
        lua.PushFunction(Load, 1);
        lua.RawSetField(-2, "load");
        lua.PushFunction(Encode, 1);
        lua.RawSetField(-2, "encode");
        lua.PushFunction(Decode, 1);
        lua.RawSetField(-2, "decode");
        lua.PushFunction(Clear, 0);
        lua.RawSetField(-2, "clear");
        lua.PushFunction(TypeInfo);
        lua.RawSetField(-2, "type");
        lua.PushFunction(EnumValue, 1);
        lua.RawSetField(-2, "enum");
        // Reachable through require("pb").
        lua.GetGlobal("package");
        lua.RawGetField(-1, "loaded");
        lua.PushValue(-3);
        lua.RawSetField(-2, "pb");
        // Drops loaded, package and the module table.
        lua.Pop(3);
    }

    /// <summary>
    /// Makes ".game.Item" and "game.Item" the same name.
    /// </summary>
    private static string Key(string typeName) => typeName.StartsWith('.') ? typeName[1..] : typeName;

    // ---- pb.load -------------------------------------------------------------------------------------------

    private int Load(LuaState lua)
    {
        var bytes = lua.CheckBytes(1, "pb.load");
        // A set that cannot be used gives the script false and not an error.
        lua.Push(TryLoad(bytes));
        return 1;
    }

    /// <summary>Adds the files of a descriptor set; false (nothing changed) when it does not parse or does not link.</summary>
    internal bool TryLoad(byte[] bytes)
    {
        FileDescriptorSet set;
        try { set = FileDescriptorSet.Parser.ParseFrom(bytes); }
        catch (InvalidProtocolBufferException) { return false; }
        // Works on a copy, so that a failed link leaves the current schemas usable. A file whose
        // name is already known replaces the earlier one.
        var next = new Dictionary<string, ByteString>(files, StringComparer.Ordinal);
        foreach (var f in set.File) next[f.Name] = f.ToByteString();
        IReadOnlyList<FileDescriptor> built;
        // Old and new files are linked together, so a new file may import one from an earlier
        // load, and replacing a file also relinks those that import it.
        try { built = FileDescriptor.BuildFromByteStrings(Ordered(next)); }
        catch (Exception e) when (e is ArgumentException or DescriptorValidationException or InvalidProtocolBufferException or KeyNotFoundException)
        {
            return false;
        }
        // From here on nothing is expected to fail: the new set has linked, and the state is
        // switched over.
        files.Clear();
        foreach (var kv in next) files[kv.Key] = kv.Value;
        messages.Clear();
        enums.Clear();
        // The built list includes library files pulled in by imports, so google.protobuf.Timestamp
        // can be used by name once a loaded file imports it.
        foreach (var file in built)
        {
            foreach (var m in file.MessageTypes) AddMessage(m);
            foreach (var e in file.EnumTypes) enums[e.FullName] = e;
        }
        return true;
    }

    private void AddMessage(MessageDescriptor m)
    {
        messages[m.FullName] = m;
        // Nested types include the entry types generated for map fields, which is how pb.type can
        // come to answer "map".
        foreach (var n in m.NestedTypes) AddMessage(n);
        foreach (var e in m.EnumTypes) enums[e.FullName] = e;
    }

    /// <summary>Every file after its dependencies; a missing dependency of Google's own is taken from the library.</summary>
    private static List<ByteString> Ordered(Dictionary<string, ByteString> all)
    {
        // Parsed just to read the import lists; the bytes themselves are what gets returned.
        var protos = all.ToDictionary(kv => kv.Key, kv => FileDescriptorProto.Parser.ParseFrom(kv.Value), StringComparer.Ordinal);
        var result = new List<ByteString>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        // Adds a file after its imports, depth first, as BuildFromByteStrings requires: if a
        // imports b, visiting a yields b, a.
        void Visit(string name)
        {
            if (done.Contains(name)) return;
            // Names are not taken out of visiting, but finished ones have returned above, so a
            // name met again here is still waiting for its own imports: a cycle.
            if (!visiting.Add(name)) throw new ArgumentException("circular import of " + name);
            // A loaded file takes precedence over the library's file of the same name.
            if (protos.TryGetValue(name, out var proto))
            {
                foreach (var d in proto.Dependency) Visit(d);
                result.Add(all[name]);
            }
            else if (WellKnown.TryGetValue(name, out var file))
            {
                // The library files listed in WellKnown import nothing, so there are no
                // dependencies to visit.
                result.Add(file.SerializedData);
            }
            else throw new ArgumentException("missing import " + name);
            done.Add(name);
        }
        foreach (var name in all.Keys) Visit(name);
        return result;
    }

    /// <summary>
    /// Keyed by import path, such as google/protobuf/timestamp.proto, to match the names in a
    /// file's import list.
    /// </summary>
    private static readonly Dictionary<string, FileDescriptor> WellKnown = new FileDescriptor[]
    {
        DescriptorReflection.Descriptor,
        Google.Protobuf.WellKnownTypes.AnyReflection.Descriptor,
        Google.Protobuf.WellKnownTypes.DurationReflection.Descriptor,
        Google.Protobuf.WellKnownTypes.EmptyReflection.Descriptor,
        Google.Protobuf.WellKnownTypes.StructReflection.Descriptor,
        Google.Protobuf.WellKnownTypes.TimestampReflection.Descriptor,
        Google.Protobuf.WellKnownTypes.WrappersReflection.Descriptor,
        Google.Protobuf.WellKnownTypes.FieldMaskReflection.Descriptor,
    }.ToDictionary(f => f.Name, StringComparer.Ordinal);

    // ---- pb.clear, pb.type, pb.enum --------------------------------------------------------------------------

    private int Clear(LuaState lua)
    {
        if (lua.IsNil(1))
        {
            files.Clear();
            messages.Clear();
            enums.Clear();
            return 0;
        }
        var name = Key(lua.CheckString(1, "pb.clear"));
        // Removes the name from the indexes alone. Its file stays, so messages that refer to the
        // type still work, and the next successful load brings the name back.
        messages.Remove(name);
        enums.Remove(name);
        return 0;
    }

    /// <summary>
    /// Returns the dotted full name, the short name and the kind, as in ".game.Item", "Item",
    /// "message"; an unknown name gives a single nil.
    /// </summary>
    private int TypeInfo(LuaState lua)
    {
        var name = Key(lua.CheckString(1, "pb.type"));
        if (messages.TryGetValue(name, out var m))
        {
            lua.Push("." + m.FullName);
            lua.Push(m.Name);
            lua.Push(m.GetOptions()?.MapEntry == true ? "map" : "message");
            return 3;
        }
        if (enums.TryGetValue(name, out var e))
        {
            lua.Push("." + e.FullName);
            lua.Push(e.Name);
            lua.Push("enum");
            return 3;
        }
        lua.PushNil();
        return 1;
    }

    /// <summary>
    /// Translates both ways, by the type of the second argument: a number gives the name, a string
    /// gives the number. An unknown enum gives nil.
    /// </summary>
    private int EnumValue(LuaState lua)
    {
        var name = Key(lua.CheckString(1, "pb.enum"));
        if (!enums.TryGetValue(name, out var e))
        {
            lua.PushNil();
            return 1;
        }
        if (lua.TypeOf(2) == LuaType.Number)
        {
            // The cast drops a fraction, so 2.9 looks up value 2.
            var v = e.FindValueByNumber((int)lua.ToNumber(2));
            lua.Push(v?.Name);
        }
        else
        {
            var v = e.FindValueByName(lua.CheckString(2, "pb.enum"));
            if (v is null) lua.PushNil();
            else lua.Push(v.Number);
        }
        return 1;
    }

    /// <summary>
    /// Encoding and decoding cannot go on without a type, so an unknown name raises an error here,
    /// where pb.type would return nil.
    /// </summary>
    private MessageDescriptor Message(LuaState lua, string function)
    {
        var name = Key(lua.CheckString(1, function));
        return messages.TryGetValue(name, out var m) ? m : throw new LuaException($"{function}: unknown type '{name}'");
    }

    // ---- pb.encode -----------------------------------------------------------------------------------------

    private int Encode(LuaState lua)
    {
        var type = Message(lua, "pb.encode");
        lua.CheckType(2, LuaType.Table, "pb.encode");
        var bytes = PbEncoder.Encode(lua, 2, type);
        lua.PushBytes(bytes);
        return 1;
    }

    // ---- pb.decode -----------------------------------------------------------------------------------------

    private int Decode(LuaState lua)
    {
        var type = Message(lua, "pb.decode");
        // Nil data decodes like zero bytes, which is a valid message with no fields set, and gives
        // an empty table.
        var data = lua.IsNil(2) ? [] : lua.CheckBytes(2, "pb.decode");
        PbDecoder.Decode(lua, data, type);
        // The one result is the table PbDecoder left on top of the stack.
        return 1;
    }
}
