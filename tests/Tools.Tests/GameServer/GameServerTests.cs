/*
 * Drives an in-process GameServerHost over loopback sockets and checks its framing, logins, shared
 * world, saved state, fault switches and argument errors. RawClient builds and parses frames by
 * hand, byte by byte, and the tests decode the payloads with the protobuf parsers. xunit calls
 * InitializeAsync before each test, so a default host is already running; tests that need other
 * options or a restart call Start, which replaces _host. Frames are consumed in the order they
 * arrive, so a later Until sees only what earlier reads left on the socket.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Game;
using GameServer;
using Google.Protobuf;
using Corvane.Net;

namespace Tools.Tests.GameServer;

/// <summary>A bare client of the game framing: client frames out, server frames in, as bytes on a real socket.</summary>
public sealed class RawClient : IDisposable
{
    /// <summary>
    /// With the receive timeout, an answer that never comes ends in a SocketException after five
    /// seconds instead of hanging the test run.
    /// </summary>
    public readonly Socket Socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
    private int _req;

    public RawClient(int port) => Socket.Connect(IPAddress.Loopback, port);

    public record struct Record(int Packet, byte Flag, string Name, int ReqId, byte[] Payload);

    /// <summary>
    /// Client frame, big-endian: length (4 bytes), request id (4), name length (2), name, payload.
    /// The length leaves out its own four bytes: a 7-byte name with an 8-byte payload gives 21 in a
    /// buffer of 25. Ids count up from 1, and the returned id is what the answer's ReqId is
    /// compared with.
    /// </summary>
    public int Send(string name, IMessage m)
    {
        var n = Encoding.UTF8.GetBytes(name);
        var p = m.ToByteArray();
        var f = new byte[10 + n.Length + p.Length];
        BinaryPrimitives.WriteInt32BigEndian(f, 6 + n.Length + p.Length);
        BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(4), ++_req);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(8), (ushort)n.Length);
        n.CopyTo(f, 10);
        p.CopyTo(f, 10 + n.Length);
        Socket.Send(f);
        return _req;
    }

    /// <summary>
    /// The length counts the flag byte and the body, so 9 means 8 bytes of body. A length of 1 or
    /// less reads no body, which lets the bad-length test see a negative value here instead of
    /// failing on an array size.
    /// </summary>
    public (int length, byte flag, byte[] body) RawFrame()
    {
        var head = Exactly(5);
        int length = BinaryPrimitives.ReadInt32BigEndian(head);
        return (length, head[4], length > 1 ? Exactly(length - 1) : Array.Empty<byte>());
    }

    /// <summary>The records of the next frame.</summary>
    public List<Record> Frame()
    {
        var (_, flag, body) = RawFrame();
        if (flag == 1)
        {
            using var gz = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
            var ms = new MemoryStream();
            gz.CopyTo(ms);
            body = ms.ToArray();
        }
        // The packet number is read only after inflating because it lies inside the compressed
        // part. It stands once per frame, and each record of the frame gets a copy.
        int packet = BinaryPrimitives.ReadInt32BigEndian(body);
        var list = new List<Record>();
        for (int p = 4; p < body.Length;)
        {
            // A record's length leaves out its own four bytes but covers id, name length, name and
            // payload. With p = 4, a 7-byte name and l = 21, the payload is bytes 21 to 28 and the
            // next record starts at 29.
            int l = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(p));
            int req = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(p + 4));
            int n = BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(p + 8));
            list.Add(new Record(packet, flag, Encoding.UTF8.GetString(body, p + 10, n), req, body[(p + 10 + n)..(p + 4 + l)]));
            p += 4 + l;
        }
        return list;
    }

    /// <summary>Records until one named <paramref name="name"/> arrived (that one last).</summary>
    public List<Record> Until(string name)
    {
        // Everything read on the way is kept, so a caller can also pick out messages that came
        // before the awaited one, as Login does.
        var all = new List<Record>();
        while (!all.Any(r => r.Name == name)) all.AddRange(Frame());
        return all;
    }

    /// <summary>
    /// Receive may return fewer bytes than asked for, hence the loop. Zero bytes means the server
    /// closed the connection; the exception thrown for it is what MessagesUntilClosed counts up to.
    /// </summary>
    public byte[] Exactly(int n)
    {
        var b = new byte[n];
        for (int got = 0; got < n;)
        {
            int k = Socket.Receive(b, got, n - got, SocketFlags.None);
            if (k == 0) throw new EndOfStreamException($"server closed after {got} of {n} bytes");
            got += k;
        }
        return b;
    }

    public void Dispose() => Socket.Dispose();
}

public sealed class GameServerTests : IAsyncLifetime
{
    private readonly string _state = Path.Combine(Path.GetTempPath(), "gameserver-" + Guid.NewGuid().ToString("N"), "state.json");
    private GameServerHost _host;

    /// <summary>
    /// The old host is stopped before the new one opens the same state file. A StateFile already
    /// set in the options is kept; otherwise the test's own path is used, so a second Start finds
    /// the players of the first.
    /// </summary>
    private async Task<GameServerHost> Start(ServerOptions o = null)
    {
        if (_host != null) await _host.DisposeAsync();
        o ??= new ServerOptions();
        o.StateFile ??= _state;
        _host = new GameServerHost(o);
        _host.Start();
        return _host;
    }

    public Task InitializeAsync() => Start();

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        try { Directory.Delete(Path.GetDirectoryName(_state)!, true); } catch (IOException) { }
    }

    /// <summary>
    /// Reads up to the Online push and expects exactly one LoginResp and one WorldResp by then.
    /// That push is used up here, so the next Online a client reads tells of a later arrival or
    /// departure. The caller disposes the client.
    /// </summary>
    private (RawClient c, Player p, List<Unit> units) Login(string device)
    {
        var c = new RawClient(_host.Port);
        int req = c.Send("LoginReq", new LoginReq { DeviceId = device });
        var got = c.Until("Online");
        var login = got.Single(r => r.Name == "LoginResp");
        Assert.Equal(req, login.ReqId);
        var resp = LoginResp.Parser.ParseFrom(login.Payload);
        Assert.True(resp.Ok, resp.Error);
        var world = WorldResp.Parser.ParseFrom(got.Single(r => r.Name == "WorldResp").Payload);
        return (c, resp.Player, world.Units.Where(u => u.Owner == device).ToList());
    }

    [Fact]
    public void A_login_gets_the_player_its_world_and_the_online_count_and_the_world_is_shared()
    {
        var (a, pa, unitsA) = Login("device-a");
        Assert.Equal(("device-a", 3), (pa.DeviceId, unitsA.Count));
        using (a)
        {
            var (b, pb, _) = Login("device-b");
            using (b)
            {
                // a hears b arrive; a chat line and a move reach everyone.
                Assert.Equal(2, Online.Parser.ParseFrom(a.Until("Online").Last().Payload).Count);
                b.Send("ChatReq", new ChatReq { Text = "hi all" });
                foreach (var c in new[] { a, b })
                {
                    var chat = ChatMsg.Parser.ParseFrom(c.Until("ChatMsg").Last().Payload);
                    Assert.Equal((pb.Name, "hi all"), (chat.From, chat.Text));
                }
                var u = unitsA[0];
                a.Send("MoveReq", new MoveReq { UnitId = u.Id, X = 50, Y = 60 });
                foreach (var c in new[] { a, b })
                {
                    var moved = UnitMoved.Parser.ParseFrom(c.Until("UnitMoved").Last().Payload);
                    Assert.Equal((u.Id, 50, 60, pa.Name), (moved.Unit.Id, moved.Unit.X, moved.Unit.Y, moved.By));
                }
                // Only the owner moves a unit, and only onto the map.
                foreach (var (who, x, error) in new[] { (b, 1, "is not yours"), (a, 100, "off the") })
                {
                    // The move by b has a valid X, so only ownership can refuse it; the move by a
                    // is of its own unit, so only the X of 100 can. Each error must carry the id
                    // of the request it answers.
                    int req = who.Send("MoveReq", new MoveReq { UnitId = u.Id, X = x, Y = 1 });
                    var e = who.Until("ErrorResp").Last();
                    Assert.Equal(req, e.ReqId);
                    Assert.Contains(error, ErrorResp.Parser.ParseFrom(e.Payload).Message);
                }
            }
            // Leaving the inner using block closed b's socket, and the server tells a that one
            // player is left.
            Assert.Equal(1, Online.Parser.ParseFrom(a.Until("Online").Last().Payload).Count);
        }
    }

    [Fact]
    public void Large_bodies_are_gzip_flagged_and_several_messages_share_a_frame()
    {
        var (c, _, _) = Login("device-z");
        using (c)
        {
            // Three items of 10 bytes must come plain and three of 4000 bytes compressed. PerFrame
            // equals Count, so a single Frame call has to return all three, under one packet
            // number and in sequence.
            foreach (var (size, flag) in new[] { (10, 0), (4000, 1) })
            {
                c.Send("FloodReq", new FloodReq { Count = 3, Size = size, PerFrame = 3 });
                var frame = c.Frame();
                Assert.Equal(3, frame.Count);
                Assert.All(frame, r => Assert.Equal((byte)flag, r.Flag));
                Assert.Single(frame.Select(r => r.Packet).Distinct());
                Assert.Equal(new[] { 0, 1, 2 }, frame.Select(r => FloodItem.Parser.ParseFrom(r.Payload).Seq));
            }
        }
    }

    [Fact]
    public void Messages_before_a_login_are_refused_and_a_heartbeat_is_answered()
    {
        using var c = new RawClient(_host.Port);
        c.Send("WorldReq", new WorldReq());
        Assert.Contains("log in first", ErrorResp.Parser.ParseFrom(c.Until("ErrorResp").Last().Payload).Message);
        int req = c.Send("Heartbeat", new Heartbeat { TimeMs = 1 });
        var hb = c.Until("Heartbeat").Last();
        Assert.Equal(req, hb.ReqId);
        // The request carried 1, so a mere echo of it would fail.
        Assert.True(Heartbeat.Parser.ParseFrom(hb.Payload).TimeMs > 1);
    }

    [Fact]
    public async Task Players_and_units_survive_a_restart_and_a_broken_state_file_is_never_overwritten()
    {
        var (c, p, units) = Login("device-s");
        c.Send("MoveReq", new MoveReq { UnitId = units[0].Id, X = 7, Y = 8 });
        // Waiting for the broadcast makes sure the move was carried out before the host is
        // stopped.
        c.Until("UnitMoved");
        c.Dispose();
        await Start();
        var (again, p2, units2) = Login("device-s");
        again.Dispose();
        Assert.Equal(p.Name, p2.Name);
        Assert.Equal((7, 8), (units2.Single(u => u.Id == units[0].Id).X, units2.Single(u => u.Id == units[0].Id).Y));

        // The host is stopped first so that it cannot write its own state over the broken text.
        await _host.DisposeAsync();
        File.WriteAllText(_state, "{ not json");
        Assert.Throws<InvalidDataException>(() => new GameServerHost(new ServerOptions { StateFile = _state }));
        Assert.Equal("{ not json", File.ReadAllText(_state));
        File.Delete(_state);
        // This host is already disposed, so Start must not dispose it again. A new one is started
        // because DisposeAsync needs a running host to stop.
        _host = null;
        await Start();
    }

    /// <summary>
    /// Each row holds a label for the failure message, the option to set, and a check of what the
    /// client then sees after sending a login.
    /// </summary>
    public static TheoryData<string, Action<ServerOptions>, Func<RawClient, bool>> Faults() => new()
    {
        { "drop after 3", o => o.DropAfter = 3, c => MessagesUntilClosed(c) == 3 },
        { "bad length", o => o.BadLengthAfter = 1, c => c.RawFrame().length < 0 },
        { "truncated gzip", o => o.TruncatedGzipAfter = 1, c => Truncated(c.RawFrame()) },
    };

    /// <summary>
    /// A closed connection can show up as an orderly end of stream or as a socket error such as a
    /// reset, so both end the count.
    /// </summary>
    private static int MessagesUntilClosed(RawClient c)
    {
        int n = 0;
        try { while (true) n += c.Frame().Count; }
        catch (Exception e) when (e is EndOfStreamException or SocketException) { return n; }
    }

    // gzip's own tool is the judge: it reports a cut-off member, where the framework's inflater stays silent.
    private static bool Truncated((int length, byte flag, byte[] body) f)
    {
        var file = Path.GetTempFileName();
        File.WriteAllBytes(file, f.body);
        var psi = new System.Diagnostics.ProcessStartInfo("gzip", new[] { "-t", file }) { RedirectStandardError = true };
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is read to its end before waiting, since a child blocked on a full pipe
        // would never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        File.Delete(file);
        return f.flag == 1 && p.ExitCode != 0 && err.Contains("unexpected end of file");
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Fault_switches_break_the_stream_as_asked(string what, Action<ServerOptions> fault, Func<RawClient, bool> broken)
    {
        var o = new ServerOptions();
        fault(o);
        // The default host has to be replaced before connecting, because the switches are given to
        // the constructor and the port is read from the new host.
        await Start(o);
        using var c = new RawClient(_host.Port);
        c.Send("LoginReq", new LoginReq { DeviceId = "device-f" });
        Assert.True(broken(c), what);
    }

    [Fact]
    public async Task The_delay_switch_holds_every_frame_back()
    {
        await Start(new ServerOptions { DelayMs = 300 });
        using var c = new RawClient(_host.Port);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        c.Send("Heartbeat", new Heartbeat());
        c.Until("Heartbeat");
        // The limit lies 20 ms under the configured 300 to allow for timer inaccuracy.
        Assert.True(sw.ElapsedMilliseconds >= 280, $"answered after {sw.ElapsedMilliseconds} ms");
    }

    /// <summary>
    /// Covers a missing port, a port that is no number and an unknown argument. The last row has a
    /// valid port, so that only the unknown argument is left to complain about.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "--port is required")]
    [InlineData(new[] { "--port", "x" }, "--port needs a whole number")]
    [InlineData(new[] { "--port", "1", "--nope" }, "unknown argument '--nope'")]
    public void Bad_command_lines_are_named(string[] args, string message)
    {
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args)).Message);
    }
}
