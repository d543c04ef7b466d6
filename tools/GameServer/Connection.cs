/*
 * Runs one client socket with a reading and a writing side. Run reads a frame, awaits the host's
 * handler and only then reads the next, while WriteLoop drains the outbox that Queue and Reply
 * fill. Flood skips the outbox and sends its own frames, so a semaphore in SendFrame keeps frames
 * whole and guards the packet and message counters. Either side ends the connection through Abort,
 * after which Run waits for the writer and tells the host that the client is gone.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Game;
using Google.Protobuf;

namespace GameServer;

/// <summary>
/// One client's socket: reads client frames (length, request number, short-string name, payload) one after the
/// other and hands each to the host; whatever is queued for it when its writer wakes goes out in one server frame.
/// </summary>
internal sealed class Connection
{
    private const int MaxRecordsPerFrame = 256;

    private readonly GameServerHost _h;
    private readonly Socket _s;
    /// <summary>
    /// TryWrite returns false when 4096 messages are waiting or the outbox is completed. WriteLoop
    /// must stay the only reader, as SingleReader promises.
    /// </summary>
    private readonly Channel<(string name, int reqId, byte[] payload)> _outbox =
        Channel.CreateBounded<(string, int, byte[])>(new BoundedChannelOptions(4096) { SingleReader = true });
    private int _packetId;
    /// <summary>
    /// Messages sent so far, floods included; the fault options are measured against it.
    /// </summary>
    private int _sent;
    private int _aborted;
    public readonly int Id;
    /// <summary>The logged-in player, null before the login.</summary>
    public volatile string PlayerId;

    public Connection(GameServerHost h, Socket s, int id)
    {
        _h = h;
        _s = s;
        Id = id;
    }

    /// <summary>
    /// After an abort TryWrite fails and the second Abort returns at once, so late replies are
    /// dropped without an exception.
    /// </summary>
    public void Queue(string name, int reqId, byte[] payload)
    {
        // A client that cannot keep up with broadcasts loses its connection, not the server's memory.
        if (!_outbox.Writer.TryWrite((name, reqId, payload))) Abort();
    }

    public void Abort()
    {
        // Several tasks may call this; only the first one closes the socket.
        if (Interlocked.Exchange(ref _aborted, 1) != 0) return;
        // Lets WriteLoop end; without it the wait for the writer in Run would not finish.
        _outbox.Writer.TryComplete();
        // A linger time of zero discards unsent data and resets the connection on close. Setting
        // it throws if the socket is already unusable, which does not matter here.
        try { _s.LingerState = new LingerOption(true, 0); } catch (Exception) { }
        _s.Dispose();
    }

    public async Task Run()
    {
        var writing = WriteLoop();
        string why = "closed by the client";
        try
        {
            var head = new byte[4];
            while (true)
            {
                if (!await ReadExactly(head)) break;
                int length = BinaryPrimitives.ReadInt32BigEndian(head);
                // The length leaves out its own 4 bytes; 6 is the request number plus the name
                // length, with name and payload empty. It is checked before it sizes the array.
                if (length < 6 || length > GameServerHost.MaxFrameLength)
                {
                    why = $"bad frame length {length}";
                    break;
                }
                var frame = new byte[length];
                if (!await ReadExactly(frame)) break;
                int reqId = BinaryPrimitives.ReadInt32BigEndian(frame);
                int n = BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(4));
                // In a frame of length 10 a name of 4 bytes just fits and leaves an empty payload;
                // 5 is refused.
                if (6 + n > length)
                {
                    why = $"name of {n} bytes in a frame of {length}";
                    break;
                }
                var name = Encoding.UTF8.GetString(frame, 6, n);
                var payload = frame.AsSpan(6 + n).ToArray();
                if (!_h.Options.Quiet) _h.Print($"recv {Id} {name} #{reqId} {payload.Length}B");
                await _h.Handle(this, name, reqId, payload);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or OperationCanceledException)
        {
            why = e.Message;
        }
        catch (InvalidProtocolBufferException e)
        {
            why = "undecodable message: " + e.Message;
        }
        catch (Exception e)
        {
            // A failing handler (a database that cannot be written, say) ends this client, not the server.
            why = $"{e.GetType().Name}: {e.Message}";
        }
        // Must come before the wait, since it is what stops the writer.
        Abort();
        await writing;
        _h.Gone(this, why);
    }

    /// <summary>
    /// TCP may deliver fewer bytes than asked for, so it loops until the buffer is full. False
    /// means the client closed its side, even in the middle of a frame.
    /// </summary>
    private async Task<bool> ReadExactly(byte[] b)
    {
        int got = 0;
        while (got < b.Length)
        {
            int k = await _s.ReceiveAsync(b.AsMemory(got), SocketFlags.None, _h.Stopping);
            if (k == 0) return false;
            got += k;
        }
        return true;
    }

    public void Reply(string name, int reqId, IMessage m) => Queue(name, reqId, m.ToByteArray());

    // ---------------------------------------------------------------- sending

    private async Task WriteLoop()
    {
        var batch = new List<(string name, int reqId, byte[] payload)>();
        try
        {
            while (await _outbox.Reader.WaitToReadAsync())
            {
                batch.Clear();
                while (batch.Count < MaxRecordsPerFrame && _outbox.Reader.TryRead(out var item)) batch.Add(item);
                if (batch.Count > 0) await SendFrame(batch);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or ChannelClosedException)
        {
            Abort();
        }
    }

    /// <summary>Load test: count FloodItem messages of the given size, per_frame records to a frame.</summary>
    public async Task Flood(FloodReq req, int reqId)
    {
        var data = ByteString.CopyFrom(new byte[Math.Max(0, req.Size)]);
        // A PerFrame of 0 becomes 1, and 1000 becomes 256.
        int perFrame = Math.Clamp(req.PerFrame, 1, MaxRecordsPerFrame);
        var batch = new List<(string, int, byte[])>(perFrame);
        try
        {
            // The inner loop advances i, so the last frame may be shorter; a count of zero or less
            // sends nothing.
            for (int i = 0; i < req.Count;)
            {
                batch.Clear();
                for (int k = 0; k < perFrame && i < req.Count; k++, i++)
                    batch.Add(("FloodItem", reqId, new FloodItem { Seq = i, Data = data }.ToByteArray()));
                await SendFrame(batch);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            Abort();
        }
    }

    // The reply writer and a flood share the socket; one frame goes out whole before the next begins.
    private readonly SemaphoreSlim _sending = new(1, 1);

    private async Task SendFrame(List<(string name, int reqId, byte[] payload)> batch)
    {
        await _sending.WaitAsync();
        try { await SendFrameLocked(batch); }
        finally { _sending.Release(); }
    }

    /// <summary>
    /// Call only through SendFrame, as the counters and the socket writes rely on its semaphore.
    /// </summary>
    private async Task SendFrameLocked(List<(string name, int reqId, byte[] payload)> batch)
    {
        var o = _h.Options;
        if (o.DelayMs > 0) await Task.Delay(o.DelayMs);
        var body = new MemoryStream();
        Span<byte> n4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n4, ++_packetId);
        body.Write(n4);
        foreach (var (name, reqId, payload) in batch)
        {
            var nb = Encoding.UTF8.GetBytes(name);
            // Counts the request number, name length, name and payload but not itself: "FloodItem"
            // with 20 payload bytes gives 6 + 9 + 20 = 35.
            BinaryPrimitives.WriteInt32BigEndian(n4, 6 + nb.Length + payload.Length);
            body.Write(n4);
            BinaryPrimitives.WriteInt32BigEndian(n4, reqId);
            body.Write(n4);
            body.WriteByte((byte)(nb.Length >> 8));
            body.WriteByte((byte)nb.Length);
            body.Write(nb);
            body.Write(payload);
        }
        byte flag = 0;
        var bytes = body.ToArray();
        if (bytes.Length > o.GzipAbove)
        {
            flag = 1;
            var z = new MemoryStream();
            // The gzip stream must be disposed before the bytes are taken, because that writes its
            // end; the last argument keeps z open.
            using (var gz = new GZipStream(z, CompressionLevel.Fastest, true)) gz.Write(bytes);
            bytes = z.ToArray();
        }

        // Comparing the counts before and after fires each fault once even if a batch jumps past
        // the limit: with a limit of 10, going from 8 to 13 fires and the next frame does not.
        int before = _sent;
        _sent += batch.Count;
        if (o.BadLengthAfter > 0 && before < o.BadLengthAfter && _sent >= o.BadLengthAfter)
        {
            _h.Print($"fault {Id}: frame with a bad length");
            // The first four bytes read as a length of -16. The batch itself is not sent, though
            // it has been counted.
            await _s.SendAsync(new byte[] { 0xFF, 0xFF, 0xFF, 0xF0, 0 }, SocketFlags.None);
            return;
        }
        if (o.TruncatedGzipAfter > 0 && before < o.TruncatedGzipAfter && _sent >= o.TruncatedGzipAfter)
        {
            _h.Print($"fault {Id}: truncated gzip body");
            var z = new MemoryStream();
            using (var gz = new GZipStream(z, CompressionLevel.Fastest, true)) gz.Write(body.ToArray());
            // The frame length below matches the halved data, so the framing stays valid and only
            // unpacking fails.
            bytes = z.ToArray()[..(int)(z.Length / 2)];
            flag = 1;
        }

        var frame = new byte[5 + bytes.Length];
        // The length covers the flag byte and the body, not its own 4 bytes.
        BinaryPrimitives.WriteInt32BigEndian(frame, bytes.Length + 1);
        frame[4] = flag;
        bytes.CopyTo(frame, 5);
        await _s.SendAsync(frame, SocketFlags.None);
        if (!o.Quiet)
            foreach (var (name, reqId, payload) in batch)
                _h.Print($"send {Id} {name} #{reqId} {payload.Length}B packet {_packetId}{(flag == 1 ? " gzip" : "")}");
        if (o.DropAfter > 0 && _sent >= o.DropAfter)
        {
            _h.Print($"fault {Id}: dropping the connection after {_sent} messages");
            Abort();
        }
    }
}
