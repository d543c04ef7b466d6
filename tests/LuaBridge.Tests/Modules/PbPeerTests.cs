/*
 * Checks the Lua "pb" module against protoc in both directions: what one side encodes, the other
 * decodes, and some cases compare the raw bytes. ProtoFixture runs protoc once to write a
 * descriptor set, and NewLua loads that set into a fresh Lua state, so options and cleared types
 * do not leak from one test into another. EncodeInLua and DecodeInLua carry messages between Lua
 * and C# through files in the fixture's directory. Other tests cover schema queries, option
 * effects, Lua errors and descriptors that must be refused. The protoc program must be on the
 * path.
 */
using System.Text;
using System.Text.RegularExpressions;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace LuaBridge.Tests.Modules;

/// <summary>Compiles the fixture protos with protoc once; every test loads the descriptor set it wrote.</summary>
public sealed class ProtoFixture : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so this directory exists by the time
    /// protoc writes into it. It holds the descriptor set and the files the tests exchange with
    /// Lua, until Dispose deletes the whole tree.
    /// </summary>
    public string Dir { get; } = Peers.TempDir("luamods-pb");
    public string Descriptor { get; }
    /// <summary>
    /// The compiler passes the path of this source file to FixtureDir, so the result is the
    /// Fixtures folder beside it. The source tree must therefore still be in place when the tests
    /// run.
    /// </summary>
    public string Protos { get; } = Peers.FixtureDir();

    public ProtoFixture()
    {
        Descriptor = Path.Combine(Dir, "all.pb");
        // Only legacy.proto is named, and a proto file has a single package, so the game types get
        // into the set through imports. Without --include_imports they would be left out and
        // pb.load could not supply them.
        Peers.Run("protoc", $"--descriptor_set_out={Descriptor} --include_imports -I{Protos} {Path.Combine(Protos, "legacy.proto")}");
    }

    /// <summary>
    /// Feeds protobuf text format to protoc on stdin and takes the wire bytes from stdout. Text
    /// that protoc rejects gives a non-zero exit, which Peers.Run turns into a test failure. The
    /// type name is given without a leading dot.
    /// </summary>
    public byte[] ProtocEncode(string type, string text) =>
        Peers.Run("protoc", $"--encode={type} -I{Protos} legacy.proto", Encoding.UTF8.GetBytes(text), Protos);

    /// <summary>
    /// The reverse of ProtocEncode: wire bytes in, text format out. Normalize folds the line
    /// breaks, so a nested message reads like "pos { x: -1 y: 2 }" and can be compared as one
    /// fragment.
    /// </summary>
    public string ProtocDecode(string type, byte[] bytes) =>
        Normalize(Encoding.UTF8.GetString(Peers.Run("protoc", $"--decode={type} -I{Protos} legacy.proto", bytes, Protos)));

    /// <summary>protoc's text format on one line with single spaces, so fragments can be matched.</summary>
    public static string Normalize(string text) => Regex.Replace(text, @"\s+", " ").Trim();

    /// <summary>
    /// xunit disposes a class fixture after the last test of the class, so files that tests leave
    /// behind are removed here and not by the tests.
    /// </summary>
    public void Dispose() => Directory.Delete(Dir, true);
}

/// <summary>
/// xunit creates a new instance for each test case but hands all of them the same ProtoFixture.
/// Tests may add files to its directory, but must leave the descriptor set untouched because later
/// cases load it again.
/// </summary>
public class PbPeerTests : IClassFixture<ProtoFixture>
{
    private readonly ProtoFixture _fx;

    public PbPeerTests(ProtoFixture fx) => _fx = fx;

    /// <summary>
    /// Returns a state with the fixture's types loaded; the caller disposes it. The variable pb is
    /// deliberately global, since later chunks need it, while the file handle and data stay local.
    /// The options text is Lua code that runs after the load. If the load or an option fails, the
    /// assert or Lua error fails the test here, before anything is compared.
    /// </summary>
    private ModuleLua NewLua(string options = "")
    {
        var lua = new ModuleLua();
        lua.Run($@"pb = require 'pb'
            local f = assert(io.open({ModuleLua.Quote(_fx.Descriptor)}, 'rb'))
            local data = f:read('a'); f:close()
            assert(pb.load(data))
            {options}");
        return lua;
    }

    /// <summary>
    /// The table argument is pasted into the chunk as a Lua expression, so it can be a constructor
    /// or a call that returns a table. The result travels through a binary file because it may hold
    /// zero bytes or bytes that are not valid UTF-8, which a conversion to a C# string would
    /// change.
    /// </summary>
    private byte[] EncodeInLua(ModuleLua lua, string type, string table)
    {
        // A new name for each call keeps two encodings in the same test from overwriting each
        // other.
        var path = Path.Combine(_fx.Dir, Guid.NewGuid().ToString("N") + ".bin");
        // Closing the file flushes it, so the read that follows sees the complete message.
        lua.Run($@"local b = pb.encode({ModuleLua.Quote(type)}, {table})
            local f = assert(io.open({ModuleLua.Quote(path)}, 'wb')); f:write(b); f:close()");
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Writes the bytes to a file, decodes them in Lua and evaluates check, a Lua expression over
    /// the decoded message m. If it gives false or nil, the chunk raises an error listing the
    /// fields that pairs finds in m, so the failure shows what was decoded.
    /// </summary>
    private void DecodeInLua(ModuleLua lua, string type, byte[] bytes, string check)
    {
        var path = Path.Combine(_fx.Dir, Guid.NewGuid().ToString("N") + ".bin");
        File.WriteAllBytes(path, bytes);
        // Doubled braces stand for single ones in this interpolated string. Quotes in check are
        // escaped for the error message because there it sits inside a single-quoted Lua literal;
        // the copy that is evaluated stays as it is.
        lua.Run($@"local f = assert(io.open({ModuleLua.Quote(path)}, 'rb')); local b = f:read('a'); f:close()
            local m = pb.decode({ModuleLua.Quote(type)}, b)
            local ok = (function(m) return {check} end)(m)
            if not ok then
              local parts = {{}}
              for k, v in pairs(m) do parts[#parts + 1] = tostring(k) .. '=' .. tostring(v) end
              error('check failed: {check.Replace("'", "\\'")} ; got ' .. table.concat(parts, ', '))
            end");
    }

    /// <summary>
    /// Each row holds a type, a Lua table and fragments expected in protoc's text. The value
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so it shows that integers do not
    /// pass through floating point. For the unsigned field, -1 prints as 18446744073709551615
    /// because the 64 bits are the same. Byte 255 prints as octal 377. An empty table still writes
    /// its submessage ("home { }"), and level = 0 is written although it is zero.
    /// </summary>
    public static TheoryData<string, string, string[]> LuaToProtoc => new()
    {
        { "game.Player", "{ uid = 9007199254740993, name = 'ann', color = 'BLUE' }",
            new[] { "uid: 9007199254740993", "name: \"ann\"", "color: BLUE" } },
        { "game.Player", "{ color = 2, flags = { 'RED', 3 } }", new[] { "color: GREEN", "flags: RED flags: BLUE" } },
        { "game.Player", "{ scores = { 1, -2, 300 }, loose = { 4, 5 } }",
            new[] { "scores: 1 scores: -2 scores: 300", "loose: 4 loose: 5" } },
        { ".game.Player", "{ items = { { id = 1, name = 'sword', count = 2 }, { id = 2 } } }",
            new[] { "items { id: 1 name: \"sword\" count: 2 } items { id: 2 }" } },
        { "game.Player", "{ attrs = { hp = 10 }, bag = { [7] = { id = 3, name = 'bow' } } }",
            new[] { "attrs { key: \"hp\" value: 10 }", "bag { key: 7 value { id: 3 name: \"bow\" } }" } },
        { "game.Player", "{ pos = { x = -1, y = 2 } }", new[] { "pos { x: -1 y: 2 }" } },
        { "game.Player", "{ tag = 'flag' }", new[] { "tag: \"flag\"" } },
        { "game.Player", "{ big = -1, s64 = math.mininteger, sf64 = -9007199254740993, f64 = 9223372036854775807 }",
            new[] { "big: 18446744073709551615", "f64: 9223372036854775807", "sf64: -9007199254740993", "s64: -9223372036854775808" } },
        { "game.Player", "{ big = '#18446744073709551615', uid = '#-0x8000000000000000' }",
            new[] { "uid: -9223372036854775808", "big: 18446744073709551615" } },
        { "game.Player", "{ f32 = 4294967295, sf32 = -5, u32 = 4000000000 }", new[] { "f32: 4294967295", "sf32: -5", "u32: 4000000000" } },
        { "game.Player", "{ ratio = 0.1, speed = 1.5, online = true }", new[] { "ratio: 0.1", "speed: 1.5", "online: true" } },
        { "game.Player", "{ blob = '\\0\\1\\255z' }", new[] { "blob: \"\\000\\001\\377z\"" } },
        { "game.Player", "{ inner = { notes = { 'a', 'b' } }, home = {} }", new[] { "home { }", "inner { notes: \"a\" notes: \"b\" }" } },
        { "game.Player", "{ level = 0 }", new[] { "level: 0" } },
        { "legacy.Config", "{ version = 1, title = 'untitled', limit = 42, packed_ids = { 1, 2 }, ids = { 3 } }",
            new[] { "version: 1", "title: \"untitled\"", "limit: 42", "packed_ids: 1 packed_ids: 2", "ids: 3" } },
    };

    [Theory]
    [MemberData(nameof(LuaToProtoc))]
    public void Encoded_in_lua_decodes_with_protoc(string type, string table, string[] fragments)
    {
        using var lua = NewLua();
        // The pb module accepts names with or without the leading dot, and one row uses the dotted
        // form; it is cut off here for protoc's command line.
        var text = _fx.ProtocDecode(type.TrimStart('.'), EncodeInLua(lua, type, table));
        // Each fragment is looked up on its own, so a row states just the fields it is about.
        // Where order matters, as in "scores: 1 scores: -2 scores: 300", the repeated values share
        // one fragment.
        foreach (var f in fragments) Assert.Contains(f, text);
    }

    /// <summary>
    /// Each row gives the same message twice, as protoc text and as a Lua table. The tables list
    /// their fields in a different order, and Lua does not promise an order for pairs, so equal
    /// bytes mean the module does its own ordering. In legacy.Config, version = 0 must be written
    /// because the field is required.
    /// </summary>
    public static TheoryData<string, string, string> SameBytesAsProtoc => new()
    {
        // field order, packing and zig-zag must match the reference encoder byte for byte
        { "game.Player", "uid: -3 name: \"x\" scores: [1, 2] loose: 7 loose: 8 s64: -2 sf32: -1 ratio: 2.5 home { x: 1 }",
            "{ home = { x = 1 }, ratio = 2.5, sf32 = -1, s64 = -2, loose = { 7, 8 }, scores = { 1, 2 }, name = 'x', uid = -3 }" },
        { "legacy.Config", "version: 0 packed_ids: [5, 6] ids: 1 ids: 2 tint: RED",
            "{ version = 0, packed_ids = { 5, 6 }, ids = { 1, 2 }, tint = 'RED' }" },
    };

    [Theory]
    [MemberData(nameof(SameBytesAsProtoc))]
    public void Encoding_matches_protoc_bytes(string type, string text, string table)
    {
        using var lua = NewLua();
        // Comparing hex strings makes a mismatch readable as bytes in the test output.
        Assert.Equal(Convert.ToHexString(_fx.ProtocEncode(type, text)), Convert.ToHexString(EncodeInLua(lua, type, table)));
    }

    /// <summary>
    /// Each row holds Lua options, a type, protoc text and a Lua check. Unsigned values above the
    /// signed range wrap: 2^64 - 1 reads as -1 and 2^63 as math.mininteger. The two int64 options
    /// turn large values into text starting with '#', while small ones stay numbers, as 5 and
    /// 4294967295 show. A oneof also sets a field with its own name to the member in use, so
    /// m.target is 'tag'.
    /// </summary>
    public static TheoryData<string, string, string, string> ProtocToLua => new()
    {
        { "", "game.Player", "uid: 9007199254740993 name: \"x\"",
            "m.uid == 9007199254740993 and math.type(m.uid) == 'integer' and m.name == 'x'" },
        { "", "game.Player", "big: 18446744073709551615 s64: -9223372036854775808 f64: 9223372036854775808",
            "m.big == -1 and m.s64 == math.mininteger and m.f64 == math.mininteger" },
        { "pb.option('int64_as_string')", "game.Player", "big: 18446744073709551615 uid: -9007199254740993 sf64: 5",
            "m.big == '#18446744073709551615' and m.uid == '#-9007199254740993' and m.sf64 == 5" },
        { "pb.option('int64_as_hexstring')", "game.Player", "big: 18446744073709551615 uid: 4294967295",
            "m.big == '#0xFFFFFFFFFFFFFFFF' and m.uid == 4294967295" },
        { "", "game.Player", "scores: [1, -2, 3] loose: 4 loose: 5 items { id: 9 } items { name: \"b\" }",
            "#m.scores == 3 and m.scores[2] == -2 and m.loose[2] == 5 and m.items[1].id == 9 and m.items[2].name == 'b'" },
        { "", "game.Player", "attrs { key: \"a\" value: 1 } attrs { key: \"b\" value: -2 } bag { key: 7 value { id: 3 name: \"s\" } }",
            "m.attrs.a == 1 and m.attrs.b == -2 and m.bag[7].name == 's' and m.bag[7].id == 3" },
        { "", "game.Player", "tag: \"t\"", "m.tag == 't' and m.target == 'tag' and m.pos == nil" },
        // two encodings one after the other merge; the later oneof member wins
        { "", "game.Player", "pos { x: -7 } ||| tag: \"later\"", "m.tag == 'later' and m.pos == nil and m.target == 'tag'" },
        { "", "game.Player", "home { x: 1 } ||| home { y: 2 }", "m.home.x == 1 and m.home.y == 2" },
        { "", "game.Player", "color: GREEN flags: RED flags: BLUE", "m.color == 'GREEN' and m.flags[1] == 'RED' and m.flags[2] == 'BLUE'" },
        { "pb.option('enum_as_value')", "game.Player", "color: GREEN", "m.color == 2" },
        { "", "game.Player", "blob: \"\\000\\001\\377\" ratio: 0.25 speed: 1.5 online: true f32: 4294967295 sf32: -5",
            "m.blob == '\\0\\1\\255' and m.ratio == 0.25 and m.speed == 1.5 and m.online == true and m.f32 == 4294967295 and m.sf32 == -5" },
        // proto3: absent scalars read as their zero values, messages and optional fields stay absent
        { "", "game.Player", "",
            "m.uid == 0 and m.name == '' and m.color == 'COLOR_NONE' and m.online == false and m.ratio == 0.0 and m.blob == '' and m.level == nil and m.pos == nil and m.home == nil and m.scores == nil" },
        { "pb.option('no_default_values')", "game.Player", "name: \"n\"", "m.uid == nil and m.name == 'n'" },
        { "pb.option('decode_default_array')", "game.Player", "", "type(m.scores) == 'table' and #m.scores == 0 and type(m.attrs) == 'table'" },
        // fields a newer writer added are skipped
        { "", "game.Player", "uid: 5 name: \"n\" extra: \"?\" more: 1 more: 2 future { x: 1 } wide: 18446744073709551615",
            "m.uid == 5 and m.name == 'n' and m.extra == nil and m.more == nil" },
        { "", "game.Player", "inner { notes: \"a\" notes: \"b\" } home { y: 3 }", "#m.inner.notes == 2 and m.inner.notes[2] == 'b' and m.home.y == 3 and m.home.x == 0" },
        // proto2: explicit defaults only with use_default_values
        { "", "legacy.Config", "version: 3", "m.version == 3 and m.title == nil and m.limit == nil" },
        { "pb.option('use_default_values')", "legacy.Config", "version: 3",
            "m.title == 'untitled' and m.limit == 42 and m.enabled == true and m.rate == 1.5 and m.tint == 'GREEN' and m.magic == '\\1\\0z' and m.huge == -1 and m.low == math.mininteger and m.packed_ids == nil" },
        { "", "legacy.Config", "version: 3 packed_ids: [1, 2] ids: 3 ids: 4 origin { x: 2 }",
            "m.packed_ids[2] == 2 and m.ids[2] == 4 and m.origin.x == 2" },
    };

    [Theory]
    [MemberData(nameof(ProtocToLua))]
    public void Encoded_by_protoc_decodes_in_lua(string options, string type, string text, string check)
    {
        using var lua = NewLua(options);
        // the case with fields unknown to game.Player is written by its newer revision
        var writer = text.Contains("extra:") ? "game.PlayerNext" : type;
        // Parts separated by "|||" are encoded one by one and their bytes joined, which a protobuf
        // reader must treat as a merge: home { x: 1 } followed by home { y: 2 } yields both x and
        // y. Text without the separator is a single part, and empty text becomes a message of zero
        // bytes.
        var bytes = text.Split("|||").SelectMany(part => _fx.ProtocEncode(writer, part)).ToArray();
        DecodeInLua(lua, type, bytes, check);
    }

    /// <summary>
    /// A reader must accept either form whatever the declaration says. A key byte is the field
    /// number times 8 plus the wire type: 0x20 is field 4 as a varint, sent twice with values 1 and
    /// 2, and 0x2A is field 5 as a length-delimited block, here two bytes long and holding 3 and 4.
    /// </summary>
    [Fact]
    public void Packed_and_unpacked_forms_both_decode()
    {
        using var lua = NewLua();
        // scores (4) declared packed arrives unpacked; loose (5) declared unpacked arrives packed
        var bytes = new byte[] { 0x20, 0x01, 0x20, 0x02, 0x2A, 0x02, 0x03, 0x04 };
        DecodeInLua(lua, "game.Player", bytes, "#m.scores == 2 and m.scores[2] == 2 and #m.loose == 2 and m.loose[1] == 3");
    }

    [Fact]
    public void Int64_text_round_trips_through_protoc()
    {
        using var lua = NewLua("pb.option('int64_as_string')");
        // The inner call encodes and decodes once, so with the option on it returns '#' text for
        // these large values. EncodeInLua then encodes that table again, which works only if the
        // decoder's text is valid encoder input.
        var bytes = EncodeInLua(lua, "game.Player", "pb.decode('game.Player', pb.encode('game.Player', { big = '#18446744073709551614', s64 = '#-9223372036854775807' }))");
        var text = _fx.ProtocDecode("game.Player", bytes);
        Assert.Contains("big: 18446744073709551614", text);
        Assert.Contains("s64: -9223372036854775807", text);
    }

    [Fact]
    public void Default_values_are_written_only_when_asked()
    {
        using var lua = NewLua();
        Assert.Empty(EncodeInLua(lua, "game.Player", "{ uid = 0, name = '', online = false, color = 'COLOR_NONE', ratio = 0.0 }"));
        // The option changes the state from here on, so the empty result above has to be checked
        // first. Afterwards 08 00 is field 1 with varint 0, and 12 00 is field 2 with length 0.
        lua.Run("pb.option('encode_default_values')");
        // protoc does not print zero values of proto3 fields, so the bytes are checked themselves
        Assert.Equal("08001200", Convert.ToHexString(EncodeInLua(lua, "game.Player", "{ uid = 0, name = '' }")));
    }

    /// <summary>
    /// Runs as one chunk whose order matters: the pb.clear calls come last because they remove the
    /// types that the earlier queries need. Note that pb.field reports a default as text ('42'),
    /// while pb.defaults gives the typed value (42). The result of pb.types is gathered in a table
    /// first, so the test does not depend on its order.
    /// </summary>
    [Fact]
    public void Schema_queries_answer_like_lua_protobuf()
    {
        using var lua = NewLua();
        lua.Run(@"
            local name, base, kind = pb.type('game.Player')
            assert(name == '.game.Player' and base == 'Player' and kind == 'message', name)
            assert(select(3, pb.type('.game.Color')) == 'enum')
            assert(select(3, pb.type('.game.Player.AttrsEntry')) == 'map')
            assert(pb.type('game.Nope') == nil)

            local seen = {}
            for n, b, k in pb.types() do seen[n] = k end
            assert(seen['.game.Player'] == 'message' and seen['.legacy.Config'] == 'message' and seen['.game.Player.Inner'] == 'message')

            local fname, num, ftype, def, label = pb.field('legacy.Config', 'limit')
            assert(fname == 'limit' and num == 3 and ftype == 'int32' and def == '42' and label == 'optional', tostring(def))
            assert(select(5, pb.field('legacy.Config', 'version')) == 'required')
            assert(select(5, pb.field('game.Player', 'scores')) == 'packed')
            assert(select(5, pb.field('game.Player', 'loose')) == 'repeated')
            assert(select(3, pb.field('game.Player', 'items')) == '.game.Item')
            local _, _, _, _, _, oneof = pb.field('game.Player', 'tag')
            assert(oneof == 'target')
            assert(pb.field('game.Player', 12) == 'big')

            local count = 0
            for n, number in pb.fields('game.Point') do count = count + 1; assert(n == (number == 1 and 'x' or 'y')) end
            assert(count == 2)

            assert(pb.enum('game.Color', 'BLUE') == 3 and pb.enum('.game.Color', 2) == 'GREEN' and pb.enum('game.Color', 9) == nil)

            local d = pb.defaults('legacy.Config')
            assert(d.title == 'untitled' and d.limit == 42 and d.tint == 'GREEN' and d.ids == nil and d.origin == nil)

            pb.clear('game.Point')
            assert(pb.type('game.Point') == nil and pb.type('game.Player') ~= nil)
            pb.clear()
            assert(pb.type('game.Player') == nil)
        ");
    }

    /// <summary>
    /// Each row is a chunk and a part of its error message. 2^31 is one above the largest int32,
    /// and the table that contains itself must hit the depth limit instead of recursing forever. In
    /// the broken inputs, '\10\5ab' announces five bytes but has two, '\8' is a key without a
    /// value, and the run of 255s is a varint in which each byte promises another.
    /// </summary>
    public static TheoryData<string, string> LuaErrors => new()
    {
        { "pb.encode('game.Nope', {})", "type 'game.Nope' does not exist" },
        { "pb.decode('game.Nope', '')", "type 'game.Nope' does not exist" },
        { "pb.encode('game.Color', {})", "is an enum" },
        { "pb.encode('game.Player', 5)", "table expected, got number" },
        { "pb.encode('game.Player', { uid = 'abc' })", "field '.game.Player.uid'" },
        { "pb.encode('game.Player', { uid = 1.5 })", "no integer representation" },
        { "pb.encode('game.Player', { color = 'PURPLE' })", "unknown value 'PURPLE'" },
        { "pb.encode('game.Player', { scores = { 1, 'x' } })", "element 2" },
        { "pb.encode('game.Player', { pos = 3 })", "table expected, got number" },
        { "pb.encode('legacy.Config', { version = 2^31 })", "out of range for int32" },
        { "pb.encode('game.Player', { u32 = -1 })", "out of range for uint32" },
        { "local n = {}; n.next = n; pb.encode('game.Node', n)", "nested too deeply" },
        { "pb.decode('game.Player', '\\10\\5ab')", "invalid data for '.game.Player'" },
        { "pb.decode('game.Player', '\\8')", "invalid data" },
        { "pb.decode('game.Player', '\\8\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255')", "invalid data" },
        { "pb.option('no_such_option')", "invalid option 'no_such_option'" },
    };

    [Theory]
    [MemberData(nameof(LuaErrors))]
    public void Bad_input_raises_a_clear_lua_error(string code, string fragment)
    {
        using var lua = NewLua();
        var err = lua.TryRun(code);
        Assert.NotNull(err);
        Assert.Contains(fragment, err);
        // Runs in the state that has just failed, so a correct round trip shows that the error
        // left both the loaded types and the Lua state usable.
        Assert.Equal("ok", lua.Eval("return pb.decode('game.Point', pb.encode('game.Point', { x = 1 })).x == 1 and 'ok'"));
    }

    [Fact]
    public void Deeply_nested_bytes_are_an_error_not_a_crash()
    {
        using var lua = NewLua();
        byte[] inner = { 0x10, 0x01 };
        // Each pass wraps the bytes so far as field 1 of a new outer message, with key 0x0A and
        // then the length. The first pass turns 10 01 into 0A 02 10 01. After 150 passes the
        // nesting is beyond what the decoder accepts, though the bytes themselves are well formed.
        for (int i = 0; i < 150; i++) inner = new byte[] { 0x0A }.Concat(Varint(inner.Length)).Concat(inner).ToArray();
        var path = Path.Combine(_fx.Dir, "deep.bin");
        File.WriteAllBytes(path, inner);
        var err = lua.TryRun($"local f = io.open({ModuleLua.Quote(path)}, 'rb'); local b = f:read('a'); f:close(); pb.decode('game.Node', b)");
        Assert.Contains("nested too deeply", err);
    }

    /// <summary>
    /// Writes the low seven bits first and sets the high bit on each byte except the last: 300
    /// gives AC 02. The value must not be negative, since a negative one would skip the loop and
    /// come out as a single byte; the caller passes array lengths.
    /// </summary>
    private static byte[] Varint(int v)
    {
        var o = new List<byte>();
        while (v >= 0x80) { o.Add((byte)(v | 0x80)); v >>= 7; }
        o.Add((byte)v);
        return o.ToArray();
    }

    private byte[] BadDescriptor(string kind)
    {
        switch (kind)
        {
            case "garbage":
                // Field 1 with a length of 255 (FF 01 is 127 + 128), but one byte follows.
                return new byte[] { 0x0A, 0xFF, 0x01, 0x02 };
            case "truncated":
            {
                var good = File.ReadAllBytes(_fx.Descriptor);
                // Cuts by size and not at a field boundary, so a real descriptor set ends too
                // early.
                return good.Take(good.Length / 2).ToArray();
            }
            default:
            {
                // These bytes parse correctly, but the field's type .broken.Missing is defined
                // nowhere in the set. The load must therefore fail when it resolves names, a later
                // stage than the other two kinds reach.
                var set = new FileDescriptorSet();
                var file = new FileDescriptorProto { Name = "broken.proto", Package = "broken", Syntax = "proto3" };
                var msg = new DescriptorProto { Name = "Holder" };
                msg.Field.Add(new FieldDescriptorProto
                {
                    Name = "missing", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional,
                    Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".broken.Missing",
                });
                file.MessageType.Add(msg);
                set.File.Add(file);
                return set.ToByteArray();
            }
        }
    }

    /// <summary>
    /// A refused set must not raise: pb.load returns false, a position of at least 1 and a message.
    /// NewLua has loaded the good set beforehand, so the last two asserts show that nothing of the
    /// broken set was kept and that game.Point still works.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("undefined type")]
    public void Malformed_descriptor_returns_false_and_keeps_the_loaded_types(string what)
    {
        var data = BadDescriptor(what);
        using var lua = NewLua();
        var path = Path.Combine(_fx.Dir, Guid.NewGuid().ToString("N") + ".pb");
        File.WriteAllBytes(path, data);
        lua.Run($@"local f = io.open({ModuleLua.Quote(path)}, 'rb'); local b = f:read('a'); f:close()
            local ok, pos, msg = pb.load(b)
            assert(ok == false, '{what}: load accepted it')
            assert(math.type(pos) == 'integer' and pos >= 1, 'position')
            assert(type(msg) == 'string' and #msg > 0, 'message')
            assert(pb.type('broken.Holder') == nil)
            assert(pb.decode('game.Point', pb.encode('game.Point', {{ y = 4 }})).y == 4)");
    }
}
