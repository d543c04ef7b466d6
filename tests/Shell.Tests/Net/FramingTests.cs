/*
 * Checks how StateObject.Cut turns received bytes into messages for an IMessageSink, with no
 * socket involved. Peer builds the frames, a StateObject takes them in one or several pieces, and
 * a small private sink collects what comes out for comparison. The first class covers splits,
 * flags, gzip members and malformed input, the second the memory that large frames cost, and the
 * third compares seeded random streams with FrameFuzz.Read. Bad input must end in
 * InvalidDataException, with nothing from the bad frame in the sink.
 */
using System.Buffers.Binary;
using System.Text;
using Corvane.Net;
using Corvane.Formats;

using ITestOutputHelper = Xunit.Abstractions.ITestOutputHelper;

namespace Shell.Tests.Net;

/// <summary>The frame cutter and unpacker on a record, fed as the socket would feed it.</summary>
public sealed class FramingTests
{
    private sealed class ListSink : IMessageSink
    {
        /// <summary>
        /// An empty payload leaves a trailing space in the line, which is why expected strings such
        /// as "8 c 3 " end in one.
        /// </summary>
        public readonly List<string> Got = new();
        public void Add(int packetId, string name, int reqId, byte[] data) =>
            Got.Add($"{packetId} {name} {reqId} {Encoding.UTF8.GetString(data)}");
    }

    /// <summary>
    /// 21 bytes in all: a length field of 17 (flag plus body), the flag, and a 16-byte body made of
    /// packet number 4, record length 4, request id 4, name length 2, name 1 and payload 1.
    /// </summary>
    private static readonly byte[] A = Peer.Frame(0, 7, (1, "a", "x"));
    private static readonly byte[] B = Peer.Frame(1, 8, (2, "b", "yy"), (3, "c", ""));

    private static List<string> Feed(params byte[][] receives)
    {
        // One StateObject takes all the receives, because the bytes of an unfinished frame must
        // carry over from one Cut to the next.
        var so = new StateObject(null);
        var sink = new ListSink();
        foreach (var r in receives) so.Cut(r, sink);
        return sink.Got;
    }

    public static TheoryData<string, byte[][], string> Splits()
    {
        // Cutting this after A.Length + 3 = 24 bytes ends the first receive three bytes into B's
        // length field, so A is complete while B's length is not yet readable.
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
        // 20 of the 21 bytes: the only record lacks just its payload, and still nothing may be
        // delivered.
        Assert.Empty(Feed(A[..^1]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(255)]
    public void Only_flag_one_means_gzip(byte flag)
    {
        // Peer.Frame compresses only for flag 1, so these bodies are plain whatever the flag says.
        var plain = Peer.Frame(flag, 5, (9, "名", "p"));
        Assert.Equal(new[] { "5 名 9 p" }, Feed(plain));
        // The same body gzip-compressed but flagged plain is read as it is, and is no valid body.
        var zippedButPlain = Peer.Raw(flag, Peer.Gzip(plain[5..]));
        // Read as plain, the first four bytes of the gzip header stand where the packet number
        // belongs, and what follows does not parse as records.
        Assert.Throws<InvalidDataException>(() => Feed(zippedButPlain));
    }

    [Fact]
    public void A_gzip_body_of_several_members_is_read_whole()
    {
        var body = Peer.Frame(0, 4, (1, "x", "a"), (2, "y", "b"))[5..];
        // The cut at 7 falls after the packet number and three of the four bytes of the first
        // record length, so a reader that stopped at the end of the first member would not even
        // have one whole length.
        var frame = Peer.Raw(1, Peer.Gzip(body[..7]).Concat(Peer.Gzip(body[7..])).ToArray());
        Assert.Equal(new[] { "4 x 1 a", "4 y 2 b" }, Feed(frame));
    }

    [Fact]
    public void Three_records_share_their_packet_number_in_order()
    {
        Assert.Equal(new[] { "4 x 1 a", "4 y 2 b", "4 z 3 c" }, Feed(Peer.Frame(1, 4, (1, "x", "a"), (2, "y", "b"), (3, "z", "c"))));
    }

    private static byte[] Length(int n)
    {
        // The fifth byte is a zero flag. It has to be there because four buffered bytes alone only
        // wait, and the length would not be judged.
        var b = new byte[5];
        BinaryPrimitives.WriteInt32BigEndian(b, n);
        return b;
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        // 24 bytes: packet number at 0, record length 16 at 4, request id at 8, name length 3 at
        // 12, name at 14 and payload at 17. The offsets and slices below rely on this layout.
        var body = Peer.Frame(0, 1, (1, "abc", "payload"))[5..];
        var recordTooLong = (byte[])body.Clone();
        // The record now claims 999 bytes, though only 16 follow its length field.
        BinaryPrimitives.WriteInt32BigEndian(recordTooLong.AsSpan(4), 999);
        var nameTooLong = (byte[])body.Clone();
        // The name now claims 200 bytes, though the record has only 10 left after its six-byte
        // header. The record length itself stays right, so only the name check can catch it.
        BinaryPrimitives.WriteUInt16BigEndian(nameTooLong.AsSpan(12), 200);
        var gz = Peer.Gzip(body);
        // 64 MB of zeros compress to a few tens of kilobytes: a bomb for a client without a cap.
        var bomb = Peer.Gzip(new byte[64 * 1024 * 1024]);
        // A record length counts the request id and the name length, so it is at least 6, and the
        // rows with a length of 3 fall below that. A gzip member ends in a four-byte CRC and a
        // four-byte size; the wrong CRC row replaces the first and keeps the second.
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
            { "gzip, then a second member cut off", Peer.Raw(1, gz.Concat(gz[..20]).ToArray()) },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_frames_are_errors_never_partial_messages(string why, byte[] frame)
    {
        var so = new StateObject(null);
        var sink = new ListSink();
        var e = Record.Exception(() => so.Cut(frame, sink));
        // No exception at all fails here too, since null is not an InvalidDataException.
        Assert.True(e is InvalidDataException, $"{why}: {e?.GetType().Name ?? "no error"} {e?.Message}");
        // This matters most for the rows that start with a good record or a good gzip member: the
        // whole frame must be checked before its first message goes to the sink.
        Assert.Empty(sink.Got);
    }
}

/// <summary>What one hostile or merely large frame may cost: records bounded, buffers returned.</summary>
[Collection("Engine")]
public sealed class FrameMemoryTests
{
    private sealed class CountSink : IMessageSink
    {
        /// <summary>
        /// Only a count is kept. Holding the payloads would add the sink's own memory to what these
        /// tests measure.
        /// </summary>
        public int Count;
        public void Add(int packetId, string name, int reqId, byte[] data) => Count++;
    }

    private readonly ITestOutputHelper _out;
    public FrameMemoryTests(ITestOutputHelper output) => _out = output;

    // A body of back-to-back records of one payload byte each and no name.
    private static byte[] Records(int count)
    {
        // 11 bytes a record: length 4, request id 4, name length 2 and payload 1, after the four
        // bytes of the packet number.
        var body = new byte[4 + count * 11];
        // The length is big-endian, so its low byte is at p + 3; 7 is the six header bytes plus
        // one payload byte. Everything else stays zero.
        for (int i = 0, p = 4; i < count; i++, p += 11) body[p + 3] = 7;
        return body;
    }

    [Fact]
    public void A_gzip_frame_of_a_million_and_a_half_records_is_refused_before_they_are_made()
    {
        // The body is 4 + 11 * (MaxFrameLength / 11 - 1) bytes, at least 7 under MaxFrameLength,
        // so it is the number of records that gets the frame refused and not its size.
        var frame = Peer.Raw(1, Peer.Gzip(Records(StateObject.MaxFrameLength / 11 - 1)));
        Assert.True(frame.Length < 1 << 20, $"{frame.Length} bytes"); // far less than what it inflates to
        var so = new StateObject(null);
        var sink = new CountSink();
        // Counts this thread alone, which is enough because Cut is called on it directly. The
        // figure is only written to the output.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Record.Exception(() => so.Cut(frame, sink));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        _out.WriteLine($"{frame.Length} bytes of frame: {allocated / 1e6:0.0} MB allocated while cutting");
        Assert.True(e is InvalidDataException, e?.ToString() ?? "no error");
        // Tells the record limit apart from the other causes of an InvalidDataException.
        Assert.Contains($"more than {NetState.DefaultMaxRecordsPerFrame} records", e.Message);
        Assert.Equal(0, sink.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_large_frame_its_buffers_are_given_back_while_the_connection_stays(bool gzip)
    {
        var so = new StateObject(null);
        var sink = new CountSink();
        // Passing true collects garbage before reading, here and after the frame, so the
        // difference is memory that is still referenced.
        long baseline = GC.GetTotalMemory(true);
        int length = FeedLargeFrame(so, sink, gzip);
        Assert.Equal(1, sink.Count);
        long kept = GC.GetTotalMemory(true) - baseline;
        _out.WriteLine($"{length} bytes of frame (gzip {gzip}): {kept / 1e6:0.0} MB still held after it");
        // The limit is 2 MiB against a payload of 8 MiB, so a buffer kept at the size of the frame
        // would show.
        Assert.True(kept < 2 << 20, $"{kept} bytes still held after the frame");
        // Without this the runtime could treat so as dead after its last use and collect its
        // buffers with it, and the measurement would pass whatever the connection held.
        GC.KeepAlive(so);
    }

    // In a method of its own, so that nothing of the frame stays reachable from the test's frame on the stack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int FeedLargeFrame(StateObject so, CountSink sink, bool gzip)
    {
        var frame = Peer.Frame((byte)(gzip ? 1 : 0), 1, (1, "Big", new string('x', 8 << 20)));
        // The first 100 bytes hold the length but not the whole frame, so the cutter has to store
        // the unfinished frame between the two calls.
        so.Cut(frame[..100], sink);
        so.Cut(frame[100..], sink);
        return frame.Length;
    }
}

/// <summary>Seeded random and damaged frames: the cutter agrees with the reference reading or reports a malformed frame.</summary>
public sealed class FrameFuzzTests
{
    private sealed class HexSink : IMessageSink
    {
        /// <summary>
        /// Payloads are kept as hex, since decoding random bytes as UTF-8 could turn different
        /// bytes into the same replacement character.
        /// </summary>
        public readonly List<string> Got = new();
        public void Add(int packetId, string name, int reqId, byte[] data) => Got.Add($"{packetId} {name} {reqId} {Convert.ToHexString(data)}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Frames_are_read_as_the_reference_reads_them(int seed)
    {
        // One generator serves both the streams and their division into receives, so a case
        // depends on the draws before it. To repeat a failure, run its seed from the start.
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
            // Holds both ways: the cutter may neither accept what the reference calls malformed
            // nor refuse what it does not.
            Assert.True((end == FrameFuzz.Verdict.Malformed) == (error != null), $"{what}: reference {end}, cutter {error?.Message ?? "no error"}");
            // Compared after an error as well, so the messages of good frames ahead of a malformed
            // one must have been delivered.
            Assert.Equal(expected, sink.Got);
        }
    }
}
