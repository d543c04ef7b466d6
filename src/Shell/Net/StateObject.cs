using System.Buffers.Binary;
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;
using Corvane.Formats;

namespace Corvane.Net;

/// <summary>
/// One socket and its receive state: the receive target, the accumulated bytes that do not yet form a frame and the
/// body of the frame being unpacked. A closed record is never reused; its late completions do nothing.
/// </summary>
public sealed class StateObject
{
    public const int MAX_READ = 8192;

    /// <summary>Largest frame (and inflated frame body) accepted; anything above it ends the connection.</summary>
    public const int MaxFrameLength = 16 * 1024 * 1024;

    /// <summary>Buffers grown past this by one large frame are given back after it.</summary>
    private const int KeptBufferBytes = 1 << 20;

    public readonly byte[] byteBuffer = new byte[MAX_READ];
    public readonly ByteBuffer receiveBuffer = new();
    public readonly MemoryStream ms = new();

    /// <summary>Records one frame may yield; more make the frame malformed before any of them is made.</summary>
    public int MaxRecords { get; init; } = NetState.DefaultMaxRecordsPerFrame;
    public readonly BinaryWriter writer;
    public Socket workSocket;

    private int _closed;

    public StateObject(Socket socket)
    {
        workSocket = socket;
        writer = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
    }

    public bool closed => Volatile.Read(ref _closed) != 0;

    /// <summary>Marks the record closed; true only for the call that closed it.</summary>
    internal bool MarkClosed() => Interlocked.Exchange(ref _closed, 1) == 0;

    /// <summary>
    /// Appends received bytes and hands every complete frame's messages to <paramref name="sink"/> in order; what does
    /// not yet form a frame stays buffered. A malformed frame throws <see cref="InvalidDataException"/>.
    /// </summary>
    internal void Cut(ReadOnlySpan<byte> received, IMessageSink sink)
    {
        var s = receiveBuffer.stream;
        s.Position = s.Length;
        s.Write(received);
        var buf = s.GetBuffer();
        int len = (int)s.Length, pos = 0;
        try
        {
            // A bare length prefix (4 bytes or fewer) waits for the next receive.
            while (len - pos > 4)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(buf.AsSpan(pos, 4));
                if (length <= 0 || length > MaxFrameLength)
                    throw new InvalidDataException($"frame length {length} is outside 1..{MaxFrameLength}");
                if (len - pos - 4 < length) break;
                Unpack(buf.AsSpan(pos + 4, length), sink);
                pos += 4 + length;
            }
        }
        finally
        {
            if (pos > 0)
            {
                Buffer.BlockCopy(buf, pos, buf, 0, len - pos);
                s.SetLength(len - pos);
            }
            _frame.Clear();
            // A large frame grows the buffers to its size: they are given back instead of kept for the connection.
            if (s.Capacity > KeptBufferBytes && s.Length <= KeptBufferBytes) s.Capacity = (int)s.Length;
            if (ms.Capacity > KeptBufferBytes)
            {
                ms.SetLength(0);
                ms.Capacity = 0;
            }
            s.Position = 0;
        }
    }

    /// <summary>Flag byte, then the body (gzip when the flag is 1): packet number and records back to back.</summary>
    private void Unpack(ReadOnlySpan<byte> frame, IMessageSink sink)
    {
        _frame.Clear();
        ReadOnlySpan<byte> body = frame[1..];
        if (frame[0] == 1)
        {
            Inflate(body);
            body = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        }
        if (body.Length < 4) throw new InvalidDataException($"frame body of {body.Length} bytes ends inside the packet number");
        int packetId = BinaryPrimitives.ReadInt32BigEndian(body);
        int p = 4;
        while (p < body.Length)
        {
            if (body.Length - p < 4) throw new InvalidDataException("frame body ends inside a record length");
            int l = BinaryPrimitives.ReadInt32BigEndian(body[p..]);
            p += 4;
            if (l < 6 || l > body.Length - p) throw new InvalidDataException($"record length {l} does not fit the {body.Length - p} bytes left in the frame");
            if (_frame.Count == MaxRecords)
                throw new InvalidDataException($"frame carries more than {MaxRecords} records");
            var record = body.Slice(p, l);
            p += l;
            int reqId = BinaryPrimitives.ReadInt32BigEndian(record);
            int n = BinaryPrimitives.ReadUInt16BigEndian(record[4..]);
            if (6 + n > l) throw new InvalidDataException($"message name of {n} bytes does not fit its record of {l} bytes");
            _frame.Add((NameOf(record.Slice(6, n)), reqId, record[(6 + n)..].ToArray()));
        }
        // A frame is handed on whole or not at all: a bad record later in it withholds the earlier ones too.
        foreach (var (name, reqId, data) in _frame) sink.Add(packetId, name, reqId, data);
        _frame.Clear();
        if (_frame.Capacity > 1024) _frame.Capacity = 1024;
    }

    private readonly List<(string name, int reqId, byte[] data)> _frame = new();

    // A server sends few distinct names; each is decoded once per connection, not once per message.
    private readonly (byte[] utf8, string text)[] _names = new (byte[], string)[64];

    private string NameOf(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length == 0) return "";
        if (utf8.Length > 64) return Encoding.UTF8.GetString(utf8);
        int h = utf8.Length;
        foreach (var b in utf8) h = h * 31 + b;
        ref var slot = ref _names[h & 63];
        if (slot.utf8 != null && utf8.SequenceEqual(slot.utf8)) return slot.text;
        var text = Encoding.UTF8.GetString(utf8);
        slot = (utf8.ToArray(), text);
        return text;
    }

    // gzip into ms, never past the frame cap: a small body that inflates without end is refused, not followed; a
    // body cut off or damaged anywhere is refused too, and one of several members is read whole.
    private void Inflate(ReadOnlySpan<byte> body)
    {
        try
        {
            Corvane.Formats.Gzip.Inflate(body, ms, MaxFrameLength);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("gzip frame body: " + e.Message, e);
        }
    }
}

/// <summary>Where cut messages go (the network manager's queue, or a test's list).</summary>
internal interface IMessageSink
{
    void Add(int packetId, string name, int reqId, byte[] data);
}
