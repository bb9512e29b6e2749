/*
 * Tests the pb module, which encodes and decodes protobuf messages from Lua tables, against
 * schemas built in C#. NewState serializes the given file descriptors into a descriptor set and
 * has the script load it before a test does anything else. One test uses the schema of descriptor
 * messages, for which C# has generated classes, so the module's bytes can be compared with those
 * of Google.Protobuf. The others use the small game.Item schema to cover proto3 rules, damaged
 * input and refused calls.
 */
using Engine.Lua;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Engine.Lua.Tests;

public class PbTests
{
    private static LuaState NewState(LuaVm vm, params FileDescriptorProto[] files)
    {
        var lua = Vms.NewState(vm);
        lua.OpenLibrary("pb");
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        // The set crosses into Lua as a byte string in the global schema, the form pb.load takes.
        // The script also leaves pb as a global, which the later chunks rely on.
        lua.PushBytes(set.ToByteArray());
        lua.SetGlobal("schema");
        Assert.Equal(true, lua.DoString("pb = require('pb') return pb.load(schema)")[0]);
        return lua;
    }

    /// <summary>
    /// Takes the description of descriptor.proto from the library itself, so the script can handle
    /// the same message type that C# serializes.
    /// </summary>
    private static FileDescriptorProto DescriptorProto() =>
        FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData);

    /// <summary>A small proto3 schema: nested message, packed repeated, enum, 64-bit integers, bytes and a map.</summary>
    private static FileDescriptorProto ItemProto()
    {
        var f = new FileDescriptorProto { Name = "item.proto", Package = "game", Syntax = "proto3" };
        // Proto3 requires the first enum value to be 0, which makes NONE the default that encoding
        // leaves out. RED is 2 rather than 1, so its number can't be confused with its position.
        f.EnumType.Add(new EnumDescriptorProto { Name = "Color", Value = { new EnumValueDescriptorProto { Name = "NONE", Number = 0 }, new EnumValueDescriptorProto { Name = "RED", Number = 2 } } });
        // Enum and message fields also need typeName, the full name with a leading dot, such as
        // ".game.Color"; scalar fields leave it unset.
        FieldDescriptorProto Field(string name, int n, FieldDescriptorProto.Types.Type t, string? typeName = null, bool repeated = false)
        {
            var field = new FieldDescriptorProto { Name = name, Number = n, Type = t, Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional };
            if (typeName is not null) field.TypeName = typeName;
            return field;
        }
        var inner = new DescriptorProto { Name = "Inner", Field = { Field("text", 1, FieldDescriptorProto.Types.Type.String) } };
        // On the wire a map is a repeated message with the key as field 1 and the value as field
        // 2. MapEntry is what tells the module to show it as a Lua table keyed by the map's keys.
        var entry = new DescriptorProto
        {
            Name = "CountsEntry",
            Options = new MessageOptions { MapEntry = true },
            Field = { Field("key", 1, FieldDescriptorProto.Types.Type.String), Field("value", 2, FieldDescriptorProto.Types.Type.Int32) },
        };
        f.MessageType.Add(new DescriptorProto
        {
            Name = "Item",
            NestedType = { inner, entry },
            Field =
            {
                Field("id", 1, FieldDescriptorProto.Types.Type.Int64),
                Field("nums", 2, FieldDescriptorProto.Types.Type.Sint32, repeated: true),
                Field("color", 3, FieldDescriptorProto.Types.Type.Enum, ".game.Color"),
                Field("blob", 4, FieldDescriptorProto.Types.Type.Bytes),
                Field("inner", 5, FieldDescriptorProto.Types.Type.Message, ".game.Item.Inner"),
                Field("counts", 6, FieldDescriptorProto.Types.Type.Message, ".game.Item.CountsEntry", repeated: true),
                Field("big", 7, FieldDescriptorProto.Types.Type.Uint64),
            },
        });
        return f;
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Encoding_matches_the_bytes_google_protobuf_writes_and_decodes_back(LuaVm vm)
    {
        using var lua = NewState(vm, DescriptorProto());
        // The values sit at edges: 2^53 and -(2^52 + 1) are still exact as doubles, the byte
        // string contains zeros and 255, and 300 in the path needs a varint of two bytes.
        var reference = new FileDescriptorProto
        {
            Name = "x.proto",
            Package = "p",
            MessageType = { new Google.Protobuf.Reflection.DescriptorProto { Name = "M", Field = { new FieldDescriptorProto { Name = "f", Number = 3, Label = FieldDescriptorProto.Types.Label.Repeated, Type = FieldDescriptorProto.Types.Type.Int64 } } } },
            Options = new Google.Protobuf.Reflection.FileOptions
            {
                UninterpretedOption =
                {
                    new UninterpretedOption
                    {
                        Name = { new UninterpretedOption.Types.NamePart { NamePart_ = "a", IsExtension = true } },
                        PositiveIntValue = 9007199254740992UL,
                        NegativeIntValue = -4503599627370497L,
                        DoubleValue = 1.5,
                        StringValue = ByteString.CopyFrom(0, 1, 0, 255),
                    },
                },
            },
            SourceCodeInfo = new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 4, 0, 2, 300 }, Span = { 1, 2, 3 } } } },
        };
        lua.PushBytes(reference.ToByteArray());
        lua.SetGlobal("expected");
        // Comparing whole byte strings also fixes the order of the fields, which the Lua table
        // doesn't define. The label is given by name and the type by number, and both are
        // accepted; decoding returns names for both. Encoding the decoded table again must
        // reproduce the same bytes.
        var r = lua.DoString("""
            local msg = {
              name = "x.proto", package = "p",
              message_type = { { name = "M", field = { { name = "f", number = 3, label = "LABEL_REPEATED", type = 3 } } } },
              options = { uninterpreted_option = { { name = { { name_part = "a", is_extension = true } },
                positive_int_value = 2^53, negative_int_value = -4503599627370497, double_value = 1.5, string_value = "\0\1\0\255" } } },
              source_code_info = { location = { { path = { 4, 0, 2, 300 }, span = { 1, 2, 3 } } } },
            }
            local bytes = pb.encode("google.protobuf.FileDescriptorProto", msg)
            local back = pb.decode(".google.protobuf.FileDescriptorProto", expected)
            local o = back.options.uninterpreted_option[1]
            return bytes == expected, back.message_type[1].field[1].label, back.message_type[1].field[1].type,
                   o.positive_int_value, o.negative_int_value, o.string_value == "\0\1\0\255", #back.source_code_info.location[1].path,
                   back.source_code_info.location[1].path[4], pb.encode("google.protobuf.FileDescriptorProto", back) == expected
            """);
        Assert.Equal(new object?[] { true, "LABEL_REPEATED", "TYPE_INT64", 9007199254740992.0, -4503599627370497.0, true, 4.0, 300.0, true }, r);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Proto3_packs_repeated_scalars_skips_defaults_and_round_trips_maps_and_enums(LuaVm vm)
    {
        using var lua = NewState(vm, ItemProto());
        // big = 0 is a default and isn't written, so it comes back as nil, while the map entry
        // wood = 0 must survive with its key. A message holding only defaults encodes to no bytes.
        // pb.enum works from name to number and back, and pb.type, being last in the list,
        // contributes three results.
        var r = lua.DoString("""
            local item = { id = 2^53, nums = { -1, 0, 300 }, color = "RED", blob = "a\0b", inner = { text = "hi" },
                           counts = { gold = 5, wood = 0 }, big = 0 }
            local bytes = pb.encode("game.Item", item)
            local back = pb.decode("game.Item", bytes)
            local empty = pb.encode("game.Item", { id = 0, color = "NONE", blob = "" })
            return back.id, table.concat(back.nums, ","), back.color, back.blob, back.inner.text, back.counts.gold,
                   back.counts.wood, back.big, #empty, pb.enum("game.Color", "RED"),
                   pb.enum(".game.Color", 2), pb.type("game.Nope"), pb.type("game.Item")
            """);
        Assert.Equal(new object?[] { 9007199254740992.0, "-1,0,300", "RED", "a\0b", "hi", 5.0, 0.0, null, 0.0, 2.0, "RED", null, ".game.Item", "Item", "message" }, r);
        // The first byte is field 2 with wire type 2, 2 * 8 + 2 = 18 or 0x12, followed by the
        // length 2. Zigzag turns 1 into 2 and 2 into 4.
        var bytes = (string)lua.DoString("return pb.encode('game.Item', { nums = { 1, 2 } })")[0]!;
        // One length-delimited record for field 2 holding both zigzag varints.
        Assert.Equal("\u0012\u0002\u0002\u0004", bytes);
    }

    /// <summary>
    /// The numbers are Lua decimal escapes for single bytes. A key byte is the field number times 8
    /// plus the wire type: 8 is field 1 as varint, 42 is field 5 with a length, 13 is field 1 as a
    /// 32-bit value. A byte of 128 or more says that the varint goes on.
    /// </summary>
    [Theory]
    [InlineData("\\8\\128")]             // varint cut short
    [InlineData("\\42\\5ab")]            // nested message longer than the buffer
    [InlineData("\\13\\0\\0\\0\\0")]     // field 1 with the wrong wire type
    [InlineData("\\0")]                  // field number 0
    [InlineData("\\18\\3\\255\\255\\255")] // packed varints cut short
    public void A_malformed_buffer_is_a_lua_error(string buffer)
    {
        using var lua = NewState(TestSupport.TestLua.Vm, ItemProto());
        // The escapes are placed unchanged inside a Lua string literal, so Lua itself turns them
        // into bytes. pcall then gives false and the message.
        var r = lua.DoString($"return pcall(pb.decode, 'game.Item', \"{buffer}\")");
        Assert.Equal(false, r[0]);
        Assert.StartsWith("pb.decode:", (string)r[1]!);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Bad_schemas_and_bad_tables_are_refused(LuaVm vm)
    {
        using var lua = NewState(vm, ItemProto());
        // pb.load reports a bad schema by returning false, while pb.encode raises, which is why
        // only the latter needs pcall. The failed load leaves the earlier schema usable, as the
        // messages naming game.Item fields show. After pb.clear the type is no longer known and
        // pb.type gives nil.
        var r = lua.DoString("""
            local ok1 = pb.load("\255\255 not a descriptor set")
            local ok2, e2 = pcall(pb.encode, "game.Item", { color = "BLUE" })
            local ok3, e3 = pcall(pb.encode, "game.Nope", {})
            local ok4, e4 = pcall(pb.encode, "game.Item", { nums = 3 })
            pb.clear()
            return ok1, ok2, e2, ok3, e3, ok4, e4, pb.type("game.Item")
            """);
        Assert.Equal(new object?[]
        {
            false, false, "pb.encode: field 'game.Item.color': 'BLUE' is not a value of game.Color",
            false, "pb.encode: unknown type 'game.Nope'", false, "pb.encode: field 'game.Item.nums': table expected, got number", null,
        }, r);
    }
}
