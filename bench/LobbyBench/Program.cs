// Idle lobby CPU per frame: the client sitting in the lobby of the sample game (scripts/run.sh: dev server, game
// server, hot update to 1.0.1, restart, lobby) against a minimal Raylib-cs program drawing one text in a window of
// the same size at the same frame rate. Both run on one display in one run; CPU time is read from /proc over the
// same wall time. Run under a display, e.g.:
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/LobbyBench [-- SECONDS]
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using RL = Raylib_cs;

const int Fps = 35;

if (args.Length > 0 && args[0] is "minimal" or "minimal-rt")
{
    int w = int.Parse(args[1], CultureInfo.InvariantCulture), h = int.Parse(args[2], CultureInfo.InvariantCulture);
    RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
    RL.Raylib.InitWindow(w, h, "minimal");
    bool viaTexture = args[0] == "minimal-rt";
    var rt = viaTexture ? RL.Raylib.LoadRenderTexture(w, h) : default;
    var sw = Stopwatch.StartNew();
    double next = 0;
    Console.WriteLine("minimal: open");
    while (!RL.Raylib.WindowShouldClose())
    {
        if (viaTexture) RL.Raylib.BeginTextureMode(rt); else RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.Black);
        RL.Raylib.DrawText("Chapter 2: The Frozen Pass", 20, h / 2, 30, RL.Color.White);
        if (viaTexture)
        {
            // The way the window drew before: a window-sized texture, blitted each frame.
            RL.Raylib.EndTextureMode();
            RL.Raylib.BeginDrawing();
            RL.Raylib.DrawTextureRec(rt.Texture, new RL.Rectangle(0, 0, w, -h), System.Numerics.Vector2.Zero, RL.Color.White);
        }
        RL.Raylib.EndDrawing();
        next += 1.0 / Fps;
        double left = next - sw.Elapsed.TotalSeconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(left * 1000)));
    }
    return 0;
}

double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("no DISPLAY: run under xvfb-run"); return 2; }
var repo = AppContext.BaseDirectory;
while (!File.Exists(Path.Combine(repo, "ClientShell.sln"))) repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("repository root not found");
var runDir = Path.Combine(Path.GetTempPath(), "lobby-bench-" + Environment.ProcessId);

// The client first: its window size is the one the minimal program opens. It runs twice: as shipped (only what
// changed is drawn again) and with SHELL_FULL_PRESENT=1, which draws and swaps every frame whole.
int width = 0, height = 0;
(double cpu, double wall) Lobby(bool whole)
{
    var env = new Dictionary<string, string>
    {
        ["SHELL_RUN_SKIP_BUILD"] = "1", ["SHELL_RUN_DIR"] = runDir, ["SHELL_RUN_SECONDS"] = (seconds + 60).ToString(CultureInfo.InvariantCulture),
        ["SHELL_DEV_PORT"] = FreePort().ToString(CultureInfo.InvariantCulture), ["SHELL_GAME_PORT"] = FreePort().ToString(CultureInfo.InvariantCulture),
    };
    if (whole) env["SHELL_FULL_PRESENT"] = "1";
    var client = Start("bash", Path.Combine(repo, "scripts/run.sh"), env);
    var shown = new TaskCompletionSource();
    client.OutputDataReceived += (_, e) =>
    {
        if (e.Data == null) return;
        var m = Regex.Match(e.Data, @"window (\d+)x(\d+)");
        if (m.Success) (width, height) = (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        if (e.Data.Contains("Lobby: shown", StringComparison.Ordinal)) shown.TrySetResult();
    };
    client.BeginOutputReadLine();
    client.BeginErrorReadLine();
    try
    {
        if (!shown.Task.Wait(TimeSpan.FromSeconds(120))) throw new TimeoutException("the lobby was never shown");
        Thread.Sleep(2000); // past the lobby's opening
        int clientPid = Descendants(client.Id).First(p => File.ReadAllText($"/proc/{p}/cmdline").Contains("Client.dll", StringComparison.Ordinal));
        return CpuOver(clientPid, seconds);
    }
    finally
    {
        Kill(client);
    }
}
try
{
    var (clientCpu, wall) = Lobby(whole: false);
    var (wholeCpu, wholeWall) = Lobby(whole: true);

    var self = Path.Combine(AppContext.BaseDirectory, "LobbyBench"); // the app host, whichever way this was started
    (double cpu, double wall) Minimal(string mode)
    {
        var p = Start(self, null, new(), mode, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Thread.Sleep(2000);
        try { return CpuOver(p.Id, seconds); }
        finally { Kill(p); }
    }
    var (minimalCpu, minimalWall) = Minimal("minimal");
    var (rtCpu, rtWall) = Minimal("minimal-rt");

    double c = clientCpu / (wall * Fps) * 1000, r = minimalCpu / (minimalWall * Fps) * 1000, cw = wholeCpu / (wholeWall * Fps) * 1000;
    Console.WriteLine($"// window {width}x{height}, {Fps} fps, {seconds:0} s each; machine shared with other builds and tests");
    Console.WriteLine($"// idle lobby:      {c:0.00} ms CPU per frame ({clientCpu / wall * 100:0} % of a core)");
    Console.WriteLine($"// idle lobby drawn whole every frame (SHELL_FULL_PRESENT=1): {cw:0.00} ms CPU per frame ({cw / r:0.00}x minimal)");
    Console.WriteLine($"// minimal raylib:  {r:0.00} ms CPU per frame ({minimalCpu / minimalWall * 100:0} % of a core)");
    Console.WriteLine($"// minimal through a window-sized render texture: {rtCpu / (rtWall * Fps) * 1000:0.00} ms CPU per frame");
    Console.WriteLine($"// ratio lobby / minimal: {c / r:0.00} (goal <= 1.5)");
    return 0;
}
finally
{
    try { Directory.Delete(runDir, true); } catch (IOException) { }
}

static Process Start(string file, string script, Dictionary<string, string> env, params string[] args)
{
    var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
    if (script != null) psi.ArgumentList.Add(script);
    foreach (var a in args) psi.ArgumentList.Add(a);
    foreach (var (k, v) in env) psi.Environment[k] = v;
    return Process.Start(psi)!;
}

static void Kill(Process p)
{
    try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
}

// User + system CPU seconds of one process over about `seconds` of wall time.
static (double cpu, double wall) CpuOver(int pid, double seconds)
{
    double Ticks()
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0; // utime, stime at 100 Hz
    }
    var sw = Stopwatch.StartNew();
    double a = Ticks();
    Thread.Sleep(TimeSpan.FromSeconds(seconds));
    double b = Ticks();
    return (b - a, sw.Elapsed.TotalSeconds);
}

static IEnumerable<int> Descendants(int pid)
{
    var all = Directory.GetDirectories("/proc").Select(Path.GetFileName).Where(n => n!.All(char.IsAsciiDigit)).Select(int.Parse!).ToList();
    var tree = new HashSet<int> { pid };
    for (bool grew = true; grew;)
    {
        grew = false;
        foreach (var p in all)
        {
            if (tree.Contains(p)) continue;
            try
            {
                var stat = File.ReadAllText($"/proc/{p}/stat");
                int ppid = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
                if (tree.Contains(ppid)) { tree.Add(p); grew = true; }
            }
            catch (IOException) { }
        }
    }
    tree.Remove(pid);
    return tree;
}

static int FreePort()
{
    var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    l.Start();
    int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return port;
}
