/*
 * Runs whole client updates from 1.0.0 to 1.0.1 under failures and checks which files end up in
 * the data directory. PublishPatch prepares the new version, a test then adds server faults,
 * rewrites the served list, damages an installed file or mounts a small disk, and StartClient
 * begins a run. A further StartClient in the same test stands for a new client process on the same
 * data. Most tests finish by waiting for Installed and InGame and then calling AssertAllInstalled.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using DevServer;
using static EndToEnd.Tests.UpdateWorld;
using Corvane.Gate;
using Corvane.Loading;
using Corvane.Patch;
using Corvane.Startup;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Corvane.Formats;

namespace EndToEnd.Tests;

/// <summary>A hot update that fails, stalls, is cut short or runs out of disk never leaves a mix the game starts on.</summary>
[Collection("Engine")]
public sealed class InstallSafetyTests : IAsyncLifetime
{
    private UpdateWorld _w;
    private const string NotesPath = "patch/notes.txt";
    private const string BigPath = "patch/big.bin";

    public async Task InitializeAsync() => _w = await UpdateWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    /// <summary>
    /// Publishes 1.0.1 with a changed readme, which alters a bundle, and a loose notes file of
    /// 300,000 characters (15 × 20,000). With bigBytes at 0 no big file is added; only the disk
    /// tests ask for one.
    /// </summary>
    private void PublishPatch(int bigBytes = 0)
    {
        _w.EditGame("Assets/BundleResources/text/readme.txt", "the readme of 1.0.1");
        _w.EditGame("Assets/StreamingAssets/" + NotesPath, string.Concat(Enumerable.Repeat("notes of 1.0.1 ", 20000)));
        if (bigBytes > 0)
        {
            var big = new byte[bigBytes];
            // A fixed seed gives the same bytes on every run, and random bytes do not shrink under
            // compression, so the file really takes the space the disk tests count on.
            new Random(7).NextBytes(big);
            var path = Path.Combine(_w.Game, "Assets/StreamingAssets/" + BigPath);
            File.WriteAllBytes(path, big);
        }
        _w.Publish("1.0.1");
    }

    /// <summary>
    /// Parsed from the list as it is served now, so a test that calls ServeList changes what this
    /// returns.
    /// </summary>
    private Dictionary<string, FileVersion> ServedEntries() => FileVersionList.parse("", _w.ServedList("1.0.1"));

    private static bool InGame() => Main.Instance != null && Main.Instance.GetComponent<KSGame>() != null;

    /// <summary>
    /// The file may be absent from the data directory, which counts as not installed.
    /// </summary>
    private bool Installed(string version) => File.Exists(_w.DataFile("version.txt")) && _w.DataText("version.txt") == version;

    /// <summary>Every file of the served list is in place with its digest.</summary>
    private void AssertAllInstalled()
    {
        foreach (var e in ServedEntries().Values)
        {
            var path = _w.DataFile(e.Name);
            var inPackage = Path.Combine(_w.Package, e.Name);
            // An update need not copy files the package already holds in the right form, so a name
            // missing from the data directory is checked in the package.
            var actual = File.Exists(path) ? Md5(path) : Md5(inPackage);
            Assert.Equal(e.MD5.ToLowerInvariant(), actual);
        }
        // A staging file left behind would mean that a download was neither moved into place nor
        // cleaned up.
        Assert.Empty(Directory.GetFiles(_w.Data, "*" + DownloadTask.StagingSuffix, SearchOption.AllDirectories));
    }

    /// <summary>
    /// Compares the exact path, so requests for the same file under another version are not
    /// counted.
    /// </summary>
    private int ServedCount(string rel) => _w.Served().Count(p => p == "/1.0.1/" + rel);

    [Fact]
    public void An_update_cut_short_before_every_file_is_verified_leaves_the_installed_version_whole()
    {
        PublishPatch();
        // No Times is given, so the notes fail on every request until ClearFaults and the update
        // cannot complete.
        _w.Server.AddFaults(new FaultRule { Path = "/1.0.1/" + NotesPath, Status = 500 });

        _w.StartClient();
        // A second request shows that the first failure was noticed and the file was tried again.
        Until(() => _w.Server.Requests.Count(r => r.Path == "/1.0.1/" + NotesPath) >= 2, "two requests of the notes");
        // The other files of the update are verified by now, but none of them is installed.
        Until(() => _w.Server.Requests.Any(r => r.Path == "/1.0.1/version.txt"), "the request of version.txt");
        Pump(1);
        Assert.False(Installed("1.0.1"));
        // Either no version file has been written yet or it still says 1.0.0.
        Assert.False(File.Exists(_w.DataFile("version.txt")) && _w.DataText("version.txt") != "1.0.0");
        Assert.False(File.Exists(_w.DataFile(NotesPath)));
        // version.txt is left out because an old one may rightly exist; the line above the notes
        // check covers its content.
        Assert.DoesNotContain(ServedEntries().Keys, n => n != "version.txt" && File.Exists(_w.DataFile(n)));

        // The process is killed here; the gate then lets the old version play: it plays as it was.
        _w.Server.ClearFaults();
        // With the update no longer offered, the client has to start on what is installed, which
        // shows that the unfinished download did no harm.
        _w.Gate("""{"default": {"updateType": "NoUpdate"}}""");
        _w.StartClient();
        Until(InGame, "the game entered");
        Assert.False(Installed("1.0.1"));
        Assert.DoesNotContain(ServedEntries().Keys, n => n != "version.txt" && File.Exists(_w.DataFile(n)));

        // The next check that offers the update installs every file of it.
        _w.Gate("""{"default": {"updateType": "auto"}}""");
        _w.StartClient();
        Until(() => Installed("1.0.1") && InGame(), "1.0.1 installed and the game entered");
        AssertAllInstalled();
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_answer_never_lands_at_the_files_name(int status)
    {
        PublishPatch();
        // Two error answers, then the real file: the three requests counted at the end.
        _w.Server.AddFaults(new FaultRule { Path = "/1.0.1/" + NotesPath, Status = status, Body = "<html>not here</html>", Times = 2 });

        _w.StartClient();
        // Watched every frame: the file's name never holds the error page.
        bool errorLanded = false;
        Until(() =>
        {
            var path = _w.DataFile(NotesPath);
            // The flag is kept because a later good download would overwrite the evidence.
            if (File.Exists(path) && File.ReadAllText(path).Contains("not here")) errorLanded = true;
            return Installed("1.0.1") && InGame();
        }, "1.0.1 installed and the game entered");
        Assert.False(errorLanded);
        AssertAllInstalled();
        Assert.Equal(3, ServedCount(NotesPath));
    }

    [Fact]
    public void A_transfer_that_stops_sending_fails_and_is_fetched_again()
    {
        PublishPatch();
        // Sends 100 bytes and then goes quiet, once. The retry gets the whole file, so two
        // requests are expected.
        _w.Server.AddFaults(new FaultRule { Path = "/1.0.1/" + NotesPath, StallAfterBytes = 100, Times = 1 });

        _w.StartClient();
        // A setting of the client process, which starts fresh above; its first frame has not run yet.
        DownloadTask.StallSeconds = 1;
        Until(() => Installed("1.0.1") && InGame(), "1.0.1 installed and the game entered", 30);
        AssertAllInstalled();
        Assert.Equal(2, ServedCount(NotesPath));
    }

    [Fact]
    public void A_list_naming_the_clients_state_files_or_a_file_folder_clash_leaves_them_alone()
    {
        PublishPatch();
        // 32 hex digits, the shape of a real MD5, so the added lines are rejected for their names
        // and not for a malformed digest.
        var evil = "0123456789abcdef0123456789abcdef";
        // Entries have the form name=digest=size. The added ones name files the client keeps for
        // itself, the version list, a name used both as file and as folder, and the directory
        // itself.
        var list = _w.ServedList("1.0.1") + string.Join("\n",
            $"preferences.db={evil}=10", $"transfered_version.txt={evil}=10", $".device_id={evil}=10",
            $"{Bundles}version_list={evil}=10", $"clash={evil}=1", $"clash/inner={evil}=1", $"./={evil}=1") + "\n";
        _w.ServeList("1.0.1", list);

        _w.StartClient();
        Until(() => Installed("1.0.1") && InGame(), "1.0.1 installed and the game entered");

        // The state files still hold the values the client wrote itself, and the requests below
        // show that these names were not even fetched.
        Assert.Equal("1.0.0", _w.DataText("transfered_version.txt"));
        Assert.Equal("VN", PlayerPrefs.GetString(GateConfig.countryKey));
        Assert.DoesNotContain(_w.Served(), p => p.Contains("preferences.db") || p.Contains("transfered") || p.Contains("device_id") || p.Contains("clash"));
    }

    [Fact]
    public void A_gzip_bomb_list_is_an_unreadable_list()
    {
        PublishPatch();
        var bomb = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(bomb, System.IO.Compression.CompressionLevel.Fastest, true))
        {
            var zeros = new byte[1 << 20];
            // Writes blocks of 1 MiB, with <= adding one beyond the limit: a limit of 16 MiB would
            // give 17 blocks. Zeros compress so well that the served file stays small.
            for (int i = 0; i <= FileVersionList.MaxListBytes >> 20; i++) gz.Write(zeros);
        }
        // The stream's using block has ended by now, so the gzip trailer is written and the data
        // is a complete archive.
        File.WriteAllBytes(Path.Combine(_w.Content, "1.0.1", Bundles + "version_list"), bomb.ToArray());

        _w.StartClient();
        var tip = "version list unreadable";
        Until(() => DrawnTexts().Any(t => t.Contains(tip)), "the tip on screen");
        Assert.False(Installed("1.0.1"));
    }

    [Fact]
    public void A_gate_answer_with_a_repeated_key_is_a_failed_request_that_is_retried()
    {
        PublishPatch();
        _w.Server.AddFaults(new FaultRule
        {
            Path = "/auth/checkupdate", Times = 1,
            Body = """{"isWhiteDevice": "false", "updateType": "3", "updateType": "0", "target": "1.0.1"}""",
        });

        _w.StartClient();
        Until(() => Installed("1.0.1") && InGame(), "1.0.1 installed and the game entered");
        Assert.True(_w.Served().Count(p => p == "/auth/checkupdate") >= 3);
    }

    [Theory]
    [InlineData("a byte flipped")]
    [InlineData("cut to half")]
    [InlineData("deleted")]
    public void A_damaged_installed_bundle_is_fetched_again_by_the_next_update_check(string damage)
    {
        PublishPatch();
        _w.StartClient();
        Until(() => Installed("1.0.1") && InGame(), "1.0.1 installed and the game entered");
        // The package's list gives the digests of the old version; comparing them with the served
        // list finds the one text bundle that 1.0.1 changed. Single fails the test if there is not
        // exactly one.
        var packaged = FileVersionList.parse("", _w.PackageList());
        // The bundle 1.0.1 changed, which only the data directory holds in its new form.
        var bundle = ServedEntries().Values.Single(e => e.Name.StartsWith(Bundles, StringComparison.Ordinal)
            && e.Name.Contains("text") && packaged.TryGetValue(e.Name, out var p) && p.MD5 != e.MD5);
        var path = _w.DataFile(bundle.Name);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // Flips one bit and keeps the length, so a check of the size alone would miss it. The
            // other two cases change the length or remove the file.
            case "a byte flipped": bytes[bytes.Length / 3] ^= 0x40; File.WriteAllBytes(path, bytes); break;
            case "cut to half": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            default: File.Delete(path); break;
        }
        // The bundle was already served for the first install, so the repair is recognised by a
        // count above this one.
        int fetched = ServedCount(bundle.Name);

        // The start that meets the damage marks it; the next update check fetches the file again.
        _w.StartClient();
        // Either outcome ends the first start: the game is entered, or the repair has already been
        // installed.
        Until(() => InGame() || _w.CountStep("Main.FinishHotUpdate") > 0, "the game entered or the repair installed");
        _w.StartClient();
        Until(() => ServedCount(bundle.Name) > fetched && InGame(), "the damaged bundle fetched again and the game entered");
        Assert.Equal(bundle.MD5.ToLowerInvariant(), Md5(path));
        Assert.Equal("1.0.1", _w.DataText("version.txt"));
        AssertAllInstalled();
    }

    /// <summary>
    /// Each call steps the engine by one frame before it reads the screen. That happens at the
    /// call, not while the result is enumerated, because this method is no iterator itself. Without
    /// a root component the result is empty.
    /// </summary>
    private static IEnumerable<string> DrawnTexts()
    {
        Runtime.Step();
        return Engine.UI.GRoot.inst == null ? Array.Empty<string>() : AllTexts(Engine.UI.GRoot.inst);
    }

    /// <summary>
    /// Walks the tree depth first. An invisible child is skipped with everything below it, so a
    /// hidden tip does not count as shown.
    /// </summary>
    private static IEnumerable<string> AllTexts(Engine.UI.GComponent c)
    {
        for (int i = 0; i < c.numChildren; i++)
        {
            var child = c.GetChildAt(i);
            if (!child.visible) continue;
            if (!string.IsNullOrEmpty(child.text)) yield return child.text;
            if (child is Engine.UI.GComponent inner)
                foreach (var t in AllTexts(inner)) yield return t;
        }
    }

    // ---------------------------------------------------------------- disk full

    [RootFact]
    public void Disk_full_shows_its_tip_before_downloading_and_the_update_goes_on_once_space_is_made()
    {
        // 8 MiB cannot fit on the 6 MB disk mounted next, and the served list states the true
        // size, so the shortage can be known before any transfer.
        PublishPatch(8 << 20);
        // Mounted before the client starts, so that all its data is written to the small disk. The
        // using unmounts it at the end of the test, before DisposeAsync runs for the world.
        using var disk = SmallDisk.Mount(_w.Data, 6);
        _w.StartClient();
        var tip = LoadingTip.GetTip("disk_memory_not_enough_tip");
        Until(() => DrawnTexts().Any(t => t.Contains(tip)), "the tip on screen");
        Assert.Equal(0, ServedCount(BigPath)); // told at once, not half-way

        // Growing the mounted disk is the only change made; the same client run has to carry on by
        // itself.
        disk.Resize(64);
        Until(() => Installed("1.0.1") && InGame(), "1.0.1 installed and the game entered");
        AssertAllInstalled();
    }

    [RootFact]
    public void A_write_that_runs_out_of_space_is_retried_once_space_is_made()
    {
        PublishPatch(8 << 20);
        // The list understates the size, so the download starts and fails half-way.
        var list = string.Join("\n", _w.ServedList("1.0.1").Split('\n').Select(l =>
        {
            var f = l.Split('=');
            // Only the size of the big file becomes 1. The digest stays, so the finished download
            // can still be verified against the list.
            return f.Length == 3 && f[0] == BigPath ? f[0] + "=" + f[1] + "=1" : l;
        }));
        _w.ServeList("1.0.1", list);
        using var disk = SmallDisk.Mount(_w.Data, 6);
        _w.StartClient();
        var tip = LoadingTip.GetTip("disk_memory_not_enough_tip");
        Until(() => DrawnTexts().Any(t => t.Contains(tip)), "the tip on screen");
        // At least one request was made, in contrast to the test above, so the shortage was met
        // while writing.
        Assert.True(ServedCount(BigPath) >= 1);

        disk.Resize(64);
        Until(() => Installed("1.0.1") && InGame(), "1.0.1 installed and the game entered");
        AssertAllInstalled();
    }

    [RootFact]
    public void A_full_disk_at_start_shows_its_tip_and_the_start_goes_on_once_space_is_made()
    {
        PublishPatch();
        using var disk = SmallDisk.Mount(_w.Data, 2);
        var filler = Path.Combine(_w.Data, "filler");
        // The disk is filled before the client starts, so its very first write finds no room.
        SmallDisk.Fill(filler);
        _w.StartClient();
        var tip = LoadingTip.GetTip("disk_memory_not_enough_tip");
        Until(() => DrawnTexts().Any(t => t.Contains(tip)), "the tip on screen");
        // The filler is the only entry, so the client left no empty or partial file behind.
        Assert.Equal(new[] { "filler" }, Directory.GetFileSystemEntries(_w.Data).Select(Path.GetFileName));

        File.Delete(filler);
        Until(() => Installed("1.0.1") && InGame(), "1.0.1 installed and the game entered");
        AssertAllInstalled();
        Assert.True(File.Exists(_w.DataFile("transfered_version.txt")));
        // The preferences of the run reached the file once there was room.
        PlayerPrefs.Close();
        Assert.Equal("VN", PlayerPrefs.GetString(GateConfig.countryKey));
    }

    /// <summary>A tmpfs of a few megabytes mounted over a directory (root only), unmounted at the end.</summary>
    internal sealed class SmallDisk : IDisposable
    {
        private readonly string _dir;

        /// <summary>
        /// Private so that an instance exists only after Mount has succeeded, which gives Dispose
        /// something to unmount.
        /// </summary>
        private SmallDisk(string dir) => _dir = dir;

        public static SmallDisk Mount(string dir, int megabytes)
        {
            Directory.CreateDirectory(dir);
            // The mount hides whatever the directory held until it is unmounted. If the command
            // fails, Run throws and no disk object is returned.
            Run("mount", $"-t tmpfs -o size={megabytes}m tmpfs {dir}");
            return new SmallDisk(dir);
        }

        /// <summary>
        /// A remount changes the limit and keeps the files, so a running client can continue on the
        /// same data.
        /// </summary>
        public void Resize(int megabytes) => Run("mount", $"-o remount,size={megabytes}m {_dir}");

        /// <summary>Writes <paramref name="path"/> until the file system has no byte left.</summary>
        public static void Fill(string path)
        {
            using var f = new FileStream(path, FileMode.Create);
            // Writes go on until one fails; that IOException is the normal way out of the loop.
            var block = new byte[4096];
            try
            {
                while (true) f.Write(block);
            }
            catch (IOException)
            {
            }
            // The stream may still buffer bytes for which there is no room, so this flush can fail
            // in the same way.
            try { f.Flush(); } catch (IOException) { }
        }

        public void Dispose()
        {
            // The preferences file lies on this disk, so it is closed before the unmount. The -l
            // option detaches the mount even if some other file is still open.
            PlayerPrefs.Close();
            Run("umount", "-l " + _dir);
        }

        private static void Run(string cmd, string args)
        {
            using var p = Process.Start(new ProcessStartInfo(cmd, args) { RedirectStandardError = true })!;
            // Standard error is read to its end before waiting; a command that filled the pipe
            // would otherwise block while this method waited for it to exit.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{cmd} {args}: {err}");
        }
    }
}

/// <summary>A fact that needs root (mounting a file system); skipped with the reason otherwise.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();

    public RootFactAttribute()
    {
        // Setting Skip in the constructor makes xUnit report the test as skipped with this reason
        // and not run it. The effective user id is 0 for root.
        if (geteuid() != 0) Skip = "needs root to mount a small tmpfs";
    }
}
