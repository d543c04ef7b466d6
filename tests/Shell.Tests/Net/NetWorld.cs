using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Shell.Tests.Lua.Host;
using Corvane.Net;
using Corvane.Session;
using Engine.Core;
using TestKit;

namespace Shell.Tests.Net;

/// <summary>
/// A Lua host whose "Net/Network" module records every call in the global list <c>calls</c>, a network manager,
/// and the engine log lines of the test.
/// </summary>
internal sealed class NetWorld : IDisposable
{
    public readonly HostWorld Host = new();
    public readonly NetworkManager Net;
    private readonly LogTap _log = new();

    /// <summary>
    /// Each OnSocket call becomes one string of packet id, name, request id and payload, so packet
    /// 2 with "Bound", request 1 and an empty payload reads "2 Bound 1 " with a trailing space.
    /// </summary>
    public const string RecordingModule = """
        local M = {}
        calls = {}
        function M.OnConnect(self) calls[#calls + 1] = (self == M) and "connect" or "connect without its table" end
        function M.OnDisconnect(self) calls[#calls + 1] = "disconnect" end
        function M.OnSocket(self, packetId, name, reqId, data)
            calls[#calls + 1] = string.format("%d %s %d %s", packetId, name, reqId, data)
        end
        return M
        """;

    public NetWorld(string module = RecordingModule)
    {
        ClientSession.End();
        Host.Script("Net/Network.lua", module);
        Net = new GameObject("NetworkManager").AddComponent<NetworkManager>();
    }

    public string[] LogLines => _log.Raw;

    /// <summary>The calls Lua recorded, in order.</summary>
    public static string[] Calls()
    {
        // A module that defines no calls table counts as zero and gives an empty array instead of
        // a Lua error.
        long n = HostWorld.Count("#(calls or {})");
        var r = new string[n];
        // Lua sequences start at 1, hence i + 1.
        for (int i = 0; i < n; i++) r[i] = (string)HostWorld.Lua($"return calls[{i + 1}]");
        return r;
    }

    /// <summary>Runs frames until the condition holds; the socket threads work in wall time, so this waits in it too.
    /// At least one frame runs, so what the socket threads queued before is delivered too.</summary>
    public static void Until(Func<bool> condition, string what, double seconds = 10)
    {
        Runtime.Step();
        TestKit.ShellProcess.Until(condition, what, seconds);
    }

    /// <summary>Runs frames for a short wall time (to see that nothing more arrives).</summary>
    public static void Settle(int ms = 150) => TestKit.ShellProcess.Pump(ms / 1000.0);

    public void Dispose()
    {
        ClientSession.End();
        _log.Dispose();
        Host.Dispose();
    }
}

/// <summary>A game-server stand-in on loopback that the test drives byte by byte.</summary>
internal sealed class Peer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<Socket> _accepted = new();

    public Peer(IPAddress address = null)
    {
        // Port 0 lets the system choose a free port, which Port then reports.
        _listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// Blocks for at most ms without running frames. The peer keeps the socket and disposes it, so
    /// callers may leave it open.
    /// </summary>
    public Socket Accept(int ms = 5000)
    {
        var task = _listener.AcceptSocketAsync();
        if (!task.Wait(ms)) throw new TimeoutException("no client connected");
        _accepted.Add(task.Result);
        return task.Result;
    }

    /// <summary>
    /// True when a client waits to be accepted; asking does not accept it, so Accept can still take
    /// it afterwards.
    /// </summary>
    public bool Pending => _listener.Pending();

    /// <summary>A server frame: length, flag, then the body (gzip-compressed when the flag is 1).</summary>
    public static byte[] Frame(byte flag, int packetId, params (int reqId, string name, string payload)[] records)
    {
        var body = new MemoryStream();
        Int(body, packetId);
        foreach (var (reqId, name, payload) in records)
        {
            var n = Encoding.UTF8.GetBytes(name);
            var p = Encoding.UTF8.GetBytes(payload);
            // The record length leaves out its own four bytes and counts request id (4), name
            // length (2), name and payload. Name "A" with an empty payload gives 7, so a body with
            // that single record is 4 + 4 + 7 = 15 bytes.
            Int(body, 6 + n.Length + p.Length);
            Int(body, reqId);
            body.WriteByte((byte)(n.Length >> 8));
            body.WriteByte((byte)n.Length);
            body.Write(n);
            body.Write(p);
        }
        var bytes = body.ToArray();
        if (flag == 1) bytes = Gzip(bytes);
        return Raw(flag, bytes);
    }

    /// <summary>A frame around a body given as it is.</summary>
    public static byte[] Raw(byte flag, byte[] body)
    {
        var f = new byte[5 + body.Length];
        // The length counts the flag byte but not itself: a 15-byte body is announced as 16 and
        // the array holds 20 bytes.
        BinaryPrimitives.WriteInt32BigEndian(f, body.Length + 1);
        f[4] = flag;
        body.CopyTo(f, 5);
        return f;
    }

    public static byte[] Gzip(byte[] bytes)
    {
        var ms = new MemoryStream();
        // Disposing the gzip stream writes its final block and trailer, so this must happen before
        // ToArray.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, true)) gz.Write(bytes);
        return ms.ToArray();
    }

    private static void Int(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        s.Write(b);
    }

    /// <summary>Reads one client frame: (reqId, name, payload).</summary>
    public static (int reqId, string name, byte[] payload) ReadClientFrame(Socket s)
    {
        // Client frames differ from server frames: no flag and no packet id, just a length,
        // request id, two-byte name length, name, and the payload as the remainder.
        var head = ReadExactly(s, 4);
        int length = BinaryPrimitives.ReadInt32BigEndian(head);
        var rest = ReadExactly(s, length);
        int reqId = BinaryPrimitives.ReadInt32BigEndian(rest);
        int n = BinaryPrimitives.ReadUInt16BigEndian(rest.AsSpan(4));
        return (reqId, Encoding.UTF8.GetString(rest, 6, n), rest[(6 + n)..]);
    }

    public static byte[] ReadExactly(Socket s, int n)
    {
        var b = new byte[n];
        int got = 0;
        s.ReceiveTimeout = 5000;
        while (got < n)
        {
            // TCP may hand over fewer bytes than asked, so the loop continues at offset got. Zero
            // means the other side closed, and a silent peer ends in a SocketException after the
            // five-second timeout.
            int k = s.Receive(b, got, n - got, SocketFlags.None);
            if (k == 0) throw new EndOfStreamException($"peer closed after {got} of {n} bytes");
            got += k;
        }
        return b;
    }

    public void Dispose()
    {
        foreach (var s in _accepted) s.Dispose();
        _listener.Stop();
    }
}
