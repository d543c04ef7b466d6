/*
 * Runs the development script under bash on a private copy of the sample game and follows what it
 * prints. Start copies the game and launches the script, handlers gather both output streams in
 * one buffer, and WaitFor polls that buffer for a text after a given position. A test notes the
 * output's length, saves a changed lobby and waits for the effect beyond that mark. Dispose ends
 * the script with its children and prints what was gathered.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>scripts/dev.sh on a copy of the sample game: a save shows its code in the running client, errors with their line.</summary>
public sealed class DevScriptTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Directory.CreateTempSubdirectory("dev-sh-").FullName;
    private readonly StringBuilder _output = new();
    /// <summary>
    /// Null until Start has run, so Dispose has to allow for a test that failed before it.
    /// </summary>
    private Process _script;

    public DevScriptTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        if (_script != null)
        {
            // The script's children are killed too. The exception covers a script that ends
            // between the check and the kill.
            try { if (!_script.HasExited) _script.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _script.WaitForExit(10_000);
            _script.Dispose();
        }
        lock (_output) _out.WriteLine(_output.ToString());
        // A file still held or written by a dying process may block the deletion, and that must
        // not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener is closed before returning, so the port is free
    /// at that moment but not reserved.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private string Game => Path.Combine(_dir, "game");

    private void Start(int devPort)
    {
        // The tests overwrite a Lua file, so they work on a copy and leave the repository's game
        // alone.
        var src = Path.Combine(TestPaths.RepoRoot, "game");
        foreach (var f in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Game, Path.GetRelativePath(src, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(TestPaths.RepoRoot, "scripts", "dev.sh"));
        // Keeps the host's own settings out of the run. The run length is set again below, so the
        // removal has to come first.
        foreach (var k in new[] { "SHELL_RUN_SECONDS", "SHELL_CAPTURE", "SHELL_PACKAGE_DIR", "SHELL_DATA_DIR" }) psi.Environment.Remove(k);
        psi.Environment["SHELL_RUN_SKIP_BUILD"] = "1";
        psi.Environment["SHELL_HEADLESS"] = "1";
        psi.Environment["SHELL_RUN_SECONDS"] = "120";
        psi.Environment["SHELL_DEV_GAME"] = Game;
        psi.Environment["SHELL_RUN_DIR"] = Path.Combine(_dir, "run");
        psi.Environment["SHELL_DEV_PORT"] = devPort.ToString();
        psi.Environment["SHELL_GAME_PORT"] = FreePort().ToString();
        _script = Process.Start(psi)!;
        _script.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        _script.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        _script.BeginOutputReadLine();
        _script.BeginErrorReadLine();
    }

    private string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>Waits for a text in the script's output after the given length of it.</summary>
    private void WaitFor(string text, int after, double seconds, string what)
    {
        var watch = Stopwatch.StartNew();
        // The start is capped at the current length, since an index beyond the end would throw.
        while (Output.IndexOf(text, Math.Min(after, Output.Length), StringComparison.Ordinal) < 0)
        {
            // Gives up when the time is over, or when the script has ended and 2 s have passed,
            // which leaves its last lines time to arrive.
            if (watch.Elapsed.TotalSeconds > seconds || _script.HasExited && watch.Elapsed.TotalSeconds > 2)
                throw new TimeoutException($"waited {seconds} s for {what}");
            Thread.Sleep(10);
        }
    }

    private void SaveLobby(Func<string, string> edit)
    {
        var path = Path.Combine(Game, "Assets", "LuaScripts~", "UI", "Lobby.lua");
        File.WriteAllText(path, edit(File.ReadAllText(path)));
    }

    [Fact]
    public void A_saved_lobby_runs_in_the_running_client_and_a_broken_one_says_where()
    {
        Start(FreePort());
        WaitFor("Lobby: shown", 0, 90, "the lobby");

        // Taken before the save: the "Lobby: shown" of the first start lies before the mark and
        // cannot be mistaken for the new one.
        int mark = Output.Length;
        SaveLobby(s => "CS.Corvane.Log.Info('Lobby: edited')\n" + s);
        WaitFor("Lobby: edited", mark, 20, "the edited lobby's first line");
        WaitFor("Lobby: shown", mark, 20, "the edited lobby shown");
        Assert.Single(Output.Split('\n'), l => l.Contains("client: package", StringComparison.Ordinal)); // one client all along

        mark = Output.Length;
        SaveLobby(s => s.Replace("CS.Corvane.Log.Info('Lobby: edited')", "local broken = = 1"));
        WaitFor("UI/Lobby:1: unexpected symbol near '='", mark, 20, "the syntax error with its file and line");
    }

    [Fact]
    public void A_dev_server_that_cannot_listen_stops_the_script_with_a_clear_line()
    {
        // Held open for the whole test, so the script's server finds its port taken.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            Start(port);
            Assert.True(_script.WaitForExit(60_000), "dev.sh did not stop");
            Assert.NotEqual(0, _script.ExitCode);
            // Waits for the remaining output, which the timed overload does not promise, before
            // the text is checked.
            _script.WaitForExit();
            Assert.Contains($"is 127.0.0.1:{port} taken? set SHELL_DEV_PORT", Output);
            Assert.DoesNotContain("client: package", Output);
        }
        finally
        {
            taken.Stop();
        }
    }
}
