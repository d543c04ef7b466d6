/*
 * Compares the shell's reading of generated byte streams with that of a reference, FrameFuzz.Read.
 * One listener and one NetworkManager serve the whole run; for each case Run resets the Lua
 * module's fields, connects, sends the stream in pieces and shuts down its sending side. The
 * verdict then draws on the messages Lua stored, the disconnects it counted, and the log lines
 * counted by the handler. Those line counts run on across cases, so a case is judged by their
 * growth.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.LuaBridge;
using Shell.Tests.Net;
using Corvane.Diagnostics;
using Corvane.Lua;
using Corvane.Net;
using Corvane.Resources;
using Corvane.Session;
using Engine.Core;

namespace Bench;

/// <summary>
/// Random and damaged server frames through real sockets into the shell: each case is one connection whose server
/// sends the bytes and closes. Every connection must end in exactly one disconnect; every malformed case with the
/// "ReceiveCallback Err" line, every other one with the peer's close; the messages Lua got must match the reference
/// reading of the same bytes. Run: dotnet run -c Release --project bench/Bench -- net-fuzz [CASES] [SEED]
/// </summary>
public static class NetFuzz
{
    /// <summary>
    /// Each message becomes one line of text, with the payload in hex (bytes 0A FF give "0AFF"), so
    /// that it can be compared as a string. The format has to match what FrameFuzz.Read returns.
    /// </summary>
    private const string Module = """
        local M = { got = {}, disconnects = 0 }
        function M.OnConnect(self) self.connected = true end
        function M.OnDisconnect(self) self.disconnects = self.disconnects + 1 end
        function M.OnSocket(self, packetId, name, reqId, data)
            local hex = data:gsub(".", function(c) return string.format("%02X", c:byte()) end)
            self.got[#self.got + 1] = packetId .. " " .. name .. " " .. reqId .. " " .. hex
        end
        return M
        """;

    public static int Run(string[] args)
    {
        int cases = args.Length > 0 ? int.Parse(args[0]) : 100_000;
        int seed = args.Length > 1 ? int.Parse(args[1]) : 1;
        var root = Path.Combine(Path.GetTempPath(), "netfuzz-" + Guid.NewGuid().ToString("N"));
        var game = Path.Combine(root, "game");
        Directory.CreateDirectory(Path.Combine(game, "Assets", "LuaScripts~", "Net"));
        Directory.CreateDirectory(Path.Combine(game, "Assets", "StreamingAssets"));
        File.WriteAllText(Path.Combine(game, "Assets", "LuaScripts~", "Net", "Network.lua"), Module);
        Directory.CreateDirectory(Path.Combine(root, "data"));
        Runtime.Reset(new ManualClock());
        Application.isEditor = true;
        Application.persistentDataPath = Path.Combine(root, "data");
        ClientSession.EndProcess();
        KResourceModule.EditorProjectPath = game;
        KResourceModule.Instance(false);
        Log.LogLevel = LogLevel.Warning;
        var errLines = 0;
        var closeLines = 0;
        var other = new ConcurrentQueue<string>();
        Application.logMessageReceivedThreaded += (text, _, _) =>
        {
            // This text also contains "Err: ", so it must be tested before the general case. The
            // increments are interlocked because the handler may run on other threads.
            if (text.Contains("ReceiveCallback Err: ")) Interlocked.Increment(ref errLines);
            else if (text.Contains("ReceiveCallback failed, bytesRead = 0")) Interlocked.Increment(ref closeLines);
            else if (text.Contains("Err: ")) other.Enqueue(text);
        };
        var net = new GameObject("NetworkManager").AddComponent<NetworkManager>();
        var module = (LuaTable)LuaModule.Instance.Import(NetworkManager.LuaModulePath);

        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The same generator makes the streams and their pieces, so a case depends on the draws
        // before it: to repeat case 500, run from the start with the same seed.
        var r = new Random(seed);
        int malformed = 0, failures = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < cases; i++)
        {
            var stream = FrameFuzz.Case(r);
            var (expected, end) = FrameFuzz.Read(stream);
            if (end == FrameFuzz.Verdict.Malformed) malformed++;
            int errBefore = errLines, closeBefore = closeLines;
            module.Set("got", LuaModule.Instance._luaEnv.NewTable());
            module.Set("disconnects", 0L);
            module.Set("connected", false);
            net.ConnectServer("127.0.0.1", port);
            using (var s = listener.AcceptSocket())
            {
                Step(() => module.Get<bool>("connected"));
                foreach (var chunk in FrameFuzz.Receives(r, stream)) s.Send(chunk);
                // Ends the stream after the bytes already sent but keeps the socket open, so the
                // shell can read to the end while the test waits for its disconnect.
                s.Shutdown(SocketShutdown.Send);
                Step(() => module.Get<long>("disconnects") > 0);
            }
            // The log line may come later than the Lua disconnect, so it gets up to 2 seconds of
            // its own.
            Step(() => (end == FrameFuzz.Verdict.Malformed ? errLines > errBefore : closeLines > closeBefore), 2);
            // Extra steps give a second disconnect or a late message the chance to show up and
            // fail the comparison below.
            for (int k = 0; k < 3; k++) Runtime.Step();
            var got = module.Get<LuaTable>("got").ToList<string>();
            bool ok = module.Get<long>("disconnects") == 1
                      && (end == FrameFuzz.Verdict.Malformed ? errLines == errBefore + 1 && closeLines == closeBefore
                                                              : closeLines == closeBefore + 1 && errLines == errBefore)
                      && got.SequenceEqual(expected);
            // Failures are counted throughout, but details are printed for the first five.
            if (!ok && ++failures <= 5)
                Console.WriteLine($"// case {i}: reference {end}, {expected.Count} messages; shell {got.Count} messages, " +
                                  $"{module.Get<long>("disconnects")} disconnects, err lines +{errLines - errBefore}, close lines +{closeLines - closeBefore}");
        }
        Console.WriteLine($"// fuzz: {cases} cases (seed {seed}, {malformed} malformed) through loopback sockets in {sw.Elapsed.TotalSeconds:0.0} s: " +
                          $"{failures} failures, {other.Count} other error lines; process alive");
        ClientSession.End();
        try { Directory.Delete(root, true); } catch (IOException) { }
        return failures == 0 && other.IsEmpty ? 0 : 1;
    }

    /// <summary>
    /// Returns quietly when time runs out, unlike NetBench.Spin, so a stuck case is counted as a
    /// failure by the checks in Run and the remaining cases still run.
    /// </summary>
    private static void Step(Func<bool> done, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Runtime.Step();
            if (sw.Elapsed.TotalSeconds > seconds) return;
            Thread.Yield();
        }
    }
}
