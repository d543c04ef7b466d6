// Edit and see: the time from saving UI/Lobby.lua to the new code running in the client, with scripts/dev.sh (the
// packer's watch writes the changed files, the client reloads the Lua game in its process) against a full
// pack-and-restart (Packer pack as a process, then the client started again on the package until it runs the
// new code). Both on a copy of the sample game under /tmp, on free loopback ports, in one run; prints the median
// of each and their ratio. After a solution build (Release):
//   dotnet run -c Release --project bench/DevReloadBench [-- SAVES [RESTARTS]]      (default 10 and 5; headless)
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/DevReloadBench -- 10 5 --window
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
int saves = numbers.Length > 0 ? numbers[0] : 10, restarts = numbers.Length > 1 ? numbers[1] : 5;
bool window = args.Contains("--window");
if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("--window needs a display (xvfb-run)"); return 2; }

var repo = AppContext.BaseDirectory;
while (!File.Exists(Path.Combine(repo, "ClientShell.sln"))) repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("repository root not found");
string Bin(string tool) => Path.Combine(repo, "artifacts", "bin", tool, "release", tool + ".dll");
var tmp = Path.Combine(Path.GetTempPath(), "devreload-bench-" + Environment.ProcessId);
var game = Path.Combine(tmp, "game");
CopyDir(Path.Combine(repo, "game"), game);
var lobby = Path.Combine(game, "Assets", "LuaScripts~", "UI", "Lobby.lua");
var lobbyText = File.ReadAllText(lobby);
int devPort = FreePort(), gamePort = FreePort();
var clock = Child.Clock;
int mark = 0;

try
{
    // ---- scripts/dev.sh: save, watch, reload in the same client
    var devEnv = new Dictionary<string, string>
    {
        ["SHELL_RUN_SKIP_BUILD"] = "1", ["SHELL_DEV_GAME"] = game, ["SHELL_RUN_DIR"] = Path.Combine(tmp, "run"),
        ["SHELL_DEV_PORT"] = devPort.ToString(CultureInfo.InvariantCulture), ["SHELL_GAME_PORT"] = gamePort.ToString(CultureInfo.InvariantCulture),
    };
    if (!window) devEnv["SHELL_HEADLESS"] = "1";
    var dev = new Child("bash", devEnv, Path.Combine(repo, "scripts", "dev.sh"));
    var reload = new List<double>();
    try
    {
        dev.WaitFor("Lobby: shown", 0, 90, "the lobby under scripts/dev.sh");
        for (int i = 0; i < saves; i++)
        {
            int from = dev.Count;
            var (t0, text) = Save();
            reload.Add(dev.WaitFor(text, from, 20, "the saved code under scripts/dev.sh") - t0);
            dev.WaitFor("Init: done", from, 20, "the end of the reloaded Init");
        }
    }
    finally { dev.Stop(); }

    // ---- reference: pack the whole game and start the client again
    var content = Directory.CreateDirectory(Path.Combine(tmp, "content")).FullName;
    var gateFile = Path.Combine(tmp, "gate.json");
    File.WriteAllText(gateFile, "{ \"default\": { \"updateType\": \"NoUpdate\" } }");
    var server = new Child("dotnet", new(), Bin("DevServer"), "--content", content, "--http", devPort.ToString(CultureInfo.InvariantCulture),
        "--gate-config", gateFile, "--events", Path.Combine(tmp, "events.db"));
    var full = new List<double>();
    try
    {
        server.WaitFor("listening", 0, 30, "the dev server");
        var package = Path.Combine(tmp, "package");
        for (int i = 0; i < restarts; i++)
        {
            var (t0, text) = Save();
            var pack = new Child("dotnet", new(), Bin("Packer"), "pack", game, package, "--version", "1.0.0", "--stage", "release");
            pack.WaitExit(60);
            var config = Path.Combine(package, "config.json");
            File.WriteAllText(config, File.ReadAllText(config).Replace("127.0.0.1:5080", "127.0.0.1:" + devPort).Replace("127.0.0.1:5090", "127.0.0.1:" + gamePort));
            var data = Path.Combine(tmp, "data");
            if (Directory.Exists(data)) Directory.Delete(data, true);
            var env = new Dictionary<string, string> { ["SHELL_PACKAGE_DIR"] = package, ["SHELL_DATA_DIR"] = data };
            if (!window) env["SHELL_HEADLESS"] = "1";
            var client = new Child("dotnet", env, Bin("Client"));
            try { full.Add(client.WaitFor(text, 0, 60, "the saved code after a restart") - t0); }
            finally { client.Stop(); }
        }
    }
    finally { server.Stop(); }

    double devMedian = Median(reload), fullMedian = Median(full);
    Console.WriteLine($"save -> new code running, {(window ? "window" : "headless")}:");
    Console.WriteLine($"  scripts/dev.sh (watch + reload):  median {devMedian:0} ms of {reload.Count} saves  [{string.Join(", ", reload.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}]");
    Console.WriteLine($"  full pack and restart:             median {fullMedian:0} ms of {full.Count}  [{string.Join(", ", full.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}]");
    Console.WriteLine($"  ratio full / dev: {fullMedian / devMedian:0.0}x");
    return 0;
}
finally
{
    try { Directory.Delete(tmp, true); } catch (IOException) { }
}

// A save of UI/Lobby.lua whose first line logs a new mark; returns when it was written and the mark.
(double, string) Save()
{
    var text = "bench: save " + ++mark;
    var t0 = clock.Elapsed.TotalMilliseconds;
    File.WriteAllText(lobby, $"CS.Corvane.Log.Info(\"{text}\")\n" + lobbyText);
    return (t0, text);
}

static double Median(List<double> v)
{
    var s = v.OrderBy(x => x).ToArray();
    return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

static int FreePort()
{
    var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    int port = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return port;
}

static void CopyDir(string from, string to)
{
    foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
    {
        var dest = Path.Combine(to, Path.GetRelativePath(from, f));
        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
        File.Copy(f, dest);
    }
}

/// <summary>A child process whose output lines are kept with the time they arrived.</summary>
sealed class Child
{
    public static readonly Stopwatch Clock = Stopwatch.StartNew();
    private readonly Process _p;
    private readonly List<(double At, string Line)> _lines = new();

    public Child(string file, Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        _p = Process.Start(psi)!;
        _p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add((Clock.Elapsed.TotalMilliseconds, e.Data)); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add((Clock.Elapsed.TotalMilliseconds, e.Data)); };
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public int Count { get { lock (_lines) return _lines.Count; } }

    /// <summary>The arrival time (on the shared clock) of the first line from index on that holds the text.</summary>
    public double WaitFor(string text, int from, double seconds, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            lock (_lines)
                for (int i = from; i < _lines.Count; i++)
                    if (_lines[i].Line.Contains(text, StringComparison.Ordinal)) return _lines[i].At;
            if (watch.Elapsed.TotalSeconds > seconds || _p.HasExited && watch.Elapsed.TotalSeconds > 1)
            {
                lock (_lines) Console.Error.WriteLine(string.Join("\n", _lines.TakeLast(15).Select(l => l.Line)));
                throw new TimeoutException($"waited {seconds} s for {what}");
            }
            Thread.Sleep(2);
        }
    }

    public void WaitExit(double seconds)
    {
        if (!_p.WaitForExit(TimeSpan.FromSeconds(seconds))) { Stop(); throw new TimeoutException("the packer did not finish"); }
        _p.WaitForExit();
        if (_p.ExitCode != 0) throw new InvalidOperationException("the packer failed: " + string.Join("\n", _lines.Select(l => l.Line)));
    }

    public void Stop()
    {
        try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); _p.WaitForExit(5000); } catch (InvalidOperationException) { }
    }
}
