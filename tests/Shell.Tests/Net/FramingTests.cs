using System.Buffers.Binary;
using System.Text;
using Corvane.Net;

namespace Shell.Tests.Net;

/// <summary>The frame cutter and unpacker on a record, fed as the socket would feed it.</summary>
public sealed class FramingTests
{
    private sealed class ListSink : IMessageSink
    {
        public readonly List<string> Got = new();
        public void Add(int packetId, string name, int reqId, byte[] data) =>
            Got.Add($"{packetId} {name} {reqId} {Encoding.UTF8.GetString(data)}");
    }

    private static readonly byte[] A = Peer.Frame(0, 7, (1, "a", "x"));
    private static readonly byte[] B = Peer.Frame(1, 8, (2, "b", "yy"), (3, "c", ""));

    private static List<string> Feed(params byte[][] receives)
    {
        var so = new StateObject(null);
        var sink = new ListSink();
        foreach (var r in receives) so.Cut(r, sink);
        return sink.Got;
    }

    public static TheoryData<string, byte[][], string> Splits()
    {
        var both = A.Concat(B).ToArray();
        return new()
        {
            { "two frames in one receive", new[] { both }, "7 a 1 x|8 b 2 yy|8 c 3 " },
            { "split inside the length", new[] { A[..2], A[2..] }, "7 a 1 x" },
            { "exactly the length, then the rest", new[] { A[..4], A[4..] }, "7 a 1 x" },
            { "byte by byte", A.Select(b => new[] { b }).ToArray(), "7 a 1 x" },
            { "a frame and a half, then the rest", new[] { both[..(A.Length + 3)], both[(A.Length + 3)..] }, "7 a 1 x|8 b 2 yy|8 c 3 " },
        };
    }

    [Theory]
    [MemberData(nameof(Splits))]
    public void Frames_are_delivered_once_their_last_byte_arrived(string why, byte[][] receives, string expected)
    {
        Assert.True(expected == string.Join("|", Feed(receives)), why);
    }

    [Fact]
    public void Four_buffered_bytes_wait_and_a_partial_frame_yields_nothing()
    {
        Assert.Empty(Feed(A[..4]));
        Assert.Empty(Feed(A[..^1]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(255)]
    public void Only_flag_one_means_gzip(byte flag)
    {
        var plain = Peer.Frame(flag, 5, (9, "名", "p"));
        Assert.Equal(new[] { "5 名 9 p" }, Feed(plain));
        // The same body gzip-compressed but flagged plain is read as it is, and is no valid body.
        var zippedButPlain = Peer.Raw(flag, Peer.Gzip(plain[5..]));
        Assert.Throws<InvalidDataException>(() => Feed(zippedButPlain));
    }

    [Fact]
    public void Three_records_share_their_packet_number_in_order()
    {
        Assert.Equal(new[] { "4 x 1 a", "4 y 2 b", "4 z 3 c" }, Feed(Peer.Frame(1, 4, (1, "x", "a"), (2, "y", "b"), (3, "z", "c"))));
    }

    private static byte[] Length(int n)
    {
        var b = new byte[5];
        BinaryPrimitives.WriteInt32BigEndian(b, n);
        return b;
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        var body = Peer.Frame(0, 1, (1, "abc", "payload"))[5..];
        var recordTooLong = (byte[])body.Clone();
        BinaryPrimitives.WriteInt32BigEndian(recordTooLong.AsSpan(4), 999);
        var nameTooLong = (byte[])body.Clone();
        BinaryPrimitives.WriteUInt16BigEndian(nameTooLong.AsSpan(12), 200);
        var gz = Peer.Gzip(body);
        // 64 MB of zeros compress to a few tens of kilobytes: a bomb for a client without a cap.
        var bomb = Peer.Gzip(new byte[64 * 1024 * 1024]);
        return new()
        {
            { "negative length", Length(-1) },
            { "zero length", Length(0) },
            { "length above the cap", Length(StateObject.MaxFrameLength + 1) },
            { "body ends inside the packet number", Peer.Raw(0, new byte[] { 0, 0 }) },
            { "body ends inside a record length", Peer.Raw(0, body[..6]) },
            { "record longer than the frame", Peer.Raw(0, recordTooLong) },
            { "record shorter than its header", Peer.Raw(0, body[..4].Concat(new byte[] { 0, 0, 0, 3, 0, 0, 0 }).ToArray()) },
            { "name longer than its record", Peer.Raw(0, nameTooLong) },
            { "a good record, then a bad one", Peer.Raw(0, body.Concat(new byte[] { 0, 0, 0, 3, 0, 0, 0 }).ToArray()) },
            { "flagged gzip that is not gzip", Peer.Raw(1, body) },
            { "truncated gzip", Peer.Raw(1, gz[..(gz.Length / 2)]) },
            // The framework's inflater gives the first bytes of a cut-off member without a word; the trailer tells.
            { "gzip without its trailer", Peer.Raw(1, gz[..^8]) },
            { "gzip with a wrong CRC", Peer.Raw(1, gz[..^8].Concat(new byte[] { 1, 2, 3, 4 }).Concat(gz[^4..]).ToArray()) },
            { "gzip bomb", Peer.Raw(1, bomb) },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_frames_are_errors_never_partial_messages(string why, byte[] frame)
    {
        var so = new StateObject(null);
        var sink = new ListSink();
        var e = Record.Exception(() => so.Cut(frame, sink));
        Assert.True(e is InvalidDataException, $"{why}: {e?.GetType().Name ?? "no error"} {e?.Message}");
        Assert.Empty(sink.Got);
    }
}

/// <summary>Seeded random and damaged frames: the cutter agrees with the reference reading or reports a malformed frame.</summary>
public sealed class FrameFuzzTests
{
    private sealed class HexSink : IMessageSink
    {
        public readonly List<string> Got = new();
        public void Add(int packetId, string name, int reqId, byte[] data) => Got.Add($"{packetId} {name} {reqId} {Convert.ToHexString(data)}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Frames_are_read_as_the_reference_reads_them(int seed)
    {
        var r = new Random(seed);
        for (int i = 0; i < 1500; i++)
        {
            var stream = FrameFuzz.Case(r);
            var (expected, end) = FrameFuzz.Read(stream);
            var so = new StateObject(null);
            var sink = new HexSink();
            Exception error = null;
            try
            {
                foreach (var chunk in FrameFuzz.Receives(r, stream)) so.Cut(chunk, sink);
            }
            catch (Exception e)
            {
                error = e;
            }
            var what = $"seed {seed} case {i}: {Convert.ToHexString(stream[..Math.Min(stream.Length, 40)])}";
            Assert.True(error is null or InvalidDataException, $"{what}: {error}");
            Assert.True((end == FrameFuzz.Verdict.Malformed) == (error != null), $"{what}: reference {end}, cutter {error?.Message ?? "no error"}");
            Assert.Equal(expected, sink.Got);
        }
    }
}
