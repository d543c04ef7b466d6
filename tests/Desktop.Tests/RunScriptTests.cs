/*
 * Runs scripts/run.sh as a child bash process and judges it by its exit code, its two output
 * streams and the files it leaves. `ScriptStart` prepares the environment, and `RunScript` starts
 * the script, collects its output and waits for the end. The test of two runs in one folder starts
 * its first script directly, because that one has to be alive while `RunScript` runs the second.
 * Servers that should start get free ports, so runs don't collide with each other.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;
using Engine.Core;
using Engine.Rendering;
using TestKit;

namespace Desktop.Tests;

/// <summary>scripts/run.sh as the README gives it, on the tests' own build and a folder of its own.</summary>
public sealed class RunScriptTests
{
    private readonly ITestOutputHelper _out;
    public RunScriptTests(ITestOutputHelper output) => _out = output;

    /// <summary>run.sh on the tests' build in a folder of its own, with <paramref name="env"/> (a null value removes one).</summary>
    internal static ProcessStartInfo ScriptStart((string, string)[] env)
    {
        // Both streams are redirected, so whoever starts this must read both: a full pipe would
        // block the script.
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(TestPaths.RepoRoot, "scripts", "run.sh"));
        // Values inherited from the shell that runs the tests would otherwise change what the
        // script does.
        foreach (var k in new[] { "SHELL_HEADLESS", "SHELL_RUN_SECONDS", "SHELL_CAPTURE", "SHELL_PACKAGE_DIR", "SHELL_DATA_DIR" })
            psi.Environment.Remove(k);
        psi.Environment["SHELL_RUN_SKIP_BUILD"] = "1";
        psi.Environment["SHELL_RUN_DIR"] = Directory.CreateTempSubdirectory("run-sh-").FullName;
        // Applied last, so a caller's pair overrides the defaults above, such as the fresh
        // SHELL_RUN_DIR; of two pairs with the same name, the later wins.
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return psi;
    }

    private (int code, string stdout, string stderr) RunScript(params (string, string)[] env)
    {
        using var p = Process.Start(ScriptStart(env))!;
        var stdout = new StringBuilder();
        // Lines arrive on another thread, hence the lock; null data marks the end of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        // Read alongside stdout, so neither pipe can fill up while the other is being waited on.
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            // Kills the whole process tree, so that servers or a client started by the script
            // don't outlive the test.
            p.Kill(true);
            throw new TimeoutException("run.sh did not finish:\n" + stdout);
        }
        // The wait with a timeout can return before the last output lines are delivered; this one
        // also waits for the end of redirected stdout.
        p.WaitForExit();
        _out.WriteLine(stdout.ToString());
        _out.WriteLine(stderr.Result);
        return (p.ExitCode, stdout.ToString(), stderr.Result);
    }

    [Fact]
    public void A_dev_server_that_cannot_listen_stops_the_script_with_a_clear_line()
    {
        // Port 0 lets the system pick a free port; holding it open here is what keeps the dev
        // server from listening on it.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString();
            var (code, stdout, stderr) = RunScript(("SHELL_DEV_PORT", port), ("SHELL_GAME_PORT", Ports.Free().ToString()), ("SHELL_RUN_SECONDS", "2"));
            Assert.NotEqual(0, code);
            Assert.Contains($"run.sh: the dev server is not listening on 127.0.0.1:{port}", stderr);
            Assert.DoesNotContain("client: package", stdout); // the client never started
        }
        finally
        {
            taken.Stop();
        }
    }

    [SkippableFact]
    public void A_capture_without_a_display_is_taken_under_a_virtual_one()
    {
        Skip.IfNot(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is not installed");
        var png = Path.Combine(Directory.CreateTempSubdirectory("run-sh-capture-").FullName, "lobby.png");
        // With the display variables removed the script has no screen to use. The capture is due
        // at 14 seconds of a 16 second run, which leaves two seconds to write it.
        var (code, stdout, _) = RunScript(("DISPLAY", null), ("WAYLAND_DISPLAY", null), ("DBUS_SESSION_BUS_ADDRESS", null), ("SHELL_DEV_PORT", Ports.Free().ToString()),
            ("SHELL_GAME_PORT", Ports.Free().ToString()), ("SHELL_RUN_SECONDS", "16"), ("SHELL_CAPTURE", "14:" + png));
        Assert.Equal(0, code);
        Assert.Contains("running the client under xvfb-run", stdout);
        Assert.DoesNotContain("no session bus", stdout); // the virtual display got a bus and a notification daemon
        Assert.True(File.Exists(png), "no capture was written");
        var frame = new Frame(Engine.Rendering.Texture2D.FromImage(File.ReadAllBytes(png)));
        // More than one pixel in twenty must be lit: a 400 × 300 frame, for example, needs over
        // 6,000 of its 120,000.
        Assert.True(frame.Count(Frame.Lit, new Engine.Core.Rect(0, 0, frame.Width, frame.Height)) > frame.Width * frame.Height / 20, "the capture is dark");
    }

    [Theory]
    [InlineData("SHELL_DEV_PORT", "abc", "SHELL_DEV_PORT must be a port number from 1 to 65535, not 'abc'")]
    [InlineData("SHELL_GAME_PORT", "70000", "SHELL_GAME_PORT must be a port number from 1 to 65535, not '70000'")]
    [InlineData("SHELL_RUN_SECONDS", "soon", "SHELL_RUN_SECONDS must be a number of seconds, not 'soon'")]
    [InlineData("SHELL_CAPTURE", "lobby.png", "SHELL_CAPTURE must be SECONDS:PATH, not 'lobby.png'")]
    [InlineData("SHELL_RUN_STAGE", "a b", "SHELL_RUN_STAGE must be a stage name")]
    [InlineData("SHELL_RUN_SKIP_BUILD", "yes", "SHELL_RUN_SKIP_BUILD must be 0 or 1, not 'yes'")]
    public void A_bad_value_is_named_before_anything_starts(string name, string value, string message)
    {
        var runDir = Directory.CreateTempSubdirectory("run-sh-bad-").FullName;
        var env = new List<(string, string)> { ("SHELL_RUN_DIR", runDir), (name, value) };
        // The later pair wins, so adding "1" in the SHELL_RUN_SKIP_BUILD case would replace the
        // bad value "yes" and the script would see nothing wrong.
        if (name != "SHELL_RUN_SKIP_BUILD") env.Add(("SHELL_RUN_SKIP_BUILD", "1"));
        var (code, stdout, stderr) = RunScript(env.ToArray());
        // A rejected value exits with 2, distinct from the 3 of a folder already in use.
        Assert.Equal(2, code);
        Assert.Contains("run.sh: " + message, stderr);
        Assert.DoesNotContain("is the port taken", stderr);
        Assert.Equal("", stdout.Trim()); // nothing was built, packed or started
        Assert.Empty(Directory.GetFileSystemEntries(runDir));
    }

    [Fact]
    public void A_second_run_in_the_same_folder_refuses_at_once_and_touches_nothing()
    {
        var runDir = Directory.CreateTempSubdirectory("run-sh-twice-").FullName;
        // Runs headless for 25 seconds, long enough to overlap the second run.
        var first = Process.Start(ScriptStart(new[] { ("SHELL_RUN_DIR", runDir), ("SHELL_DEV_PORT", Ports.Free().ToString()),
            ("SHELL_GAME_PORT", Ports.Free().ToString()), ("SHELL_RUN_SECONDS", "25"), ("SHELL_HEADLESS", "1") }))!;
        var firstOut = new StringBuilder();
        first.OutputDataReceived += (_, e) => { if (e.Data != null) lock (firstOut) firstOut.AppendLine(e.Data); };
        first.BeginOutputReadLine();
        // Nobody looks at the result; reading only keeps the stderr pipe from filling and stalling
        // the script.
        first.StandardError.ReadToEndAsync();
        try
        {
            var until = DateTime.UtcNow.AddSeconds(120);
            // Takes the same lock as the output handler, which may be appending while this polls.
            bool Started() { lock (firstOut) return firstOut.ToString().Contains("game server: "); }
            while (!Started() && !first.HasExited && DateTime.UtcNow < until) Thread.Sleep(100);
            Assert.True(Started(), "the first run never started its servers:\n" + firstOut);
            // An empty file in the first run's data folder: if the second run clears that folder,
            // the mark goes with it.
            var mark = Path.Combine(runDir, "data", "first-run-mark");
            File.WriteAllText(mark, "");
            var devLog = File.ReadAllText(Path.Combine(runDir, "devserver.log"));

            // Fresh ports leave the shared folder as the only thing the two runs can clash over.
            var (code, stdout, stderr) = RunScript(("SHELL_RUN_DIR", runDir), ("SHELL_DEV_PORT", Ports.Free().ToString()),
                ("SHELL_GAME_PORT", Ports.Free().ToString()));
            Assert.Equal(3, code);
            Assert.Contains($"run.sh: another run is using {runDir}", stderr);
            Assert.Equal("", stdout.Trim());
            Assert.True(File.Exists(mark), "the second run deleted the first run's data");
            // The first dev server may still be logging, so the earlier text has to be a prefix of
            // the log, not equal to it; a truncated or restarted log would fail.
            Assert.StartsWith(devLog, File.ReadAllText(Path.Combine(runDir, "devserver.log")));
            Assert.True(Directory.Exists(Path.Combine(runDir, "package")), "the first run's package is gone");
        }
        finally
        {
            // Lets the first run end by itself, because its exit code is checked next; it is
            // killed only if it overstays 90 seconds.
            if (!first.WaitForExit(90_000)) first.Kill(true);
        }
        Assert.Equal(0, first.ExitCode);
    }
}
