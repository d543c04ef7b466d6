using System.Diagnostics;
using System.Text;
using DevServer;
using TestKit;
using Xunit.Abstractions;
using static EndToEnd.Tests.UpdateWorld;
using Corvane.Patch;
using Corvane.Formats;

namespace EndToEnd.Tests;

/// <summary>
/// The built client as a process, killed with SIGKILL at random moments of a hot update. Whatever the moment,
/// the next start never enters the game on a mix of versions, and the next successful check installs every file.
/// KILL_TRIALS sets the number of trials (scripts/kill-trials.sh runs many).
/// Its clients are processes of their own, so it needs none of this process's state and runs beside the others.
/// </summary>
public sealed class KillTrialTests : IAsyncLifetime
{
    private readonly ITestOutputHelper _out;
    private UpdateWorld _w;

    public KillTrialTests(ITestOutputHelper output) => _out = output;

    public async Task InitializeAsync() => _w = await UpdateWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    [Fact]
    public void A_client_killed_during_an_update_never_starts_on_a_mix()
    {
        int trials = int.TryParse(Environment.GetEnvironmentVariable("KILL_TRIALS"), out var n) && n > 0 ? n : 2;
        var rng = new Random(int.TryParse(Environment.GetEnvironmentVariable("KILL_SEED"), out var seed) ? seed : 1224);
        // A big file the package holds and 1.0.1 changes a little: it comes as a patch.
        var big = new byte[2_000_000];
        new Random(5).NextBytes(big);
        _w.EditGameBytes("Assets/StreamingAssets/patch/big.bin", big);
        _w.Repack();
        big[1_000_000] ^= 1;
        _w.EditGameBytes("Assets/StreamingAssets/patch/big.bin", big);
        for (int i = 0; i < 40; i++)
            _w.EditGame($"Assets/StreamingAssets/patch/part{i:D2}.bin", new string((char)('a' + i % 26), 150_000 + i));
        _w.EditGame("Assets/BundleResources/text/readme.txt", "the readme of 1.0.1");
        // The first 20 parts (and the small files) also lie in packs.
        var offered = _w.PublishWith("1.0.1", o =>
        {
            o.PatchFrom.Add(_w.Package);
            o.PackBelow = 150_020;
        }).Offered;
        Assert.Contains(offered.Patches, p => p.Name == "patch/big.bin");
        Assert.True(offered.Packed.Count >= 20);
        // The files 1.0.1 changes: the others stay the package's and are never fetched.
        var packaged = FileVersionList.parse("", _w.PackageList());
        var list = FileVersionList.parse("", _w.ServedList("1.0.1"))
            .Where(e => !packaged.TryGetValue(e.Key, out var p) || !FileVersionList.SameDigest(p.MD5, e.Value.MD5))
            .ToDictionary(e => e.Key, e => e.Value);
        Assert.True(list.Count > 40);
        _w.Server.AddFaults(new FaultRule { Prefix = "/1.0.1/patch/", DelayMs = 60 });
        _w.Server.AddFaults(new FaultRule { Prefix = "/1.0.1/patches/", DelayMs = 400 });
        _w.Server.AddFaults(new FaultRule { Prefix = "/1.0.1/packs/", DelayMs = 400 });

        for (int t = 0; t < trials; t++)
        {
            // Killed somewhere between the splash and the end of the download.
            _w.Gate("""{"default": {"updateType": "auto"}}""");
            var at = TimeSpan.FromSeconds(3.5 + rng.NextDouble() * 4);
            RunClient(until: null, killAfter: at, clientOnly: true);
            _out.WriteLine($"trial {t}: killed after {at.TotalSeconds:0.00} s; version {Installed()}; journal {File.Exists(_w.DataFile(InstallJournal.FileName))}");

            // The gate now lets the installed version play: it must be whole, whichever it is.
            _w.Gate("""{"default": {"updateType": "NoUpdate"}}""");
            var second = RunClient(until: "gotoGame!!!!!!", killAfter: TimeSpan.FromSeconds(40));
            Assert.Contains("gotoGame!!!!!!", second);
            AssertWhole(list);
            Assert.Empty(Directory.GetFiles(_w.Data, ".wf-*.tmp", SearchOption.AllDirectories));

            // The next trial starts from the old version again.
            if (Installed() == "1.0.1")
            {
                Directory.Delete(_w.Data, true);
                Directory.CreateDirectory(_w.Data);
            }
        }

        _w.Gate("""{"default": {"updateType": "auto"}}""");
        // The game is entered only after the update has been installed (and the client restarted into it).
        var last = RunClient(until: "gotoGame!!!!!!", killAfter: TimeSpan.FromSeconds(60));
        Assert.Equal("1.0.1", Installed());
        Assert.Contains("patched patch/big.bin", last);
        Assert.Contains(_w.Served(), p => p.StartsWith("/1.0.1/packs/", StringComparison.Ordinal));
        AssertWhole(list);
    }

    private string Installed() => File.Exists(_w.DataFile("version.txt")) ? _w.DataText("version.txt").Trim() : "";

    /// <summary>Either every file of 1.0.1 is installed with its digest, or none of them is.</summary>
    private void AssertWhole(Dictionary<string, FileVersion> list)
    {
        bool updated = Installed() == "1.0.1";
        foreach (var e in list.Values)
        {
            if (e.Name == "version.txt") continue;
            var path = _w.DataFile(e.Name);
            if (updated) Assert.True(File.Exists(path) && Md5(path) == e.MD5.ToLowerInvariant(), e.Name + " is not the 1.0.1 file");
            else Assert.False(File.Exists(path), e.Name + " of 1.0.1 is in place while " + Installed() + " is installed");
        }
    }

    /// <summary>Runs the client headless; kills it (SIGKILL) when a line contains <paramref name="until"/> or after the time.
    /// With <paramref name="clientOnly"/> the client alone is killed, and its helper processes must end with it.</summary>
    private string RunClient(string until, TimeSpan killAfter, bool clientOnly = false)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ClientDll());
        psi.Environment["SHELL_PACKAGE_DIR"] = _w.Package;
        psi.Environment["SHELL_DATA_DIR"] = _w.Data;
        psi.Environment["SHELL_HEADLESS"] = "1";
        psi.Environment.Remove("SHELL_RUN_SECONDS");
        psi.Environment.Remove("SHELL_PREFS_FILE");
        var output = new StringBuilder();
        using var done = new ManualResetEventSlim();
        using var p = Process.Start(psi)!;
        DataReceivedEventHandler onLine = (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (until != null && e.Data.Contains(until)) done.Set();
        };
        p.OutputDataReceived += onLine;
        p.ErrorDataReceived += onLine;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        done.Wait(killAfter);
        var helpers = Procs.Descendants(p.Id);
        if (!p.HasExited) p.Kill(!clientOnly);
        p.WaitForExit();
        if (clientOnly)
            Procs.Until(() => helpers.All(h => !Procs.Alive(h)), 2, $"the killed client's helpers ({string.Join(", ", helpers.Select(Procs.Name))}) to end");
        lock (output) return output.ToString();
    }

    private static string ClientDll()
    {
        var here = AppContext.BaseDirectory.TrimEnd('/');
        var path = Path.GetFullPath(Path.Combine(here, "..", "..", "Client", Path.GetFileName(here), "Client.dll"));
        if (!File.Exists(path)) throw new FileNotFoundException("Client.dll is not built next to the tests", path);
        return path;
    }
}
