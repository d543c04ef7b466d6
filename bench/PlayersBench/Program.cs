// Many players at once: the sample game server (its built program, as a child process) with the dev server confirming
// sign-ins, and N simulated players on loopback each playing the requests the game uses (state, build, train,
// march, chat) at a person's pace: a tap every 1 to 3 seconds, a chat line every tenth. Reports the request latency the players see, by request, against
// the heartbeat's in the same run (a request the world does no work for), and the server's memory per player.
// Run: dotnet run -c Release --project bench/PlayersBench [-- PLAYERS SECONDS]
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using DevServer;
using Game;
using PlayersBench;

// Arguments go by position: players, then seconds of play.
int players = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
int seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 40;
var dir = Directory.CreateTempSubdirectory("players-bench-").FullName;
Directory.CreateDirectory(Path.Combine(dir, "content"));
await using var dev = await DevServerHost.StartAsync(new DevServerOptions
{
    ContentRoot = Path.Combine(dir, "content"), HttpPort = 0, EventsPath = Path.Combine(dir, "events.db"),
});

// Finds the server in the sibling output folder of the same configuration: from
// PlayersBench/release it goes to GameServer/release. The trailing slash is trimmed because
// GetFileName would otherwise return an empty name. The server must be built beforehand.
var serverDll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "GameServer",
    Path.GetFileName(AppContext.BaseDirectory.TrimEnd('/')), "GameServer.dll"));
var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
foreach (var a in new[] { serverDll, "--port", "0", "--db", Path.Combine(dir, "world.db"), "--dev-server", dev.HttpUrl,
             "--quiet", "--season-seconds", "20", "--speed", "5" })
    psi.ArgumentList.Add(a);
using var server = Process.Start(psi)!;
// These three are completed by lines the server prints; TrySetResult keeps the first match and
// ignores later ones.
var listening = new TaskCompletionSource<int>();
var handled = new TaskCompletionSource<string>();
var heap = new TaskCompletionSource<double>();
// Attached before BeginOutputReadLine, so the early "listening" line cannot be missed. Its port is
// the digits after the last colon.
server.OutputDataReceived += (_, e) =>
{
    if (e.Data?.StartsWith("requests ", StringComparison.Ordinal) == true) handled.TrySetResult(e.Data);
    if (e.Data?.StartsWith("heap ", StringComparison.Ordinal) == true)
        heap.TrySetResult(double.Parse(Regex.Match(e.Data, @"heap ([\d.]+) MB").Groups[1].Value, CultureInfo.InvariantCulture));
    if (e.Data?.StartsWith("listening ", StringComparison.Ordinal) == true)
        listening.TrySetResult(int.Parse(Regex.Match(e.Data, @":(\d+)$").Groups[1].Value, CultureInfo.InvariantCulture));
};
// Passing errors on also keeps the redirected pipe drained, so the server cannot block on a full
// one.
server.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
server.BeginOutputReadLine();
server.BeginErrorReadLine();
int port = await listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
await Task.Delay(1000);
// The baseline before any player connects; the per-player memory below is the growth from here.
long rssBefore = Rss(server.Id);

try
{
    // Sign-ins first, as the SDK dialog does them, then every player logs in to the game server.
    using var http = new HttpClient { BaseAddress = new Uri(dev.HttpUrl) };
    var tokens = new string[players];
    // Each task writes only its own index of the array, so no lock is needed; at most 32 sign-ins
    // run at a time.
    await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
    {
        using var r = await http.PostAsJsonAsync("/sdk/login", new JsonObject { ["deviceId"] = "bench-" + i });
        tokens[i] = (string)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["token"];
    });

    var all = new BenchPlayer[players];
    var loginMs = new double[players];
    await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
    {
        var p = all[i] = new BenchPlayer();
        await p.Connect(port);
        // Started after Connect, so login time covers the request and its answer but not the TCP
        // handshake.
        var sw = Stopwatch.StartNew();
        var (name, payload) = await p.Ask("LoginReq", new LoginReq { Token = tokens[i], Name = "P" + i });
        loginMs[i] = sw.Elapsed.TotalMilliseconds;
        var resp = LoginResp.Parser.ParseFrom(payload);
        // One failed login ends the whole run, since figures for fewer players would not match the
        // printed count.
        if (name != "LoginResp" || !resp.Ok) throw new InvalidOperationException($"player {i} not logged in: {resp.Error}");
        // Chat recognises the player's own broadcast by this id, so it is set before play starts.
        p.Id = resp.Player.DeviceId;
        p.State = resp.State;
    });
    Console.WriteLine($"{players} players logged in; login p99 {Percentile(loginMs, 0.99):F1} ms");

    var samples = new System.Collections.Concurrent.ConcurrentBag<(string kind, double ms, bool refused)>();
    var end = DateTime.UtcNow.AddSeconds(seconds);
    var play = Stopwatch.StartNew();
    var serverCpu0 = ServerCpu(server);
    var benchCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
    // Returns when every player has finished the step it was in, which is somewhat after the end
    // time; rates therefore divide by the measured playSeconds, not by the requested seconds.
    await Task.WhenAll(all.Select((p, i) => Task.Run(() => Play(p, i, end, samples))));
    double playSeconds = play.Elapsed.TotalSeconds;
    long rssAfter = Rss(server.Id);
    var serverCpu = ServerCpu(server) - serverCpu0;
    var benchCpu = Process.GetCurrentProcess().TotalProcessorTime - benchCpu0;
    // CPU seconds over wall seconds: 20 s of CPU in 40 s of play prints 0.50 cores. The players'
    // share also includes the dev server, which runs in this process.
    Console.WriteLine($"cpu while playing: server {serverCpu.TotalSeconds / playSeconds:F2} cores, players {benchCpu.TotalSeconds / playSeconds:F2} cores");

    Console.WriteLine($"{samples.Count} requests in {playSeconds:F1} s ({samples.Count / playSeconds:F0}/s), " +
                      $"{all.Sum(p => p.Pushes) / playSeconds:F0} pushes/s received");
    Console.WriteLine("request        count  refused   p50 ms   p99 ms   max ms");
    foreach (var g in samples.GroupBy(s => s.kind).OrderBy(g => g.Key))
    {
        var ms = g.Select(s => s.ms).ToArray();
        Console.WriteLine($"{g.Key,-12} {ms.Length,7} {g.Count(s => s.refused),8} {Percentile(ms, 0.5),8:F2} {Percentile(ms, 0.99),8:F2} {ms.Max(),8:F2}");
    }
    // Heartbeats are kept apart as the reference; chat counts as a game request, timed up to its
    // broadcast.
    var game = samples.Where(s => s.kind != "Heartbeat").Select(s => s.ms).ToArray();
    var beat = samples.Where(s => s.kind == "Heartbeat").Select(s => s.ms).ToArray();
    double p99 = Percentile(game, 0.99), ref99 = Percentile(beat, 0.99);
    Console.WriteLine($"game requests p99 {p99:F2} ms (goal <= 50 ms); heartbeat p99 {ref99:F2} ms; ratio {p99 / ref99:F2}");
    // Rss gives kB, so 1024 turns it into MB. Growth from 100000 to 300000 kB with 1000 players is
    // 200.0 KB each; the cast keeps the division from dropping the fraction.
    Console.WriteLine($"server memory: {rssBefore / 1024.0:F1} MB before the players, {rssAfter / 1024.0:F1} MB with {players}: " +
                      $"{(rssAfter - rssBefore) / (double)players:F1} KB per player");
    // The server's own measure, printed as it stops: frame read to answer queued, without the sockets.
    Process.Start("kill", new[] { "-TERM", server.Id.ToString(CultureInfo.InvariantCulture) })!.WaitForExit();
    // The output handler completes these two when the stopping server prints them; a line that
    // does not come within 30 seconds fails the run.
    Console.WriteLine("server: " + await handled.Task.WaitAsync(TimeSpan.FromSeconds(30)));
    double live = await heap.Task.WaitAsync(TimeSpan.FromSeconds(30));
    Console.WriteLine($"server live heap with {players} players: {live:F1} MB, {live * 1024 / players:F1} KB per player (baseline included)");
    // Players are disposed only after the heap figure has arrived, so none has hung up from this
    // side before it.
    foreach (var p in all) p.Dispose();
}
finally
{
    // After a normal run the server has already been told to stop; this mainly covers an exception
    // above. Waiting for its exit comes before deleting the directory that holds its database.
    if (!server.HasExited) server.Kill();
    server.WaitForExit();
    try { Directory.Delete(dir, true); } catch (IOException) { }
}
return 0;

// Plays one player until the end time and adds one sample per step. The seed is the player's
// index, so each player draws the same random sequence in every run.
static async Task Play(BenchPlayer p, int i, DateTime end, System.Collections.Concurrent.ConcurrentBag<(string, double, bool)> samples)
{
    var rng = new Random(i);
    string[] plan = { "lumber_mill", "barracks", "quarry", "wall" };
    await Task.Delay(rng.Next(0, 2000)); // not all in step
    // The time is checked only between steps, so a step begun just before the end still waits its
    // pause and sends its request.
    for (int step = 0; DateTime.UtcNow < end; step++)
    {
        await Task.Delay(rng.Next(1000, 3000));
        var sw = Stopwatch.StartNew();
        string kind;
        bool refused = false;
        // Ten steps make a round: 0 to 4 take cases 0 to 4, 5 to 8 take cases 0 to 3, and 9 is
        // chat. That is two each of state, build, train and march, with one heartbeat and one chat
        // line.
        switch (step % 10 < 9 ? step % 10 % 5 : 5)
        {
            case 0:
            {
                kind = "StateReq";
                var (_, payload) = await p.Ask(kind, new StateReq());
                // The build and march steps choose from this copy, so they see the world as of the
                // last StateReq.
                p.State = StateResp.Parser.ParseFrom(payload);
                break;
            }
            case 1:
            {
                kind = "BuildReq";
                // Passes over the first lot and looks for an empty one among the next four. The
                // lot's id picks the building, so lot 2 gets "barracks"; ids must be 1 to 4 here.
                var empty = p.State.Lots.Skip(1).Take(plan.Length).FirstOrDefault(l => l.Kind == "");
                // With no empty lot left, it names a random lot from 0 to 4 and sets no kind.
                var req = empty != null ? new BuildReq { Lot = empty.Id, Kind = plan[empty.Id - 1] } : new BuildReq { Lot = rng.Next(0, 5) };
                refused = (await p.Ask(kind, req)).name == "ErrorResp";
                break;
            }
            case 2:
                kind = "TrainReq";
                refused = (await p.Ask(kind, new TrainReq { Kind = "soldier", Count = 1 })).name == "ErrorResp";
                break;
            case 3:
            {
                kind = "MarchReq";
                // Sends all idle units to a random node; with none idle the list goes out empty
                // and the request is timed all the same. At least one node must exist.
                var idle = p.State.Units.Where(u => u.State == "idle").Select(u => u.Id).ToList();
                var node = p.State.Nodes[rng.Next(p.State.Nodes.Count)];
                var req = new MarchReq { NodeId = node.Id };
                req.UnitIds.AddRange(idle.Take(Math.Max(1, idle.Count)));
                refused = (await p.Ask(kind, req)).name == "ErrorResp";
                break;
            }
            case 5:
                kind = "ChatReq";
                // Step and player number make the text different each time, so an earlier line's
                // broadcast cannot pass for this one.
                await p.Chat($"line {step} from {i}");
                break;
            default: // 4
                kind = "Heartbeat";
                await p.Ask(kind, new Heartbeat());
                break;
        }
        // Refused requests are timed and kept as well. The pause before the request is not in the
        // time, but parsing a state answer is.
        samples.Add((kind, sw.Elapsed.TotalMilliseconds, refused));
    }
}

// Nearest-rank percentile on a sorted copy: 150 values at 0.99 give ceil(148.5) - 1 = index 148.
// Empty input gives NaN, so a kind without samples prints NaN instead of throwing.
static double Percentile(double[] v, double q)
{
    if (v.Length == 0) return double.NaN;
    var s = v.OrderBy(x => x).ToArray();
    return s[Math.Min(s.Length - 1, (int)Math.Ceiling(q * s.Length) - 1)];
}

// Refresh drops cached values, so each call returns the CPU time used up to now.
static TimeSpan ServerCpu(Process p)
{
    p.Refresh();
    return p.TotalProcessorTime;
}

// Resident memory in kB, taken from the VmRSS line of Linux's /proc; 0 when the line is absent.
static long Rss(int pid)
{
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return long.Parse(Regex.Match(line, @"\d+").Value, CultureInfo.InvariantCulture); // kB
    return 0;
}
