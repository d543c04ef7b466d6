/*
 * Times the shell's NetworkManager against RawReader, a bare socket loop that parses the same
 * frames. Run starts the shell once, in a throwaway game folder, and takes RoundTrip, Throughput
 * and Flood through that one instance in turn. They meet the Lua side in s_module: its handlers
 * update the fields count and connected, while Connect resets them and Spin steps the runtime
 * until they reach a target. ServerFrame, ClientFrame and RawReader share one byte layout and have
 * to change together.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvane.LuaBridge;
using Game;
using GameServer;
using Google.Protobuf;
using Corvane.Diagnostics;
using Corvane.Lua;
using Corvane.Net;
using Corvane.Resources;
using Corvane.Session;
using Engine.Core;

namespace Bench;

/// <summary>
/// The game connection on loopback, side by side with a minimal raw-socket client that does the same framing
/// without the shell (no queues, no Lua): (a) the round trip of a small message from Lua through the sample game
/// server and back into a Lua handler; (b) messages per second received, unpacked and dispatched to Lua, for
/// 100-byte and 10 KB payloads with gzip on and off, from a sender that replays one pre-built frame; bytes
/// allocated per message; and the memory while 10^6 messages arrive. Frames are stepped back to back (unpaced).
/// Run: dotnet run -c Release --project bench/Bench -- net [--quick]
///      dotnet run -c Release --project bench/Bench -- net-fuzz [CASES]
/// </summary>
public static class NetBench
{
    /// <summary>
    /// The handler keeps the round trip going by itself: while count is below want, it answers a
    /// Heartbeat by sending its data back. With want at 2,000, one send from C# and answers to
    /// messages 1 to 1,999 make 2,000 sends, and message 2,000 ends the chain. Blaster's FloodItem
    /// messages are counted but not answered.
    /// </summary>
    private const string Module = """
        local M = { count = 0, rtt = 0, want = 0 }
        function M.OnConnect(self) self.connected = true end
        function M.OnDisconnect(self) self.disconnects = (self.disconnects or 0) + 1 end
        function M.OnSocket(self, packetId, name, reqId, data)
            self.count = self.count + 1
            if name == "Heartbeat" and self.count < self.want then
                CS.Corvane.NetworkManager.Instance:SendMessage(data, "Heartbeat", self.count)
            end
        end
        return M
        """;

    private static LuaTable s_module;
    private static string s_root;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        Setup();
        try
        {
            RoundTrip(quick ? 2_000 : 20_000);
            foreach (var (size, gzip) in new[] { (100, false), (100, true), (10 * 1024, false), (10 * 1024, true) })
                Throughput(size, gzip, quick ? 20_000 : size > 1000 ? 100_000 : 500_000);
            Flood(quick ? 100_000 : 1_000_000);
        }
        finally
        {
            Teardown();
        }
        return 0;
    }

    // ---------------------------------------------------------------- shell set-up

    private static void Setup()
    {
        s_root = Path.Combine(Path.GetTempPath(), "netbench-" + Guid.NewGuid().ToString("N"));
        var game = Path.Combine(s_root, "game");
        var scripts = Path.Combine(game, "Assets", "LuaScripts~", "Net");
        Directory.CreateDirectory(scripts);
        Directory.CreateDirectory(Path.Combine(game, "Assets", "StreamingAssets"));
        File.WriteAllText(Path.Combine(scripts, "Network.lua"), Module);
        Directory.CreateDirectory(Path.Combine(s_root, "data"));
        Runtime.Reset(new ManualClock());
        Application.isEditor = true;
        Application.persistentDataPath = Path.Combine(s_root, "data");
        ClientSession.EndProcess();
        KResourceModule.EditorProjectPath = game;
        KResourceModule.Instance(false);
        Log.LogLevel = LogLevel.Warning;
        new GameObject("NetworkManager").AddComponent<NetworkManager>();
        s_module = (LuaTable)LuaModule.Instance.Import(NetworkManager.LuaModulePath);
    }

    private static void Teardown()
    {
        ClientSession.End();
        try { Directory.Delete(s_root, true); } catch (IOException) { }
    }

    private static long Lua(string field) => s_module.Get<long>(field);

    /// <summary>
    /// Both fields are cleared before connecting. A connected left true by the previous benchmark
    /// would end the wait at once, and an old count would pass for messages that have just arrived.
    /// </summary>
    private static void Connect(int port)
    {
        s_module.Set("count", 0L);
        s_module.Set("connected", false);
        NetworkManager.Instance.ConnectServer("127.0.0.1", port);
        Spin(() => s_module.Get<bool>("connected"), "connect");
    }

    /// <summary>
    /// Steps back to back without sleeping, so that no idle time enters the measurements. The limit
    /// is tested after a step, so a step that blocks isn't interrupted.
    /// </summary>
    private static void Spin(Func<bool> done, string what, double seconds = 120)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Runtime.Step();
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("waited for " + what);
        }
    }

    // ---------------------------------------------------------------- (a) round trip

    private static void RoundTrip(int n)
    {
        var host = new GameServerHost(new ServerOptions { Quiet = true });
        host.Start();
        try
        {
            Connect(host.Port);
            var payload = new Heartbeat { TimeMs = 1 }.ToByteArray();
            s_module.Set("want", (long)n);
            var sw = Stopwatch.StartNew();
            NetworkManager.Instance.SendMessage(payload, "Heartbeat", 0);
            Spin(() => Lua("count") >= n, "round trips");
            double shellUs = sw.Elapsed.TotalMilliseconds * 1000 / n;
            NetworkManager.Instance.Close();
            Runtime.Step();

            using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            raw.Connect(IPAddress.Loopback, host.Port);
            var reader = new RawReader(raw);
            var frame = ClientFrame("Heartbeat", 0, payload);
            sw.Restart();
            int got = 0;
            raw.Send(frame);
            while (got < n)
            {
                got += reader.NextFrame(out _);
                if (got < n) raw.Send(frame);
            }
            double rawUs = sw.Elapsed.TotalMilliseconds * 1000 / n;
            Print($"round trip, {payload.Length}-byte Heartbeat via the game server, {n} times: shell {shellUs:0.0} us, raw {rawUs:0.0} us, ratio {shellUs / rawUs:0.00}");
        }
        finally
        {
            host.DisposeAsync().AsTask().Wait();
        }
    }

    // ---------------------------------------------------------------- (b) throughput

    private const int PerFrame = 16;

    /// <summary>A sender that replays one pre-built frame of <see cref="PerFrame"/> messages to every client.</summary>
    private sealed class Blaster : IDisposable
    {
        private readonly TcpListener _l = new(IPAddress.Loopback, 0);
        public readonly byte[] Frame;
        public int Port => ((IPEndPoint)_l.LocalEndpoint).Port;

        /// <summary>
        /// The frame is built before a client can connect, which keeps generating and compressing
        /// it out of the timings. Each connection gets the full number of frames, so the shell and
        /// the raw client can use one Blaster in turn.
        /// </summary>
        public Blaster(int payloadSize, bool gzip, int frames)
        {
            Frame = ServerFrame(payloadSize, gzip);
            _l.Start();
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    Socket s;
                    // Stopping the listener in Dispose makes the pending accept throw, and that is
                    // how this loop ends. Senders already running aren't cancelled.
                    try { s = await _l.AcceptSocketAsync(); } catch (Exception) { return; }
                    _ = Task.Run(async () =>
                    {
                        using (s)
                        {
                            // Several frames per send, as a busy server's socket would carry them.
                            var many = Enumerable.Repeat(Frame, 8).SelectMany(f => f).ToArray();
                            try
                            {
                                int i = 0;
                                for (; i + 8 <= frames; i += 8) await s.SendAsync(many, SocketFlags.None);
                                for (; i < frames; i++) await s.SendAsync(Frame, SocketFlags.None);
                                await Task.Delay(200);
                            }
                            catch (SocketException) { }
                        }
                    });
                }
            });
        }

        public void Dispose() => _l.Stop();
    }

    private sealed class CountSink : IMessageSink
    {
        public int Count;
        public void Add(int packetId, string name, int reqId, byte[] data) => Count++;
    }

    private static void Throughput(int size, bool gzip, int messages)
    {
        // Rounds down to whole frames, since the sender can't send part of one and a wait for the
        // rest would run into the timeout: 1,000 messages would become 62 frames and 992 messages.
        int frames = messages / PerFrame;
        messages = frames * PerFrame;
        using var blaster = new Blaster(size, gzip, frames);

        // The cutter alone, without sockets, queues or Lua: where the shell's share of the time goes.
        var so = new StateObject(null);
        var sink = new CountSink();
        var cut = Stopwatch.StartNew();
        // One StateObject gets the frames in pieces of at most MAX_READ bytes, much as a socket
        // would hand them over, so it has to carry a partial frame from one Cut to the next.
        for (int i = 0; i < frames; i++)
            for (int p = 0; p < blaster.Frame.Length; p += StateObject.MAX_READ)
                so.Cut(blaster.Frame.AsSpan(p, Math.Min(StateObject.MAX_READ, blaster.Frame.Length - p)), sink);
        double cutRate = sink.Count / cut.Elapsed.TotalSeconds;

        GC.Collect();
        // The counter covers the whole process, so Blaster's own allocations are in the shell's
        // figure and in the raw one alike. The precise readings are taken outside the timed part.
        long alloc0 = GC.GetTotalAllocatedBytes(true);
        var sw = Stopwatch.StartNew();
        Connect(blaster.Port);
        Spin(() => Lua("count") >= messages, "the flood");
        double shellRate = messages / sw.Elapsed.TotalSeconds;
        double shellAlloc = (double)(GC.GetTotalAllocatedBytes(true) - alloc0) / messages;
        NetworkManager.Instance.Close();
        Runtime.Step();

        GC.Collect();
        alloc0 = GC.GetTotalAllocatedBytes(true);
        sw.Restart();
        using (var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            raw.Connect(IPAddress.Loopback, blaster.Port);
            var reader = new RawReader(raw);
            int got = 0;
            while (got < messages) got += reader.NextFrame(out _);
        }
        double rawRate = messages / sw.Elapsed.TotalSeconds;
        double rawAlloc = (double)(GC.GetTotalAllocatedBytes(true) - alloc0) / messages;
        // These are rates, so a ratio below 1 means the shell is slower; RoundTrip divides times,
        // where slower is above 1.
        Print($"throughput, {size}-byte payloads, gzip {(gzip ? "on" : "off")}, {messages} messages ({blaster.Frame.Length}-byte frames of {PerFrame}): " +
              $"shell {shellRate:N0}/s, raw {rawRate:N0}/s, ratio {shellRate / rawRate:0.00} (the shell's cutter alone {cutRate:N0}/s); allocated per message: shell {shellAlloc:N0} B, raw {rawAlloc:N0} B");
    }

    // ---------------------------------------------------------------- memory under a flood

    private static void Flood(int messages)
    {
        var host = new GameServerHost(new ServerOptions { Quiet = true, GzipAbove = int.MaxValue });
        host.Start();
        try
        {
            Connect(host.Port);
            NetworkManager.Instance.SendMessage(new LoginReq { DeviceId = "bench" }.ToByteArray(), "LoginReq", 1);
            // Three messages must arrive before the count goes back to zero, so that the login
            // doesn't count towards the flood. The reset comes before the request, so no flood
            // message is lost from the count.
            Spin(() => Lua("count") >= 3, "login");
            s_module.Set("count", 0L);
            NetworkManager.Instance.SendMessage(new FloodReq { Count = messages, Size = 100, PerFrame = PerFrame }.ToByteArray(), "FloodReq", 2);
            var samples = new List<(long heap, long ws)>();
            long next = messages / 10;
            var sw = Stopwatch.StartNew();
            Spin(() =>
            {
                long c = Lua("count");
                // Takes at most one sample per check as each tenth is passed: at 100,000, 200,000
                // and so on for a million. The check that ends the wait samples too if none was
                // taken before, so Min and Max below have a value.
                if (c >= next)
                {
                    // A new Process object each time, because WorkingSet64 keeps the value it
                    // first read until Refresh is called.
                    using var p = Process.GetCurrentProcess();
                    // Passing false takes the heap as it stands, garbage included, without forcing
                    // a collection that would flatten the curve.
                    samples.Add((GC.GetTotalMemory(false), p.WorkingSet64));
                    next += messages / 10;
                }
                return c >= messages;
            }, "the game server's flood", 600);
            var rate = messages / sw.Elapsed.TotalSeconds;
            static string Mb(long b) => (b / 1048576.0).ToString("0.0");
            Print($"memory while the game server floods {messages} 100-byte messages ({rate:N0}/s): managed heap " +
                  $"{string.Join(" ", samples.Select(s => Mb(s.heap)))} MB; working set {string.Join(" ", samples.Select(s => Mb(s.ws)))} MB " +
                  $"(min {Mb(samples.Min(s => s.ws))}, max {Mb(samples.Max(s => s.ws))})");
        }
        finally
        {
            NetworkManager.Instance.Close();
            Runtime.Step();
            host.DisposeAsync().AsTask().Wait();
        }
    }

    // ---------------------------------------------------------------- the raw reference

    /// <summary>The minimal client: reads frames into one growing buffer, inflates flag-1 bodies, walks the records.</summary>
    private sealed class RawReader
    {
        private readonly Socket _s;
        private byte[] _buf = new byte[1 << 16];
        /// <summary>
        /// Bytes from _pos up to _len have been received but not yet read; those before _pos are
        /// used up, and Fill may overwrite them.
        /// </summary>
        private int _len, _pos;
        private readonly MemoryStream _inflated = new();

        public RawReader(Socket s) => _s = s;

        /// <summary>Reads one frame; the number of records it carried (each copied out as the shell does).</summary>
        public int NextFrame(out int packet)
        {
            Fill(4);
            int length = BinaryPrimitives.ReadInt32BigEndian(_buf.AsSpan(_pos));
            // Asks for the prefix again along with the frame because _pos hasn't moved yet. The
            // span below is cut after this call, since Fill may shift the bytes or replace the
            // array.
            Fill(4 + length);
            var frame = _buf.AsSpan(_pos + 4, length);
            _pos += 4 + length;
            ReadOnlySpan<byte> body = frame[1..];
            if (frame[0] == 1)
            {
                _inflated.SetLength(0);
                using (var gz = new GZipStream(new MemoryStream(body.ToArray()), CompressionMode.Decompress)) gz.CopyTo(_inflated);
                body = _inflated.GetBuffer().AsSpan(0, (int)_inflated.Length);
            }
            packet = BinaryPrimitives.ReadInt32BigEndian(body);
            int n = 0;
            for (int p = 4; p < body.Length; n++)
            {
                // The length l leaves out its own 4 bytes and covers request id, name length, name
                // and payload. A FloodItem of 100 bytes has l = 4 + 2 + 9 + 100 = 115, so its
                // payload starts at p + 19, is 115 - 6 - 9 = 100 bytes long, and the next record
                // is 119 bytes on.
                int l = BinaryPrimitives.ReadInt32BigEndian(body[p..]);
                int nameLen = BinaryPrimitives.ReadUInt16BigEndian(body[(p + 8)..]);
                _ = Encoding.UTF8.GetString(body.Slice(p + 10, nameLen));
                _ = body.Slice(p + 10 + nameLen, l - 6 - nameLen).ToArray();
                p += 4 + l;
            }
            return n;
        }

        private void Fill(int need)
        {
            if (_len - _pos >= need) return;
            if (_pos > 0)
            {
                // Moves the unread tail to the front. After this block _pos is 0, which is why the
                // code below can compare need directly with _len and the buffer's length.
                Buffer.BlockCopy(_buf, _pos, _buf, 0, _len - _pos);
                _len -= _pos;
                _pos = 0;
            }
            // A frame of 16 payloads of 10 KB takes 164,153 bytes without gzip, more than twice
            // the first 65,536, so there need wins over doubling.
            if (need > _buf.Length) Array.Resize(ref _buf, Math.Max(need, _buf.Length * 2));
            while (_len < need)
            {
                int k = _s.Receive(_buf, _len, _buf.Length - _len, SocketFlags.None);
                if (k == 0) throw new EndOfStreamException("the sender closed");
                _len += k;
            }
        }
    }

    /// <summary>
    /// Client frames carry no flag byte or packet number, unlike those of ServerFrame. The length
    /// leaves out its own 4 bytes: a 9-byte name and a 20-byte payload give a 39-byte array and a
    /// length of 35.
    /// </summary>
    private static byte[] ClientFrame(string name, int reqId, byte[] payload)
    {
        var n = Encoding.UTF8.GetBytes(name);
        var f = new byte[10 + n.Length + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(f, 6 + n.Length + payload.Length);
        BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(4), reqId);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(8), (ushort)n.Length);
        n.CopyTo(f, 10);
        payload.CopyTo(f, 10 + n.Length);
        return f;
    }

    /// <summary>
    /// Writes length, flag, then a body of packet number and records. With 100-byte payloads the
    /// body is 4 + 16 * 119 = 1,908 bytes; the length field counts the flag too and holds 1,909,
    /// and the whole frame is 1,913 bytes without gzip.
    /// </summary>
    private static byte[] ServerFrame(int payloadSize, bool gzip)
    {
        var body = new MemoryStream();
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b4, 1);
        body.Write(b4);
        var name = Encoding.UTF8.GetBytes("FloodItem");
        var payload = new byte[payloadSize];
        new Random(7).NextBytes(payload.AsSpan(0, payloadSize / 2)); // half noise, half zeros: gzip has work to do
        for (int i = 0; i < PerFrame; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(b4, 6 + name.Length + payload.Length);
            body.Write(b4);
            BinaryPrimitives.WriteInt32BigEndian(b4, i);
            body.Write(b4);
            body.WriteByte(0);
            body.WriteByte((byte)name.Length);
            body.Write(name);
            body.Write(payload);
        }
        var bytes = body.ToArray();
        if (gzip)
        {
            var z = new MemoryStream();
            // The GZipStream must be disposed before ToArray, because it writes its last data and
            // trailer on closing; the true keeps z open.
            using (var g = new GZipStream(z, CompressionLevel.Fastest, true)) g.Write(bytes);
            bytes = z.ToArray();
        }
        var f = new byte[5 + bytes.Length];
        BinaryPrimitives.WriteInt32BigEndian(f, bytes.Length + 1);
        f[4] = (byte)(gzip ? 1 : 0);
        bytes.CopyTo(f, 5);
        return f;
    }

    private static void Print(string line) => Console.WriteLine("// " + line);
}
