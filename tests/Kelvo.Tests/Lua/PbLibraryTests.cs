/*
 * Compares the Lua "pb" library with Google.Protobuf, which serves as the reference for what bytes
 * and values are right. Most tests build the same message twice, as a generated C# object and as a
 * Lua table expression, and compare the encoded bytes or check the decoded fields. PbLua carries
 * the traffic: Encode returns bytes, Decode stores the message in the Lua global m before
 * evaluating an expression on it, and Failure expects nil plus a message. The later tests cover
 * schema loading, replacement and clearing, which change the types known to that one Lua state.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Kelvo.Tests.Lua.Pb;
using Kelvo.Tests.Lua.Pb2;

namespace Kelvo.Tests.Lua;

/// <summary>The Lua "pb" library against Google.Protobuf: the same bytes both ways, defaults, and clear errors.</summary>
public sealed class PbLibraryTests
{
    /// <summary>
    /// Each case holds a Lua table, the equal C# message and a Lua condition on the decoded m. Lua
    /// integers are signed 64-bit, so upper uint64 values appear negative: math.mininteger + 5 is
    /// 9223372036854775813 and -1 is ulong.MaxValue. The float 1.8e19 is accepted for a fixed64 and
    /// reads back as 1.8e19 - 2^64. An f_float of 0.1 returns as 0.10000000149011612, the nearest
    /// single-precision value. Enum number 5 has no name and stays a number. The last case sets
    /// only zero values, which proto3 leaves out, so it must encode to no bytes.
    /// </summary>
    public static TheoryData<string, IMessage, string> ScalarCases => new()
    {
        {
            "{ f_double = 1.5, f_float = 0.25, f_int64 = -5000000000000, f_uint64 = math.mininteger + 5, f_int32 = -1, f_fixed64 = 12345678901234, " +
            "f_fixed32 = 4000000000, f_bool = true, f_string = 'héllo 中', f_bytes = '\\0\\255', f_uint32 = 4294967295, f_enum = 'COLOR_BLUE', " +
            "f_sfixed32 = -7, f_sfixed64 = -8, f_sint32 = -2147483648, f_sint64 = math.mininteger }",
            new Scalars
            {
                FDouble = 1.5, FFloat = 0.25f, FInt64 = -5000000000000, FUint64 = 9223372036854775813UL, FInt32 = -1, FFixed64 = 12345678901234,
                FFixed32 = 4000000000, FBool = true, FString = "héllo 中", FBytes = ByteString.CopyFrom(0, 255), FUint32 = 4294967295, FEnum = Color.Blue,
                FSfixed32 = -7, FSfixed64 = -8, FSint32 = int.MinValue, FSint64 = long.MinValue,
            },
            "m.f_uint64 == math.mininteger + 5 and m.f_string == 'héllo 中' and m.f_bytes == '\\0\\255' and m.f_enum == 'COLOR_BLUE' " +
            "and math.type(m.f_double) == 'float' and m.f_float == 0.25 and m.f_int32 == -1 and m.f_uint32 == 4294967295 and m.f_sint64 == math.mininteger"
        },
        {
            "{ f_int32 = 2147483647, f_int64 = math.maxinteger, f_uint64 = -1, f_sint32 = 2147483647, f_sint64 = math.maxinteger, f_float = 0.1, " +
            "f_double = 3.0, f_enum = 5, f_fixed64 = 1.8e19, f_sfixed64 = math.mininteger, f_uint32 = 7.0 }",
            new Scalars
            {
                FInt32 = int.MaxValue, FInt64 = long.MaxValue, FUint64 = ulong.MaxValue, FSint32 = int.MaxValue, FSint64 = long.MaxValue, FFloat = 0.1f,
                FDouble = 3.0, FEnum = (Color)5, FFixed64 = 18000000000000000000UL, FSfixed64 = long.MinValue, FUint32 = 7,
            },
            "m.f_uint64 == -1 and m.f_enum == 5 and m.f_float == 0.10000000149011612 and m.f_double == 3.0 and m.f_fixed64 == math.tointeger(1.8e19 - 2^64)"
        },
        {
            "{ f_int32 = 0, f_string = '', f_bool = false, f_enum = 'COLOR_NONE', f_double = 0 }",
            new Scalars(),
            "m.f_int32 == 0 and m.f_string == '' and m.f_bool == false and m.f_enum == 'COLOR_NONE' and m.f_bytes == '' and m.f_double == 0.0"
        },
    };

    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void Scalars_encode_to_Google_Protobuf_bytes_and_decode_from_them(string table, IMessage expected, string check)
    {
        using var pb = new PbLua();
        byte[] google = expected.ToByteArray();
        // Comparing hex strings makes a mismatch readable in the test output, byte by byte.
        Assert.Equal(Convert.ToHexString(google), Convert.ToHexString(pb.Encode("pbtest.Scalars", table)));
        Assert.Equal(true, pb.Decode("pbtest.Scalars", google, check));
        // Encodes the global m that the Decode call above left behind, so these two lines must
        // keep their order. It shows that a decoded table is itself valid input and loses nothing.
        Assert.Equal(google, pb.Encode("pbtest.Scalars", "m"));
        Assert.Empty(pb.Lua.Errors);
    }

    [Fact]
    public void Repeated_fields_pack_as_declared_and_decode_either_way()
    {
        using var pb = new PbLua();
        var expected = new Repeated
        {
            PackedInt32 = { 1, -1, 300 },
            PackedSint64 = { -1, long.MinValue },
            PackedDouble = { 0.5, -2 },
            PackedFixed32 = { 1, uint.MaxValue },
            PackedBool = { true, false },
            PackedEnum = { Color.Red, Color.Blue, Color.None },
            UnpackedInt32 = { 5, 6 },
            Strings = { "a", "" },
            Blobs = { ByteString.CopyFrom(0) },
            Messages = { new Scalars { FInt32 = 1 }, new Scalars() },
        };
        // The enum list mixes names with the number -2, which must encode the same as Color.Blue
        // in the expected message. In this raw C# string, '\0' reaches Lua unchanged and becomes a
        // single zero byte. The empty string and the empty message must still be written, because
        // a repeated field keeps every element, even default ones.
        byte[] bytes = pb.Encode("pbtest.Repeated", """
            { packed_int32 = { 1, -1, 300 }, packed_sint64 = { -1, math.mininteger }, packed_double = { 0.5, -2 }, packed_fixed32 = { 1, 4294967295 },
              packed_bool = { true, false }, packed_enum = { 'COLOR_RED', -2, 'COLOR_NONE' }, unpacked_int32 = { 5, 6 }, strings = { 'a', '' },
              blobs = { '\0' }, messages = { { f_int32 = 1 }, {} } }
            """);
        Assert.Equal(Convert.ToHexString(expected.ToByteArray()), Convert.ToHexString(bytes));

        // packed_int32 (1) sent unpacked and unpacked_int32 (7) sent packed: both are read.
        byte[] swapped = [0x08, 0x05, 0x08, 0x06, 0x3A, 0x02, 0x07, 0x08];
        // The tag 0x08 is field 1 as a varint, seen twice with 5 and 6; 0x3A is field 7 as a
        // length-delimited block of two bytes, 7 and 8. The messages field never occurs and must
        // still be an empty table, hence the final 0.
        Assert.Equal("5,6|7,8|0", pb.Decode("pbtest.Repeated", swapped,
            "table.concat(m.packed_int32, ',') .. '|' .. table.concat(m.unpacked_int32, ',') .. '|' .. #m.messages"));
        // The table argument here is itself a pb.decode call, so the bytes go through Lua in both
        // directions before Google.Protobuf parses them and compares whole messages.
        Assert.Equal(expected, Repeated.Parser.ParseFrom(pb.Encode("pbtest.Repeated", "pb.decode('pbtest.Repeated', " + PbLua.Literal(expected.ToByteArray()) + ")")));
    }

    [Fact]
    public void Maps_round_trip_with_every_key_kind_and_encode_in_key_order()
    {
        using var pb = new PbLua();
        const string TABLE = "{ by_name = { b = 2, a = 1, ['中'] = 3 }, by_id = { [-5] = 'x', [7] = 'y' }, by_flag = { [true] = 'COLOR_RED', [false] = 'COLOR_NONE' }, " +
            "by_big = { [-1] = { f_int32 = 3 }, [0] = {} }, by_sint = { [-3] = '\\1' } }";
        // Google.Protobuf parses the result and the maps are compared as dictionaries, so the
        // order of entries plays no part in these checks. The by_big key -1 is the signed view of
        // an unsigned key and arrives as ulong.MaxValue.
        var parsed = Maps.Parser.ParseFrom(pb.Encode("pbtest.Maps", TABLE));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["中"] = 3 }, parsed.ByName);
        Assert.Equal(new Dictionary<long, string> { [-5] = "x", [7] = "y" }, parsed.ById);
        Assert.Equal(new Dictionary<bool, Color> { [true] = Color.Red, [false] = Color.None }, parsed.ByFlag);
        Assert.Equal(3, parsed.ByBig[ulong.MaxValue].FInt32);
        Assert.Equal(new Scalars(), parsed.ByBig[0]);
        Assert.Equal(new byte[] { 1 }, parsed.BySint[-3].ToByteArray());

        // This time the bytes are compared, so order counts. The C# maps are filled in ascending
        // key order, while the Lua table lists its keys the other way round; a match requires the
        // encoder to sort them, -5 before 7 and a before b, since Lua tables have no dependable
        // order of their own.
        var ordered = new Maps { ByName = { ["a"] = 1, ["b"] = 2, ["中"] = 3 }, ById = { [-5] = "x", [7] = "y" } };
        Assert.Equal(ordered.ToByteArray(), pb.Encode("pbtest.Maps", "{ by_id = { [7] = 'y', [-5] = 'x' }, by_name = { ['中'] = 3, b = 2, a = 1 } }"));

        Assert.Equal(true, pb.Decode("pbtest.Maps", parsed.ToByteArray(),
            "m.by_name['中'] == 3 and m.by_id[-5] == 'x' and m.by_flag[true] == 'COLOR_RED' and m.by_big[-1].f_int32 == 3 and m.by_big[0].f_enum == 'COLOR_NONE' and m.by_sint[-3] == '\\1'"));
        // An entry without its key or value holds the defaults: { [""] = 0 }.
        Assert.Equal(true, pb.Decode("pbtest.Maps", [0x0A, 0x00], "m.by_name[''] == 0 and next(m.by_id) == nil"));
    }

    [Fact]
    public void Nested_messages_oneofs_and_optional_fields_follow_protobuf_rules()
    {
        using var pb = new PbLua();
        // Maybe is an optional field, so its explicit 0 is written and must survive decoding as 0.
        // A field without presence would drop that zero, as the scalar cases show.
        var expected = new Tree
        {
            Name = "root",
            Children = { new Tree { Name = "a", Text = "t" } },
            First = new Tree { Name = "f" },
            Scalars = new Scalars { FBool = true },
            Maybe = 0,
        };
        byte[] bytes = pb.Encode("pbtest.Tree", "{ name = 'root', children = { { name = 'a', text = 't' } }, first = { name = 'f' }, scalars = { f_bool = true }, maybe = 0 }");
        Assert.Equal(Convert.ToHexString(expected.ToByteArray()), Convert.ToHexString(bytes));
        // Unset members differ by kind: the unset oneof members and the message field first.first
        // read as nil, while the repeated field children reads as an empty table.
        Assert.Equal(true, pb.Decode("pbtest.Tree", bytes,
            "m.maybe == 0 and m.number == nil and m.text == nil and m.scalars.f_bool and m.children[1].text == 't' and m.first.first == nil and #m.first.children == 0"));

        // The last member of a oneof wins; a message field seen twice is merged.
        byte[] twice = [.. new Tree { Number = 4, First = new Tree { Name = "a" } }.ToByteArray(), .. new Tree { Text = "x", First = new Tree { Maybe = 2 } }.ToByteArray()];
        // Parsing two messages joined end to end merges them. The first half sets number and
        // first.name, the second sets text and first.maybe; so number is dropped in favour of
        // text, while first ends up with both its name a and its maybe of 2. Google.Protobuf is
        // asked first, to confirm these expectations before the Lua result is held to them.
        var google = Tree.Parser.ParseFrom(twice);
        Assert.Equal((Tree.ChoiceOneofCase.Text, "a", 2), (google.ChoiceCase, google.First.Name, google.First.Maybe));
        Assert.Equal(true, pb.Decode("pbtest.Tree", twice, "m.number == nil and m.text == 'x' and m.first.name == 'a' and m.first.maybe == 2"));
        Assert.Empty(pb.Lua.Errors);
    }

    [Fact]
    public void Decoding_fills_defaults_proto3_zeros_and_proto2_declared_values()
    {
        using var pb = new PbLua();
        // Empty input is a valid message with nothing set, so each value seen here comes from the
        // defaults. The math.type checks matter because 0 == 0.0 is true in Lua and would hide a
        // wrong number type.
        Assert.Equal(true, pb.Decode("pbtest.Scalars", [],
            "m.f_int64 == 0 and math.type(m.f_int64) == 'integer' and m.f_double == 0.0 and math.type(m.f_float) == 'float' and m.f_bool == false " +
            "and m.f_string == '' and m.f_enum == 'COLOR_NONE'"));
        // pb.defaults builds the table without decoding anything. Message, oneof and optional
        // fields stay nil there, so a script can tell unset from zero.
        Assert.Equal(true, pb.Lua.Eval("local d = pb.defaults('pbtest.Tree') return d.first == nil and d.number == nil and d.maybe == nil and next(d.children) == nil and d.name == ''"));
        // Only the required id is on the wire, so the other values come from the defaults declared
        // in the proto2 schema. After both levels of escaping, raw is three bytes: the letter a,
        // the byte 1 and a backslash.
        Assert.Equal(true, pb.Decode("pbtest2.Legacy", new Legacy { Id = 1 }.ToByteArray(),
            "m.id == 1 and m.label == 'none' and m.level == 'HIGH' and m.ratio == -math.huge and m.raw == 'a\\1\\\\' and m.big == -9000000000 " +
            "and m.flag == true and m.plain_level == 'LOW' and #m.loose == 0 and m.item == nil and m.weight == 1.5 and m.big_unsigned == 4000000000"));
    }

    [Fact]
    public void Proto2_groups_required_fields_closed_enums_and_packing_match_Google_Protobuf()
    {
        using var pb = new PbLua();
        // Label is set to its own declared default, none. Proto2 tracks whether a field was set,
        // so it must still be written; leaving it out as a default would make the bytes differ.
        var expected = new Legacy { Id = 7, Level = Level.Low, Loose = { 1, 2 }, Tight = { 3, 4 }, Item = new Legacy.Types.Item { Count = 5 }, Label = "none" };
        byte[] bytes = pb.Encode("pbtest2.Legacy", "{ id = 7, level = 'LOW', loose = { 1, 2 }, tight = { 3, 4 }, item = { count = 5 }, label = 'none' }");
        Assert.Equal(Convert.ToHexString(expected.ToByteArray()), Convert.ToHexString(bytes));
        Assert.Equal(true, pb.Decode("pbtest2.Legacy", expected.ToByteArray(), "m.item.count == 5 and m.tight[2] == 4 and m.loose[1] == 1 and m.level == 'LOW'"));
        // An enum may be given by number as well as by name: 2 is read back as Level.High.
        Assert.Equal(Level.High, Legacy.Parser.ParseFrom(pb.Encode("pbtest2.Legacy", "{ id = 1, level = 2 }")).Level);
        Assert.Contains("required field 'id' of pbtest2.Legacy is missing", pb.Failure("pb.encode('pbtest2.Legacy', { label = 'x' })"));
        // A proto2 enum is closed, so a number without a name is an error here, whereas the proto3
        // Color in the scalar cases accepts 5.
        Assert.Contains("3 is not a value of pbtest2.Level", pb.Failure("pb.encode('pbtest2.Legacy', { id = 1, level = 3 })"));
    }

    /// <summary>
    /// Each row pairs a Lua call with a fragment its message must contain. Escapes in the decode
    /// rows are decimal bytes: \8 is the tag of field 1 as a varint with no value after it, \15 is
    /// field 1 with wire type 7, \74\5ab announces five bytes but supplies two, and \11 opens group
    /// 1 without closing it. The row where t.first = t is a table that contains itself, so only the
    /// depth limit ends the encoding. Element errors give the path, with Lua's counting from 1, as
    /// in messages[2].f_int32.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('pbtest.Nope', {})", "unknown message type 'pbtest.Nope'")]
    [InlineData("pb.decode('pbtest.Color', '')", "'pbtest.Color' is an enum, not a message")]
    [InlineData("pb.encode('pbtest.Scalars', 5)", "table expected, got integer")]
    [InlineData("pb.encode(5, {})", "type name expected")]
    [InlineData("pb.encode('pbtest.Scalars', { f_nope = 1 })", "unknown field 'f_nope' for pbtest.Scalars")]
    [InlineData("pb.encode('pbtest.Scalars', { [1] = 1 })", "key of type integer")]
    [InlineData("pb.encode('pbtest.Scalars', { f_int32 = 'x' })", "bad value for f_int32: integer expected, got string")]
    [InlineData("pb.encode('pbtest.Scalars', { f_int32 = 2147483648 })", "2147483648 is out of range")]
    [InlineData("pb.encode('pbtest.Scalars', { f_uint32 = -1 })", "-1 is out of range")]
    [InlineData("pb.encode('pbtest.Scalars', { f_int64 = 1.5 })", "integer expected, got 1.5")]
    [InlineData("pb.encode('pbtest.Scalars', { f_bool = 1 })", "boolean expected, got integer")]
    [InlineData("pb.encode('pbtest.Scalars', { f_double = '1' })", "number expected, got string")]
    [InlineData("pb.encode('pbtest.Scalars', { f_string = '\\255' })", "not valid UTF-8")]
    [InlineData("pb.encode('pbtest.Scalars', { f_enum = 'COLOR_GREEN' })", "'COLOR_GREEN' is not a value of pbtest.Color")]
    [InlineData("pb.encode('pbtest.Repeated', { messages = { {}, { f_int32 = true } } })", "bad value for messages[2].f_int32: integer expected, got boolean")]
    [InlineData("pb.encode('pbtest.Repeated', { packed_int32 = { 1, nil, 3 } })", "packed_int32: sequence expected")]
    [InlineData("pb.encode('pbtest.Repeated', { strings = { a = 'x' } })", "sequence expected, but the table has the key 'a'")]
    [InlineData("pb.encode('pbtest.Repeated', { strings = 'x' })", "sequence table expected, got string")]
    [InlineData("pb.encode('pbtest.Maps', { by_id = { x = 'y' } })", "bad value for by_id: map key of type string")]
    [InlineData("pb.encode('pbtest.Maps', { by_name = { a = 'y' } })", "bad value for by_name[\"a\"]: integer expected, got string")]
    [InlineData("pb.encode('pbtest.Tree', { number = 1, text = 'x' })", "fields 'number' and 'text' of pbtest.Tree are in one oneof")]
    [InlineData("(function() local t = {} t.first = t return pb.encode('pbtest.Tree', t) end)()", "nested deeper than 100")]
    [InlineData("pb.decode('pbtest.Scalars', '\\8')", "malformed message: truncated varint")]
    [InlineData("pb.decode('pbtest.Scalars', '\\15\\1')", "wire type 7 of field 1 does not exist")]
    [InlineData("pb.decode('pbtest.Scalars', '\\74\\5ab')", "runs past the end")]
    [InlineData("pb.decode('pbtest.Scalars', '\\74\\1\\255')", "not valid UTF-8")]
    [InlineData("pb.decode('pbtest.Scalars', '\\0\\1')", "field number 0 is out of range")]
    [InlineData("pb.decode('pbtest.Scalars', '\\11')", "group 1 has no end")]
    [InlineData("pb.decode('pbtest.Scalars', 5)", "bad argument #2 to 'decode' (string expected)")]
    [InlineData("pb.load('\\10\\3abc')", "malformed message")]
    [InlineData("pb.load(nil)", "bad argument #1 to 'load' (string expected)")]
    [InlineData("pb.loadfile('nope.pb')", "no script 'nope.pb'")]
    [InlineData("pb.loadfile('../x')", "not allowed")]
    [InlineData("pb.enum('pbtest.Color', 'COLOR_GREEN')", "'COLOR_GREEN' is not a value of pbtest.Color")]
    [InlineData("pb.enum('pbtest.Color', 9)", "9 is not a value of pbtest.Color")]
    [InlineData("pb.type('pbtest.Nope')", "unknown type 'pbtest.Nope'")]
    public void Mistakes_answer_nil_and_a_clear_message_without_raising(string call, string message)
    {
        using var pb = new PbLua();
        Assert.Contains(message, pb.Failure(call));
        Assert.Empty(pb.Lua.Errors);
        // A failed call must not damage the Lua state or its loaded schema, so a normal round trip
        // is made afterwards in the same state.
        Assert.Equal(true, pb.Lua.Eval("return pb.decode('pbtest.Tree', pb.encode('pbtest.Tree', { name = 'still fine' })).name == 'still fine'"));
    }

    [Fact]
    public void Deeply_nested_input_is_refused_not_a_crash()
    {
        using var pb = new PbLua();
        // Builds the message from the inside out: each turn puts the tag 0x1A, field 3 as a
        // length-delimited value, and the current length in front of what exists so far. After 200
        // turns the nesting is twice the allowed depth.
        byte[] inner = [];
        for (int i = 0; i < 200; i++)
            inner = [0x1A, .. Varint(inner.Length), .. inner];
        Assert.Contains("nested deeper than 100", pb.Failure("pb.decode('pbtest.Tree', " + PbLua.Literal(inner) + ")"));

        // Writes seven bits per byte, lowest first, with the high bit set on every byte but the
        // last. For example, 300 gives 0xAC and then 0x02. It is needed because the nested content
        // soon exceeds 127 bytes, where a length no longer fits in one byte. The value must not be
        // negative, or the loop would end at once with a wrong byte.
        static byte[] Varint(int value)
        {
            var bytes = new List<byte>();
            for (; value >= 0x80; value >>= 7)
                bytes.Add((byte)(value | 0x80));
            bytes.Add((byte)value);
            return bytes.ToArray();
        }
    }

    [Fact]
    public void The_game_schema_from_the_build_codes_the_game_messages()
    {
        // Starts without the test schema, so the types used below can only come from the game's
        // descriptor set, which the next line loads through the PbLua reader. That file must be
        // beside the test binaries.
        using var pb = new PbLua(load: false);
        Assert.Equal(true, pb.Lua.Eval($"return pb.loadfile('{PbLua.GAME_SCHEMA}')"));
        var reply = new DevServer.Proto.LoginReply
        {
            Result = DevServer.Proto.Result.Ok,
            ChatTicket = "t-1",
            ServerTime = 1_700_000_000_123,
            Player = new DevServer.Proto.PlayerState
            {
                Name = "Ana",
                Resources = new DevServer.Proto.Resources { Food = 10, Gold = 3 },
                Buildings =
                {
                    new DevServer.Proto.Building { Id = 1, Type = DevServer.Proto.BuildingType.BuildingTownHall, Level = 2 },
                    new DevServer.Proto.Building { Id = 2, Type = DevServer.Proto.BuildingType.BuildingFarm, Level = 1, UpgradeEndsAt = 5 },
                },
                Army = { ["infantry"] = 20, ["archer"] = 10 },
            },
        };
        // Covers fields the C# message leaves unset, too: resources.wood reads as 0 and created as
        // false. Enum values come back as their schema names, such as BUILDING_FARM, not as the C#
        // names.
        Assert.Equal(true, pb.Decode("demo.LoginReply", reply.ToByteArray(),
            "m.result == 'RESULT_OK' and m.server_time == 1700000000123 and m.player.name == 'Ana' and m.player.resources.wood == 0 " +
            "and m.player.buildings[2].type == 'BUILDING_FARM' and m.player.buildings[2].upgrade_ends_at == 5 and m.player.army.archer == 10 and m.created == false"));
        Assert.Equal("Zoë", DevServer.Proto.LoginRequest.Parser.ParseFrom(pb.Encode("demo.LoginRequest", "{ name = 'Zoë' }")).Name);
        // pb.enum works in both directions: a name gives its number, a number gives its name. The
        // type name may have a leading dot.
        Assert.Equal(1001L, pb.Lua.Eval("return pb.enum('demo.Command', 'COMMAND_LOGIN')"));
        Assert.Equal("COMMAND_CHAT_MESSAGE", pb.Lua.Eval("return pb.enum('.demo.Command', 201)"));
    }

    [Fact]
    public void Loading_is_all_or_nothing_replaces_types_by_name_and_clear_forgets_them()
    {
        using var pb = new PbLua();
        // The constructor has already loaded the test schema, so this adds the game's types to it;
        // the next check finds names from both sets. pb.type returns the full name without its
        // leading dot, and the kind.
        Assert.Equal("demo.Building|message", pb.Lua.Eval($"pb.loadfile('{PbLua.GAME_SCHEMA}') local n, k = pb.type('.demo.Building') return n .. '|' .. k"));
        // The fourth argument of find turns off pattern matching, so the dots in the type names
        // match only dots.
        Assert.Equal(true, pb.Lua.Eval("local t = pb.types() local s = table.concat(t, ' ') return s:find('pbtest.Tree', 1, true) ~= nil and s:find('pbtest2.Legacy.Item', 1, true) ~= nil and s:find('demo.Result', 1, true) ~= nil"));

        // A file that imports one not loaded: refused, and nothing of it is taken.
        var orphan = new FileDescriptorProto { Name = "orphan.proto", Package = "orphan", Syntax = "proto3" };
        orphan.MessageType.Add(new DescriptorProto
        {
            Name = "Holder",
            Field = { new FieldDescriptorProto { Name = "thing", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".elsewhere.Thing" } },
        });
        string refused = pb.Failure("pb.load(" + PbLua.Literal(new FileDescriptorSet { File = { orphan } }.ToByteArray()) + ")");
        Assert.Contains("field 'thing' of 'orphan.Holder' refers to the type 'elsewhere.Thing', which is not loaded", refused);
        // Holder itself was well formed apart from its one reference, so its absence shows that
        // the refused load left nothing behind.
        Assert.Contains("unknown type", pb.Failure("pb.type('orphan.Holder')"));

        // A newer Scalars with one field replaces the old one; Repeated, which refers to it, follows.
        var newer = new FileDescriptorProto { Name = "newer.proto", Package = "pbtest", Syntax = "proto3" };
        // Package and name combine to pbtest.Scalars, the full name of a type already loaded, and
        // that is what makes this a replacement and not an addition.
        newer.MessageType.Add(new DescriptorProto
        {
            Name = "Scalars",
            Field = { new FieldDescriptorProto { Name = "only", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.String } },
        });
        Assert.Equal(true, pb.Lua.Eval("return pb.load(" + PbLua.Literal(new FileDescriptorSet { File = { newer } }.ToByteArray()) + ")"));
        Assert.Contains("unknown field 'f_int32'", pb.Failure("pb.encode('pbtest.Repeated', { messages = { { f_int32 = 1 } } })"));
        // The bytes show the new definition in use: 52 is field 10 (messages) with length 3, and
        // inside it 0A is field 1 (only) with length 1 and 7A, the letter z.
        Assert.Equal("52030A017A", Convert.ToHexString(pb.Encode("pbtest.Repeated", "{ messages = { { only = 'z' } } }")));
        Assert.Equal(true, pb.Decode("pbtest.Repeated", [0x52, 0x03, 0x0A, 0x01, 0x7A], "m.messages[1].only == 'z'"));

        Assert.Equal(true, pb.Lua.Eval("return pb.clear()"));
        Assert.Contains("unknown message type 'pbtest.Tree'", pb.Failure("pb.encode('pbtest.Tree', {})"));
        Assert.Equal(0L, pb.Lua.Eval("return #pb.types()"));
        // This runs after the clear, yet pb.load still inspects its input and refuses a file whose
        // syntax is editions with its own message.
        Assert.Contains("uses editions", pb.Failure("pb.load(" + PbLua.Literal(new FileDescriptorSet { File = { new FileDescriptorProto { Name = "e.proto", Syntax = "editions" } } }.ToByteArray()) + ")"));
    }

    [Fact]
    public void Each_Lua_state_has_its_own_schema()
    {
        using var loaded = new PbLua();
        // Created while the first state is alive and loaded: if the schema were shared between
        // states, the encode below would succeed instead of reporting an unknown type.
        using var empty = new PbLua(load: false);
        Assert.Contains("unknown message type", empty.Failure("pb.encode('pbtest.Tree', {})"));
        Assert.NotEmpty(loaded.Encode("pbtest.Tree", "{ name = 'x' }"));
    }
}
