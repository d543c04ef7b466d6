/*
 * Starts real client and probe processes, ends them by signal and checks which processes and
 * folders remain. Env builds the settings of a headless, silent client, and StartWithSound
 * launches it and finds its sound server and that server's folder, which the tests must know
 * before the client ends. One test covers the orderly stop, one a kill followed by a second start
 * on the same data folder, and one a killed process that owns a Chromium web view.
 */
using System.Diagnostics;
using TestKit;
using Xunit.Abstractions;
using Corvane.Diagnostics;
using Engine.Platform;

namespace Desktop.Tests;

/// <summary>However the client ends, its helper processes end with it and the next start finds nothing of it left.</summary>
public sealed class ClientEndTests
{
    private readonly ITestOutputHelper _out;
    public ClientEndTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Without a home given, each call makes a new temporary one, so runs share no user
    /// configuration. Entries in more are written last and replace earlier values of the same name.
    /// </summary>
    private static Dictionary<string, string> Env(string data = null, string home = null, params (string, string)[] more)
    {
        var env = ClientProcess.Env(ClientProcess.SamplePackage, ("SHELL_HEADLESS", "1"), ("SHELL_AUDIO", "silent"),
            ("HOME", home ?? Directory.CreateTempSubdirectory("client-home-").FullName));
        if (data != null) env["SHELL_DATA_DIR"] = data;
        foreach (var (k, v) in more) env[k] = v;
        return env;
    }

    /// <summary>
    /// The log line is awaited first because the server and folder are looked up only once. Single
    /// then throws unless exactly one pulseaudio child and one folder carrying this client's
    /// process id exist.
    /// </summary>
    private static LiveClient StartWithSound(Dictionary<string, string> env, out int soundServer, out string soundFolder)
    {
        var c = ClientProcess.StartClient(env);
        Assert.True(c.WaitLog("audio: device open (silent null sink)", 60), c.Log());
        soundServer = Procs.Children(c.Process.Id).Single(p => Procs.Name(p) == "pulseaudio");
        soundFolder = Directory.GetDirectories(Path.GetTempPath(), $"shell-sound-{c.Process.Id}-*").Single();
        return c;
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_termination_or_interrupt_runs_the_normal_stop_and_exits_0(string signal)
    {
        // Kept in a variable so the end of the test can search it for leftover sound files.
        var home = Directory.CreateTempSubdirectory("client-home-").FullName;
        using var c = StartWithSound(Env(home: home), out int server, out var folder);
        Procs.Signal(c.Process.Id, signal);
        int code = c.WaitExit(30_000);
        _out.WriteLine(c.Log());
        Assert.Equal(0, code);
        Assert.Contains($"client: SIG{signal} received, stopping", c.Log());
        Assert.False(Procs.Alive(server), "the sound server outlived the client");
        Assert.False(Directory.Exists(folder), "the sound server's folder stayed");
        // The sound library's client side kept its cookie and configuration in the server's folder.
        Assert.Empty(Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories).Where(p => p.Contains("pulse")));
    }

    [Fact]
    public void A_killed_client_takes_its_sound_server_along_and_the_next_start_removes_what_it_left()
    {
        var data = Directory.CreateTempSubdirectory("client-data-").FullName;
        using var c = StartWithSound(Env(data), out int server, out var folder);
        Directory.CreateDirectory(Path.Combine(data, "sub"));
        // One file at the top and one in a subfolder, so the later check also proves that the
        // clean-up descends into folders.
        var halfWritten = new[] { Path.Combine(data, ".wf-abc123.tmp"), Path.Combine(data, "sub", ".wf-def456.tmp") };
        foreach (var f in halfWritten) File.WriteAllText(f, "half");
        // Shares the .tmp ending but does not start with .wf-, so it must survive: a clean-up that
        // matched too broadly would delete it.
        var kept = Path.Combine(data, "keep.wf.tmp");
        File.WriteAllText(kept, "not ours");

        // KILL cannot be caught, so none of the client's own stop code runs.
        Procs.Signal(c.Process.Id, "KILL");
        c.WaitExit(10_000);
        // Within the sound server's own idle time-out (5 s): only the parent-death signal ends it this soon.
        Procs.Until(() => !Procs.Alive(server), 2, "the sound server to end with its killed client");
        // The folder must still be here, otherwise its absence after the second run would say
        // nothing about the clean-up at start.
        Assert.True(Directory.Exists(folder));

        // The same data folder is passed again so this run meets the half-written files;
        // SHELL_RUN_SECONDS is set so that it ends by itself.
        var (code, output) = ClientProcess.Client(Env(data, more: ("SHELL_RUN_SECONDS", "2")));
        Assert.True(code == 0, output);
        Assert.False(Directory.Exists(folder), "the killed run's sound folder stayed");
        Assert.All(halfWritten, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(kept));
    }

    [SkippableFact]
    public void A_killed_process_takes_its_web_view_browser_and_all_its_helpers_along()
    {
        Skip.If(Engine.Platform.ChromiumWebView.FindChromium() == null, "chromium is not installed");
        var profile = Directory.CreateTempSubdirectory("probe-profile-").FullName;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(TestPaths.Built("ChildProbe", "ChildProbe.dll"));
        psi.ArgumentList.Add(profile);
        using var probe = new LiveClient(Process.Start(psi)!);
        try
        {
            // Waits for both the port file in the profile and at least three descendants, so the
            // kill hits a browser that is already running with helpers.
            Procs.Until(() => File.Exists(Path.Combine(profile, "DevToolsActivePort")) && Procs.Descendants(probe.Process.Id).Count >= 3, 60,
                "chromium and its helpers to start");
            // The list is taken before the kill because orphaned processes get a new parent and
            // could no longer be found as descendants of the probe.
            var helpers = Procs.Descendants(probe.Process.Id);
            _out.WriteLine($"{helpers.Count} chromium processes: " + string.Join(" ", helpers.Select(p => $"{p}:{Procs.Name(p)}")));

            Procs.Signal(probe.Process.Id, "KILL");
            probe.WaitExit(10_000);
            Procs.Until(() => helpers.All(p => !Procs.Alive(p)), 10, "every chromium process to end with the killed process");
        }
        finally
        {
            // Matters when a step fails before the kill: the browser processes still hang under
            // the probe then and are ended here.
            foreach (var p in Procs.Descendants(probe.Process.Id)) Procs.Signal(p, "KILL");
        }
    }
}
