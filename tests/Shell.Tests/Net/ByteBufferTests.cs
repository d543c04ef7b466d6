/*
 * Pins down the byte layout of ByteBuffer and its behaviour at the edges: reads past the end,
 * strings too long for their count, and writes over a fixed array. Expected bytes are written out
 * as hex or literal arrays, so a mistake made equally in writing and reading would still show. The
 * last test repeats the round trip from Lua, where overloads are picked by the bridge and byte
 * arrays travel as strings.
 */
using Shell.Tests.Lua.Host;
using Corvane.Net;

namespace Shell.Tests.Net;

[Collection("Engine")]
public sealed class ByteBufferTests
{
    /// <summary>
    /// Each row is a label, a write and the expected hex. WriteBytes puts a four-byte count first,
    /// while WriteRawBytes adds nothing.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Writes() => new()
    {
        { "int", b => b.WriteInt(1), "00000001" },
        { "negative short", b => b.WriteShort(-2), "FFFE" },
        { "ushort", b => b.WriteUShort(0xABCD), "ABCD" },
        { "uint", b => b.WriteUInt(0xFFFFFFFE), "FFFFFFFE" },
        { "long", b => b.WriteLong(0x0102030405060708), "0102030405060708" },
        { "float", b => b.WriteFloat(1f), "3F800000" },
        { "double", b => b.WriteDouble(-2.0), "C000000000000000" },
        { "short string", b => b.WriteString("abc"), "0003616263" },
        { "utf-8 string", b => b.WriteString("是"), "0003E698AF" },
        { "bytes", b => b.WriteBytes(new byte[] { 9, 8 }), "000000020908" },
        { "raw bytes", b => b.WriteRawBytes(new byte[] { 9, 8 }), "0908" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Numbers_are_big_endian_and_strings_carry_a_two_byte_count(string what, Action<ByteBuffer> write, string hex)
    {
        var b = ByteBuffer.Create();
        write(b);
        // Comparing inside Assert.True lets the label name the failing row.
        Assert.True(hex == Convert.ToHexString(b.ToBytes()), what);
    }

    [Fact]
    public void Reads_give_back_what_was_written_and_a_short_read_is_an_error()
    {
        var w = new ByteBuffer();
        w.WriteByte(200); w.WriteShort(-3); w.WriteUShort(65000); w.WriteInt(-5); w.WriteLong(long.MinValue);
        w.WriteFloat(0.5f); w.WriteDouble(Math.PI); w.WriteString("héllo"); w.WriteBytes(new byte[] { 1, 2, 3 }); w.WriteRawBytes(new byte[] { 4, 5 });
        var r = new ByteBuffer(w.ToBytes());
        // Tuple elements are evaluated left to right, so the reads happen in the order of the
        // writes.
        Assert.Equal((200, -3, 65000, -5, long.MinValue), (r.ReadByte(), r.ReadShort(), r.ReadUShort(), r.ReadInt32(), r.ReadLong()));
        Assert.Equal((0.5f, Math.PI, "héllo"), (r.ReadFloat(), r.ReadDouble(), r.ReadString()));
        Assert.Equal(new byte[] { 1, 2, 3 }, r.ReadBytes());
        Assert.Equal(new byte[] { 4, 5 }, r.ReadBytes(10)); // fewer when the buffer ends first
        Assert.Throws<EndOfStreamException>(() => r.ReadInt32());
        // The count announces 5 bytes but only one follows, so the string read fails instead of
        // returning a shorter text.
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer(new byte[] { 0, 5, 1 }).ReadString());
    }

    [Fact]
    public void A_string_too_long_for_its_count_is_refused_and_nothing_is_written()
    {
        var b = new ByteBuffer();
        b.WriteInt(1);
        // 65536 is one more than a two-byte count can hold. The earlier int must be left alone,
        // with no half-written count behind it.
        Assert.Throws<ArgumentException>(() => b.WriteString(new string('x', 65536)));
        Assert.Equal("00000001", Convert.ToHexString(b.ToBytes()));
        b.WriteString(new string('x', 65535));
        // Four bytes for the first int, two for the count and 65535 for the longest string
        // allowed.
        Assert.Equal(4 + 2 + 65535, b.ToBytes().Length);
    }

    [Fact]
    public void ToBytes_is_the_whole_content_whatever_the_position()
    {
        var b = new ByteBuffer(new byte[] { 1, 2, 3 });
        // Reading and writing share one position: the read moves it to 1, so the 9 replaces the 2.
        b.ReadByte();
        b.WriteByte(9);
        Assert.Equal(new byte[] { 1, 9, 3 }, b.ToBytes());
        // The position is now 2 with one byte left, and an int needs four.
        Assert.Throws<NotSupportedException>(() => b.WriteInt(0)); // fixed size over the given bytes
    }

    [Fact]
    public void Lua_constructs_buffers_with_and_without_data()
    {
        // The host must exist before any Lua runs, and it is disposed when the test ends.
        using var host = new HostWorld();
        var r = HostWorld.Lua("""
            local B = CS.Corvane.ByteBuffer
            local w = B()
            w:WriteInt(258); w:WriteString("ok"); w:WriteDouble(1.5); w:WriteLong(-7)
            local r = B(w:ToBytes())
            local again = B.Create()
            again:WriteByte(65)
            return table.concat({ r:ReadInt32(), r:ReadString(), r:ReadDouble(), r:ReadLong(), again:ToBytes(), #w:ToBytes() }, " ")
            """);
        // The length 24 is 4 for the int, 2 + 2 for "ok", 8 for the double and 8 for the long.
        // Byte 65 shows as "A" because ToBytes gives Lua a string.
        Assert.Equal("258 ok 1.5 -7 A 24", r);
        var err = Assert.ThrowsAny<Exception>(() => HostWorld.Lua("CS.Corvane.ByteBuffer(1, 2, 3)"));
        Assert.Contains("no constructor of ByteBuffer takes these 3 argument(s)", err.Message);
    }
}
