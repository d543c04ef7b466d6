/*
 * Accepts loopback TCP connections and gives each a Client with two loops over one socket. Run
 * reads frames and hands them to Handle in arrival order; Handle works on the shared GameWorld and
 * queues answers through Reply or Broadcast. WriteLoop drains the client's outbox into frames,
 * while Flood builds frames directly, and the two meet at the semaphore in SendFrame. The client
 * list is guarded by a lock on itself. DisposeAsync ends the accept loop before it aborts the
 * connections.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Game;
using Google.Protobuf;

namespace GameServer;

/// <summary>
/// The sample game server on 127.0.0.1. Client frames: length, request number, short-string name, payload. Server
/// frames: length, flag (1 = gzip body), then packet number and records; whatever is queued for a client when its
/// writer wakes goes out in one frame.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    public const int MaxFrameLength = 16 * 1024 * 1024;
    private const int MaxRecordsPerFrame = 256;

    private readonly ServerOptions _o;
    private readonly GameWorld _world;
    private readonly TextWriter _out;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Client> _clients = new();
    private Task _accepting;
    private int _nextClient;

    public GameServerHost(ServerOptions options, TextWriter output = null)
    {
        _o = options;
        _out = output ?? TextWriter.Null;
        _world = new GameWorld(options.StateFile);
        _listener = new TcpListener(IPAddress.Loopback, options.Port);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public GameWorld World => _world;

    public void Start()
    {
        _listener.Start();
        Print($"listening 127.0.0.1:{Port}");
        _accepting = AcceptLoop();
    }

    private void Print(string line)
    {
        lock (_out) _out.WriteLine(line);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket s;
            // Cancellation and a stopped listener surface here as exceptions; returning lets the
            // task end normally, so DisposeAsync can await it.
            try { s = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            s.NoDelay = true;
            var c = new Client(this, s, Interlocked.Increment(ref _nextClient));
            lock (_clients) _clients.Add(c);
            Print($"client {c.Id} connected from {s.RemoteEndPoint}");
            _ = c.Run();
        }
    }

    /// <summary>
    /// Returns a copy, so callers queue messages without holding the list lock. A null DeviceId
    /// means not logged in.
    /// </summary>
    private Client[] LoggedIn()
    {
        lock (_clients) return _clients.Where(c => c.DeviceId != null).ToArray();
    }

    /// <summary>
    /// Serialises once and puts the same array in each outbox, so a payload must not be changed
    /// after queueing. Request number 0 goes with messages not tied to a request.
    /// </summary>
    private void Broadcast(string name, IMessage m)
    {
        var bytes = m.ToByteArray();
        foreach (var c in LoggedIn()) c.Queue(name, 0, bytes);
    }

    private void Gone(Client c, string why)
    {
        bool wasIn;
        // Removal comes first, so the Online count below leaves this client out. A connection that
        // never logged in is not announced.
        lock (_clients) wasIn = _clients.Remove(c) && c.DeviceId != null;
        Print($"client {c.Id} disconnected ({why})");
        if (wasIn) Broadcast("Online", new Online { Count = LoggedIn().Length });
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling also ends pending receives, which use this token. The accept loop is awaited
        // before the list is copied, so no client can be added after the copy.
        _stop.Cancel();
        _listener.Stop();
        if (_accepting != null) await _accepting;
        Client[] all;
        lock (_clients) all = _clients.ToArray();
        foreach (var c in all) c.Abort();
        Print("stopped");
    }

    // ---------------------------------------------------------------- one client

    private sealed class Client
    {
        private readonly GameServerHost _h;
        private readonly Socket _s;
        /// <summary>
        /// In the default Wait mode TryWrite returns false when the channel is full, which is how
        /// Queue notices a slow client; a dropping mode would report success and lose messages.
        /// </summary>
        private readonly Channel<(string name, int reqId, byte[] payload)> _outbox =
            Channel.CreateBounded<(string, int, byte[])>(new BoundedChannelOptions(4096) { SingleReader = true });
        private int _packetId;
        private int _sent;
        private int _aborted;
        public readonly int Id;
        /// <summary>
        /// Null until a login succeeds, then the player's key in GameWorld. Volatile because other
        /// clients' loops read it through LoggedIn.
        /// </summary>
        public volatile string DeviceId;

        public Client(GameServerHost h, Socket s, int id)
        {
            _h = h;
            _s = s;
            Id = id;
        }

        public void Queue(string name, int reqId, byte[] payload)
        {
            // A client that cannot keep up with broadcasts loses its connection, not the server's memory.
            if (!_outbox.Writer.TryWrite((name, reqId, payload))) Abort();
        }

        /// <summary>
        /// Reached from the read loop, the writer, a flood, a broadcast or disposal; the exchange
        /// lets only the first caller through. Completing the outbox lets WriteLoop end, and zero
        /// linger resets the connection instead of waiting to deliver unsent data.
        /// </summary>
        public void Abort()
        {
            if (Interlocked.Exchange(ref _aborted, 1) != 0) return;
            _outbox.Writer.TryComplete();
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
                    // The length counts what follows it: 4 bytes of request number, 2 of name
                    // length, the name and the payload. A MoveReq with a 6-byte payload has 4 + 2
                    // + 7 + 6 = 19. The check precedes the allocation, so negative or huge values
                    // never size an array.
                    if (length < 6 || length > MaxFrameLength)
                    {
                        why = $"bad frame length {length}";
                        break;
                    }
                    var frame = new byte[length];
                    if (!await ReadExactly(frame)) break;
                    int reqId = BinaryPrimitives.ReadInt32BigEndian(frame);
                    int n = BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(4));
                    // The name must fit before it is sliced: 20 name bytes in a frame of 10 give
                    // 26 > 10. Equality is allowed and leaves an empty payload, which protobuf
                    // parses as default values.
                    if (6 + n > length)
                    {
                        why = $"name of {n} bytes in a frame of {length}";
                        break;
                    }
                    var name = Encoding.UTF8.GetString(frame, 6, n);
                    var payload = frame.AsSpan(6 + n).ToArray();
                    if (!_h._o.Quiet || name != "Heartbeat") _h.Print($"recv {Id} {name} #{reqId} {payload.Length}B");
                    Handle(name, reqId, payload);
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
                // A failing handler (a state file that cannot be written, say) ends this client, not the server.
                why = $"{e.GetType().Name}: {e.Message}";
            }
            // Abort must come before the await: it completes the outbox, and without that an idle
            // writer would wait for messages forever. Gone runs once the writer has ended.
            Abort();
            await writing;
            _h.Gone(this, why);
        }

        /// <summary>
        /// TCP may deliver a frame in pieces, so this receives until the buffer is full. False
        /// means the peer closed, between frames or in the middle of one.
        /// </summary>
        private async Task<bool> ReadExactly(byte[] b)
        {
            int got = 0;
            while (got < b.Length)
            {
                int k = await _s.ReceiveAsync(b.AsMemory(got), SocketFlags.None, _h._stop.Token);
                if (k == 0) return false;
                got += k;
            }
            return true;
        }

        private void Reply(string name, int reqId, IMessage m) => Queue(name, reqId, m.ToByteArray());

        private void Handle(string name, int reqId, byte[] payload)
        {
            var world = _h._world;
            if (name != "LoginReq" && name != "Heartbeat" && DeviceId == null)
            {
                Reply("ErrorResp", reqId, new ErrorResp { Message = "log in first" });
                return;
            }
            switch (name)
            {
                case "LoginReq":
                {
                    var req = LoginReq.Parser.ParseFrom(payload);
                    if (string.IsNullOrWhiteSpace(req.DeviceId))
                    {
                        Reply("LoginResp", reqId, new LoginResp { Ok = false, Error = "no device id" });
                        return;
                    }
                    var player = world.Login(req.DeviceId, req.Name);
                    // Set before the Online broadcast, so the count includes this client and it
                    // gets the message too, queued after LoginResp and WorldResp.
                    DeviceId = req.DeviceId;
                    var resp = new LoginResp { Ok = true, Player = player };
                    resp.RecentChat.AddRange(world.RecentChat());
                    Reply("LoginResp", reqId, resp);
                    var w = new WorldResp();
                    w.Units.AddRange(world.Units());
                    Reply("WorldResp", 0, w);
                    _h.Broadcast("Online", new Online { Count = _h.LoggedIn().Length });
                    break;
                }
                case "WorldReq":
                {
                    var w = new WorldResp();
                    w.Units.AddRange(world.Units());
                    Reply("WorldResp", reqId, w);
                    break;
                }
                case "MoveReq":
                {
                    var req = MoveReq.Parser.ParseFrom(payload);
                    // A refused move is answered under its request number. A successful one gets
                    // no reply of its own: the mover learns of it from the UnitMoved broadcast,
                    // like everyone else.
                    var (unit, error) = world.Move(DeviceId, req.UnitId, req.X, req.Y);
                    if (error != null) Reply("ErrorResp", reqId, new ErrorResp { Message = error });
                    else _h.Broadcast("UnitMoved", new UnitMoved { Unit = unit, By = world.NameOf(DeviceId) });
                    break;
                }
                case "ChatReq":
                {
                    var req = ChatReq.Parser.ParseFrom(payload);
                    _h.Broadcast("ChatMsg", world.Chat(world.NameOf(DeviceId), req.Text));
                    break;
                }
                case "Heartbeat":
                    Reply("Heartbeat", reqId, new Heartbeat { TimeMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
                    break;
                case "FloodReq":
                    // Not awaited, so the read loop keeps handling requests while the flood is
                    // sent.
                    _ = Flood(FloodReq.Parser.ParseFrom(payload), reqId);
                    break;
                default:
                    Reply("ErrorResp", reqId, new ErrorResp { Message = $"unknown message '{name}'" });
                    break;
            }
        }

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
        private async Task Flood(FloodReq req, int reqId)
        {
            var data = ByteString.CopyFrom(new byte[Math.Max(0, req.Size)]);
            // At least 1, because an empty batch would never advance the outer loop. With Count
            // 600 and PerFrame 1000 the frames hold 256, 256 and 88 items. They bypass the outbox,
            // so its limit of 4096 does not apply.
            int perFrame = Math.Clamp(req.PerFrame, 1, MaxRecordsPerFrame);
            var batch = new List<(string, int, byte[])>(perFrame);
            try
            {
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
        /// The caller must hold _sending: the packet number and the sent count are plain fields,
        /// and the delay is spent under the semaphore, so it holds back replies and floods alike.
        /// </summary>
        private async Task SendFrameLocked(List<(string name, int reqId, byte[] payload)> batch)
        {
            var o = _h._o;
            if (o.DelayMs > 0) await Task.Delay(o.DelayMs);
            var body = new MemoryStream();
            // A stack span cannot live across an await, so the body is assembled without one.
            Span<byte> n4 = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(n4, ++_packetId);
            body.Write(n4);
            foreach (var (name, reqId, payload) in batch)
            {
                var nb = Encoding.UTF8.GetBytes(name);
                // Counts the request number, name length, name and payload, but not itself. A
                // Heartbeat with a 7-byte payload gives 6 + 9 + 7 = 22, and alone in a frame a
                // body of 4 + 4 + 22 = 30.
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
                using (var gz = new GZipStream(z, CompressionLevel.Fastest, true)) gz.Write(bytes);
                bytes = z.ToArray();
            }

            // The next two faults compare the count before and after this batch, so each fires
            // once, at the crossing: with a limit of 10, going from 8 to 13 triggers it.
            int before = _sent;
            _sent += batch.Count;
            if (o.BadLengthAfter > 0 && before < o.BadLengthAfter && _sent >= o.BadLengthAfter)
            {
                _h.Print($"fault {Id}: frame with a bad length");
                // The length reads as -16 in signed big-endian. The batch is counted but not sent,
                // and the later faults are skipped.
                await _s.SendAsync(new byte[] { 0xFF, 0xFF, 0xFF, 0xF0, 0 }, SocketFlags.None);
                return;
            }
            if (o.TruncatedGzipAfter > 0 && before < o.TruncatedGzipAfter && _sent >= o.TruncatedGzipAfter)
            {
                _h.Print($"fault {Id}: truncated gzip body");
                var z = new MemoryStream();
                // Compresses body again because bytes may already be gzip, or may be plain when
                // under the threshold. The frame length is taken from the halved array, so only
                // decompression fails, not the framing.
                using (var gz = new GZipStream(z, CompressionLevel.Fastest, true)) gz.Write(body.ToArray());
                bytes = z.ToArray()[..(int)(z.Length / 2)];
                flag = 1;
            }

            var frame = new byte[5 + bytes.Length];
            // Covers the flag and the body, not itself: a 30-byte body gives 31, and 35 bytes on
            // the wire.
            BinaryPrimitives.WriteInt32BigEndian(frame, bytes.Length + 1);
            frame[4] = flag;
            bytes.CopyTo(frame, 5);
            await _s.SendAsync(frame, SocketFlags.None);
            if (!o.Quiet)
                foreach (var (name, reqId, payload) in batch)
                    _h.Print($"send {Id} {name} #{reqId} {payload.Length}B packet {_packetId}{(flag == 1 ? " gzip" : "")}");
            // Tested after the send, so the batch that reaches the limit goes to the socket first:
            // with DropAfter 5 and batches of 3 and 4, the drop comes at 7.
            if (o.DropAfter > 0 && _sent >= o.DropAfter)
            {
                _h.Print($"fault {Id}: dropping the connection after {_sent} messages");
                Abort();
            }
        }
    }
}
