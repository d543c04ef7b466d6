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

    private (int code, string stdout, string stderr) RunScript(params (string, string)[] env)
    {
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(TestPaths.RepoRoot, "scripts", "run.sh"));
        foreach (var k in new[] { "SHELL_HEADLESS", "SHELL_RUN_SECONDS", "SHELL_CAPTURE", "SHELL_PACKAGE_DIR", "SHELL_DATA_DIR" })
            psi.Environment.Remove(k);
        psi.Environment["SHELL_RUN_SKIP_BUILD"] = "1";
        psi.Environment["SHELL_RUN_DIR"] = Directory.CreateTempSubdirectory("run-sh-").FullName;
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            throw new TimeoutException("run.sh did not finish:\n" + stdout);
        }
        p.WaitForExit();
        _out.WriteLine(stdout.ToString());
        _out.WriteLine(stderr.Result);
        return (p.ExitCode, stdout.ToString(), stderr.Result);
    }

    [Fact]
    public void A_dev_server_that_cannot_listen_stops_the_script_with_a_clear_line()
    {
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
        var (code, stdout, _) = RunScript(("DISPLAY", null), ("WAYLAND_DISPLAY", null), ("SHELL_DEV_PORT", Ports.Free().ToString()),
            ("SHELL_GAME_PORT", Ports.Free().ToString()), ("SHELL_RUN_SECONDS", "16"), ("SHELL_CAPTURE", "14:" + png));
        Assert.Equal(0, code);
        Assert.Contains("running the client under xvfb-run", stdout);
        Assert.True(File.Exists(png), "no capture was written");
        var frame = new Frame(Engine.Rendering.Texture2D.FromImage(File.ReadAllBytes(png)));
        Assert.True(frame.Count(Frame.Lit, new Engine.Core.Rect(0, 0, frame.Width, frame.Height)) > frame.Width * frame.Height / 20, "the capture is dark");
    }
}
