/*
 * Starts the built client and packer as child processes and judges them from outside, by exit
 * code, printed output and the pixels on an X display. ClientProcess packs the sample game once,
 * prepares a fresh environment per run, and either waits for the process to end and returns its
 * joined output, or hands back a LiveClient that the test watches while it runs. The headless
 * tests need only the exit code and the text. The window tests pass their fixture's display to the
 * client and must call Require before using it, so that a machine without a display skips or fails
 * with a reason.
 */
using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;
using Corvane.Diagnostics;
using Engine.Core;
using Engine.Rendering;

using TestKit;

namespace Desktop.Tests;

/// <summary>The built player as a person starts it: a child process with the environment variables.</summary>
internal static class ClientProcess
{
    /// <summary>
    /// Test classes may run in parallel, so the first to ask packs the game and the others wait for
    /// its result. The lazy value also keeps an exception: a failed packing is thrown again to
    /// later callers and not retried.
    /// </summary>
    private static readonly Lazy<string> Package = new(PackSampleGame, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The sample game packed once by the real packer.</summary>
    public static string SamplePackage => Package.Value;

    /// <summary>
    /// Called once, through Package. The folder it returns is shared by the tests, so a test that
    /// changes package files must work on a copy.
    /// </summary>
    private static string PackSampleGame()
    {
        // The packer gets a path that does not exist yet, inside a new temporary folder. On Unix
        // that temporary parent is open to its owner alone, which matters to tests that run the
        // client as another user.
        var dir = Path.Combine(Directory.CreateTempSubdirectory("client-pkg-").FullName, "package");
        var (code, output) = Run(TestPaths.Built("Packer", "Packer.dll"), new Dictionary<string, string>(), 120,
            "pack", Path.Combine(TestPaths.RepoRoot, "game"), dir, "--version", "1.0.0");
        if (code != 0) throw new InvalidOperationException("packing the sample game failed:\n" + output);
        var config = Path.Combine(dir, "config.json");
        // Rewritten in place right after packing, so copies made of this package start from the
        // retargeted addresses.
        File.WriteAllText(config, SampleAddresses.Retarget(File.ReadAllText(config)));
        return dir;
    }

    /// <summary>
    /// The client gets no arguments, its settings travel in the environment. The timeout has to
    /// cover start-up as well as the run length set there.
    /// </summary>
    public static (int code, string output) Client(Dictionary<string, string> env, int timeoutSeconds = 90, string[] prefix = null) =>
        RunWith(prefix, TestPaths.Built("Client", "Client.dll"), env, timeoutSeconds);

    public static (int code, string output) Run(string dll, Dictionary<string, string> env, int timeoutSeconds, params string[] args) =>
        RunWith(null, dll, env, timeoutSeconds, args);

    /// <summary>Runs a built tool; <paramref name="prefix"/> is a command that runs dotnet (another user, a display).
    /// A null value in <paramref name="env"/> removes that variable.</summary>
    public static (int code, string output) RunWith(string[] prefix, string dll, Dictionary<string, string> env, int timeoutSeconds, params string[] args)
    {
        using var p = Process.Start(StartInfo(prefix, dll, env, args));
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // The handlers run on other threads while this one waits. A null Data marks the end of the
        // stream and is not a line.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The limit is given in seconds and the call takes milliseconds: 90 becomes 90000.
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The whole tree is killed, so processes started below the first one do not outlive
            // the test. The wait after it lets the output be complete in the exception's text.
            p.Kill(true);
            p.WaitForExit();
            throw new TimeoutException($"{Path.GetFileName(dll)} did not exit within {timeoutSeconds} s:\n{stdout}\n{stderr}");
        }
        // The overload with a timeout can return before the last output events have been handled.
        // This one waits for the end of both streams, without it the tail of the text could be
        // missing.
        p.WaitForExit();
        // Standard output comes whole before the marker line and standard error after it, so the
        // order between the two streams is lost. Tests cut at the marker to look at standard
        // output alone.
        return (p.ExitCode, $"{stdout}\n--- stderr ---\n{stderr}");
    }

    /// <summary>
    /// Shared by the runs that wait and by StartClient, so both see the same environment rules.
    /// </summary>
    private static ProcessStartInfo StartInfo(string[] prefix, string dll, Dictionary<string, string> env, params string[] args)
    {
        // A prefix must have at least one element: its first becomes the program, the rest its
        // arguments, then dotnet and the dll follow. { "setpriv", "--reuid=65534" } gives "setpriv
        // --reuid=65534 dotnet Client.dll".
        var psi = new ProcessStartInfo(prefix?[0] ?? "dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            StandardOutputEncoding = new UTF8Encoding(false), StandardErrorEncoding = new UTF8Encoding(false),
        };
        if (prefix != null)
        {
            foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Settings inherited from the test host's shell are dropped first, so a run depends on
        // what its test asked for. This must stay before the loop over env, which may set the same
        // names again. Names not listed here, such as DISPLAY, are still inherited unless env
        // replaces or removes them.
        foreach (var k in new[] { "SHELL_HEADLESS", "SHELL_RUN_SECONDS", "SHELL_CAPTURE", "SHELL_PACKAGE_DIR", "SHELL_DATA_DIR", "SHELL_PREFS_FILE" })
            psi.Environment.Remove(k);
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return psi;
    }

    /// <summary>A copy of the sample package whose gate and update addresses are at <paramref name="gateUrl"/>.</summary>
    public static string SamplePackageWithGate(string gateUrl)
    {
        // A new copy for each call, so the address change below stays out of the shared package.
        var package = Path.Combine(Directory.CreateTempSubdirectory("client-pkg-").FullName, "package");
        foreach (var f in Directory.GetFiles(SamplePackage, "*", SearchOption.AllDirectories))
        {
            // The path below the package root is kept, and the missing folders are made on the
            // way. Only files are listed, so an empty folder is not carried over.
            var to = Path.Combine(package, Path.GetRelativePath(SamplePackage, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var config = Path.Combine(package, "config.json");
        File.WriteAllText(config, SampleAddresses.Retarget(File.ReadAllText(config), gateUrl));
        return package;
    }

    /// <summary>The built client started in the background (a null value in <paramref name="env"/> removes a variable).</summary>
    public static LiveClient StartClient(Dictionary<string, string> env) =>
        new(Engine.Platform.BoundChildren.Start(StartInfo(null, TestPaths.Built("Client", "Client.dll"), env)));

    /// <summary>
    /// Each call makes a new data directory, so preferences and downloads of one run cannot reach
    /// another. A test that looks into that directory reads its path back from the dictionary.
    /// </summary>
    public static Dictionary<string, string> Env(string packageDir, params (string, string)[] more)
    {
        var env = new Dictionary<string, string>
        {
            ["SHELL_PACKAGE_DIR"] = packageDir,
            ["SHELL_DATA_DIR"] = Directory.CreateTempSubdirectory("client-data-").FullName,
        };
        // Applied last, so an entry here replaces a default of the same name. A null value is kept
        // and later removes the variable from the child.
        foreach (var (k, v) in more) env[k] = v;
        return env;
    }
}

/// <summary>A client process running beside the test, its standard output and error collected as they come.</summary>
internal sealed class LiveClient : IDisposable
{
    /// <summary>
    /// Holds both streams in order of arrival. It is its own lock, for the two reading handlers and
    /// for Log.
    /// </summary>
    private readonly StringBuilder _output = new();

    /// <summary>
    /// Takes over a process that is already started with both streams redirected, beginning to read
    /// throws otherwise. The process is disposed together with this object.
    /// </summary>
    public LiveClient(Process process)
    {
        Process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process { get; }

    /// <summary>
    /// Returns a copy taken under the lock, so the caller can search it while more lines arrive.
    /// </summary>
    public string Log() { lock (_output) return _output.ToString(); }

    /// <summary>Waits until the output contains <paramref name="text"/>, the process ends or the time is up.</summary>
    public bool WaitLog(string text, double seconds)
    {
        // Polled every 50 ms. The check for an ended process saves waiting out the full time for a
        // client that has already died.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!Log().Contains(text) && DateTime.UtcNow < until && !Process.HasExited) Thread.Sleep(50);
        // Looked up once more because the loop also ends on time or exit: text that arrived during
        // the last sleep still counts.
        return Log().Contains(text);
    }

    /// <summary>The exit code, the process killed when it has not ended within <paramref name="ms"/>.</summary>
    public int WaitExit(int ms = 60_000)
    {
        // After a kill the next wait returns once the process is gone and its output is read. The
        // code is then that of a killed process, on Linux 137 (128 + signal 9), so a hang does not
        // pass for a clean exit.
        if (!Process.WaitForExit(ms)) Process.Kill(true);
        Process.WaitForExit();
        return Process.ExitCode;
    }

    public void Dispose()
    {
        // Disposing a Process only releases the handle and leaves the program running, so it is
        // killed first.
        if (!Process.HasExited) Process.Kill(true);
        Process.Dispose();
    }
}

/// <summary>
/// Opens no window and belongs to no named collection, so it can run beside the tests that hold a
/// display.
/// </summary>
public sealed class ClientHeadlessTests
{
    private readonly ITestOutputHelper _out;
    public ClientHeadlessTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_headless_run_of_the_sample_package_logs_to_stdout_and_exits_0()
    {
        var env = ClientProcess.Env(ClientProcess.SamplePackage, ("SHELL_HEADLESS", "1"), ("SHELL_RUN_SECONDS", "2"));
        var (code, output) = ClientProcess.Client(env);
        _out.WriteLine(output);
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("client: package " + ClientProcess.SamplePackage, output);
        Assert.Contains("headless", output);
        // Only the part before the marker counts, so a client that logs to standard error alone
        // fails here even though the checks above pass.
        int lines = output[..output.IndexOf("--- stderr ---", StringComparison.Ordinal)].Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        Assert.True(lines >= 2, "the start-up logged nothing to stdout");
    }

    [Fact]
    public void Standard_output_is_one_line_per_entry_each_once_without_the_build_machines_paths()
    {
        // The gate refuses: the start-up logs its errors and retries.
        var env = ClientProcess.Env(ClientProcess.SamplePackage, ("SHELL_HEADLESS", "1"), ("SHELL_RUN_SECONDS", "7"));
        var (code, output) = ClientProcess.Client(env);
        _out.WriteLine(output);
        Assert.True(code == 0, $"exit {code}:\n{output}");
        // Blank lines inside the text are kept on purpose, since the next check looks for them.
        // Only the end is trimmed, where the joined output adds empty lines before the marker.
        var lines = output[..output.IndexOf("--- stderr ---", StringComparison.Ordinal)].TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Contains(lines, l => l.Contains("err: Connection refused"));
        // Trimming the equals signs turns a rule such as "=====" into an empty text, so ruler
        // lines are refused along with blank ones.
        Assert.DoesNotContain(lines, l => l.Trim().Length == 0 || l.Trim().Trim('=').Length == 0);
        // A time stamp alone on its line, such as "[12:34:56.7890]", would mean that the entry's
        // message had slipped to the next line.
        Assert.DoesNotContain(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\[\d\d:\d\d:\d\d\.\d{4}\]$"));
        // every entry carries its time to the ten-thousandth: a line twice is an entry echoed twice
        var twice = lines.Where(l => l.Contains("]")).GroupBy(l => l).Where(g => g.Count() > 1).Select(g => g.Key).ToArray();
        Assert.True(twice.Length == 0, "echoed twice:\n" + string.Join("\n", twice));
        // No source path of the build machine (a development build also names the folder it runs from, which may
        // be the checkout's build output: that is where it is, not where it was built)
        foreach (var sources in new[] { "/src/", "/tests/", "/tools/" })
            Assert.DoesNotContain(TestPaths.RepoRoot + sources, output);
    }

    [Fact]
    public void Without_a_package_the_hint_names_the_packer_and_the_servers_the_game_needs()
    {
        // The parent exists and only the last folder is missing, which is the case the message in
        // brackets must name.
        var missing = Path.Combine(Directory.CreateTempSubdirectory("client-nopkg-").FullName, "package");
        var (code, output) = ClientProcess.Client(ClientProcess.Env(missing, ("SHELL_HEADLESS", "1")));
        Assert.Equal(1, code);
        Assert.Contains($"client: no player package at {missing} (the folder does not exist)", output);
        foreach (var step in new[] { "tools/Packer -- pack game", "tools/DevServer", "tools/GameServer", "scripts/run.sh" })
            Assert.Contains(step, output);
    }

    /// <summary>
    /// The first value is no number. A capture needs a number, a colon and a path, as in
    /// "1.5:/tmp/a.png": "nopath" has no colon, and "x:/tmp/a.png" has one but no number before it.
    /// </summary>
    [Theory]
    [InlineData("SHELL_RUN_SECONDS", "soon", "SHELL_RUN_SECONDS")]
    [InlineData("SHELL_CAPTURE", "nopath", "SHELL_CAPTURE")]
    [InlineData("SHELL_CAPTURE", "x:/tmp/a.png", "SHELL_CAPTURE")]
    public void Bad_settings_stop_the_client_with_a_message(string name, string value, string mentioned)
    {
        var env = ClientProcess.Env(ClientProcess.SamplePackage, ("SHELL_HEADLESS", "1"), (name, value));
        var (code, output) = ClientProcess.Client(env);
        Assert.Equal(1, code);
        Assert.Contains(mentioned, output);
    }
}

/// <summary>
/// The collection keeps these tests from running at the same time as each other, so their windows
/// do not cover one another on the shared display.
/// </summary>
[Collection("Clients")]
public sealed class ClientWindowTests
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    /// <summary>
    /// The fixture is injected by its exact type, the one the collection declares. The base type is
    /// enough for the field.
    /// </summary>
    public ClientWindowTests(OwnDisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    /// <summary>
    /// The null case removes SHELL_DEBUG_BUILD from the child, even when the test host has it set.
    /// </summary>
    [SkippableTheory]
    [InlineData("1", true)]
    [InlineData(null, false)]
    public void A_windowed_run_saves_the_frame_asked_for_with_the_FPS_overlay_in_development_builds_only(string debugBuild, bool overlay)
    {
        _display.Require();
        var png = Path.Combine(TestPaths.OutputDir, $"client-window-{overlay}.png");
        // A picture left by an earlier run would satisfy the existence check below. Deleting a
        // file that is not there is no error. The overlay flag in the name keeps the two cases
        // apart.
        File.Delete(png);
        var env = ClientProcess.Env(ClientProcess.SamplePackage,
            ("SHELL_RUN_SECONDS", "3"), ("SHELL_CAPTURE", "1.5:" + png), ("DISPLAY", _display.Display), ("SHELL_DEBUG_BUILD", debugBuild));
        var (code, output) = ClientProcess.Client(env);
        _out.WriteLine(output);
        _out.WriteLine("frame: " + png);
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.True(File.Exists(png), "no capture written");

        var tex = Texture2D.FromImage(File.ReadAllBytes(png));
        Assert.True(tex.height > tex.width, "the window is not portrait");
        var frame = new Frame(tex);
        // in the bottom-left corner, clear of the game's bars; nothing red at the top, where the resource bar is
        int red = frame.Count(Frame.Reddish, new Rect(0, tex.height - 45, 200, 45));
        if (overlay) Assert.True(red > 100, $"only {red} red pixels where the FPS overlay is drawn");
        else Assert.True(red < 20, $"{red} red pixels where the FPS overlay would be drawn");
        Assert.True(frame.Count(Frame.Reddish, new Rect(0, 0, 250, 80)) < 20, "red at the top-left, over the resource bar");
    }

    [SkippableFact]
    public void The_window_shows_the_splash_from_the_moment_it_appears()
    {
        _display.Require();
        var env = ClientProcess.Env(ClientProcess.SamplePackage, ("SHELL_RUN_SECONDS", "4"), ("DISPLAY", _display.Display));
        using var client = ClientProcess.StartClient(env);
        // A connection of the test's own, separate from the client's, and closed in the finally
        // block.
        var d = X11.XOpenDisplay(_display.Display);
        Assert.True(d != IntPtr.Zero, "no display " + _display.Display);
        try
        {
            // What the screen shows where the window is, from the first moment the X server shows it: as often as
            // it can be read for a tenth of a second, then about 50 times a second to the end of the second.
            (int X, int Y, int Width, int Height)? at = null;
            var until = DateTime.UtcNow.AddSeconds(60);
            // No sleep here: the first moments of the window are what is being tested. The loop
            // ends early if the client dies, and the next assertion then shows its log.
            while (at == null && DateTime.UtcNow < until && !client.Process.HasExited)
            {
                // A window can exist before it is shown, so the search goes on until Viewable
                // gives a rectangle.
                var w = X11.WindowOfProcess(d, client.Process.Id);
                if (w != IntPtr.Zero) at = X11.Viewable(d, w);
            }
            Assert.True(at != null, "the window never appeared:\n" + client.Log());
            var (x, y, width, height) = at.Value;
            var looks = new List<(double ms, double lit)>();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.ElapsedMilliseconds < 1000)
            {
                var px = X11.ScreenPixels(d, x, y, width, height);
                int lit = 0, n = 0;
                // Four bytes make a pixel, and every 37th is sampled to keep a look quick: a 400
                // by 800 window has 320000 pixels and gives 8649 samples. A pixel is lit when the
                // brightest of its first three bytes is above 40, whatever the order of the
                // colours.
                for (int i = 0; i < px.Length; i += 4 * 37, n++)
                    if (Math.Max(px[i], Math.Max(px[i + 1], px[i + 2])) > 40) lit++;
                looks.Add((clock.Elapsed.TotalMilliseconds, (double)lit / n));
                if (clock.ElapsedMilliseconds > 100) Thread.Sleep(15);
            }
            _out.WriteLine(string.Join(" ", looks.Select(l => $"{l.ms:0}ms:{l.lit:0.00}")));
            // the splash: a night sky over a sunset, its lit part about half of the window
            var dark = looks.Where(l => l.lit < 0.2).ToArray();
            // The splash lights about half of the window, so a share under 0.2 means it was not on
            // screen. The message is built even when the list is empty, and FirstOrDefault then
            // gives 0 where First would throw.
            Assert.True(dark.Length == 0, $"{dark.Length} of {looks.Count} looks were black, the first at {dark.FirstOrDefault().ms:0} ms");
        }
        finally { X11.XCloseDisplay(d); }
    }

    [SkippableFact]
    public void A_capture_path_that_cannot_be_written_is_logged_and_the_run_goes_on_to_exit_4()
    {
        _display.Require();
        // A plain file stands where the picture's folder would have to be. This stops root too,
        // which missing write permission would not.
        var blocker = Path.Combine(Directory.CreateTempSubdirectory("client-capture-").FullName, "a-file");
        File.WriteAllText(blocker, "");
        var png = Path.Combine(blocker, "frame.png");
        var env = ClientProcess.Env(ClientProcess.SamplePackage,
            ("SHELL_RUN_SECONDS", "5"), ("SHELL_CAPTURE", "1:" + png), ("DISPLAY", _display.Display));
        var (code, output) = ClientProcess.Client(env);
        _out.WriteLine(output);

        // A code of its own for a failed capture: start-up problems end with 1.
        Assert.Equal(4, code);
        Assert.Contains("client: the frame could not be saved to " + png, output);
        Assert.DoesNotContain("fatal", output);
        // Lines of a .NET stack trace begin this way, so the failure must be logged as a message
        // without its trace.
        Assert.DoesNotContain("   at ", output);
        // The run went on after the failed capture: the splash reached the end of its first tips.
        Assert.Contains("HULoading.ClosePlay", output);
    }
}
