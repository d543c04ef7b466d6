/*
 * Runs the early download of an announced version against a local content server and the client's
 * data folder. PublishSet puts a list and its files on the server, DownloadPreRelease fills a
 * separate folder, and DoTransfer later moves the files into the data folder. That separate folder
 * is the state passed from one downloader to the next: version.txt says which set it holds, and
 * version_list marks it complete. The last tests write the folder by hand to check the decisions
 * and the transfer order without a server. Static state such as GameVersion is shared, so the
 * tests run in one collection.
 */
using System.Text;
using DevServer;
using Shell.Tests.Funnel;
using Shell.Tests.Resources;
using Version = Corvane.Patch.Version;
using Corvane.Patch;
using Corvane.Resources;
using Corvane.Startup;
using Corvane.Utilities;
using Engine.Core;
using Engine.UI;
using Corvane.Update;
using TestKit;

namespace Shell.Tests.PreRelease;

[Collection("Engine")]
public sealed class PreReleaseDownloaderTests
{
    private const string Announced = "1.4.0";

    private static string Md5(byte[] b) => Corvane.Utilities.Util.MD5ForBytes(b);

    /// <summary>
    /// Repeatable only within one process, because .NET seeds string hash codes afresh at each
    /// start; compare with bytes or sums made here, not with stored ones.
    /// </summary>
    private static byte[] Bytes(string seed, int size)
    {
        var b = new byte[size];
        new Random(seed.GetHashCode()).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Gives name=MD5=size lines in the order of the input and appends the extra lines as they are,
    /// so a test can add entries the server has no file for.
    /// </summary>
    private static string Lines(IEnumerable<KeyValuePair<string, byte[]>> files, params string[] extra) =>
        string.Concat(files.Select(f => f.Key + "=" + Md5(f.Value) + "=" + f.Value.Length + "\n")) + string.Concat(extra.Select(l => l + "\n"));

    private static string Bundles => KResourceModule.BundlesPathRelative;

    /// <summary>The set on the content server: its list and every file under name + "." + MD5.</summary>
    private static void PublishSet(GateWorld w, string version, Dictionary<string, byte[]> files, params string[] extraLines)
    {
        var root = Path.Combine(w.ContentDir, version);
        var list = Path.Combine(root, Bundles + "version_list." + version);
        Directory.CreateDirectory(Path.GetDirectoryName(list));
        File.WriteAllBytes(list, Corvane.Utilities.Util.Zip(Lines(files, extraLines)));
        foreach (var (name, bytes) in files)
        {
            var p = Path.Combine(root, name + "." + Md5(bytes));
            Directory.CreateDirectory(Path.GetDirectoryName(p));
            File.WriteAllBytes(p, bytes);
        }
    }

    /// <summary>
    /// Only ui.ab and clientNet.zip have to be downloaded; World puts the third entry in the
    /// package's list and a copy of the fourth in the data folder.
    /// </summary>
    private readonly Dictionary<string, byte[]> _set = new()
    {
        ["Bundles/Linux/ui.ab"] = Bytes("ui", 48 * 1024),
        ["Lua/clientNet.zip"] = Bytes("lua", 20 * 1024),
        ["Bundles/Linux/same-in-package.ab"] = Bytes("pkg", 2048),
        ["Bundles/Linux/live.ab"] = Bytes("live", 1024),
    };

    /// <summary>
    /// Leaves a client at 1.3.5 with 1.4.0 on the server. The gate starts first because its address
    /// goes into the stage's configuration. The caller must dispose w.
    /// </summary>
    private async Task<(GateWorld w, RunningServer gate, Main main)> World()
    {
        var w = new GateWorld();
        var gate = await w.StartGate();
        w.Stage("release", "{\"Gate\": \"" + gate.HttpUrl + "\", \"Hotupdate\": \"" + gate.HttpUrl + "\"}", "1.3.5");
        // The package already holds one file of the set; the data folder holds a current live copy of another.
        w.Package(Bundles + "version_list", Corvane.Utilities.Util.Zip(Lines(_set.Where(f => f.Key.Contains("same-in-package")))));
        Directory.CreateDirectory(Path.Combine(w.DataDir, "Bundles/Linux"));
        File.WriteAllBytes(Path.Combine(w.DataDir, "Bundles/Linux/live.ab"), _set["Bundles/Linux/live.ab"]);
        File.WriteAllText(Path.Combine(w.DataDir, "version.txt"), "1.3.5");
        PublishSet(w, Announced, _set);
        return (w, gate, w.Main());
    }

    /// <summary>The set as a gate answer announces it, at the address the stage's configuration gives.</summary>
    private static PreReleaseDownloader Pre(string announced) =>
        new(GameVersion.PreReleaseSource(GameVersion.Answer with { PreDownload = announced }));

    private static string SetFile(GateWorld w, string name) => Path.Combine(w.DataDir, PreReleaseDownloader.DirName, name);

    /// <summary>
    /// Drops /auth/ and list requests, leaving the paths of set files in the order the server
    /// recorded them.
    /// </summary>
    private static string[] FileRequests(RunningServer gate) =>
        gate.Requests.Where(r => !r.Path.StartsWith("/auth/") && !r.Path.Contains("version_list")).Select(r => r.Path).ToArray();

    [Fact]
    public async Task The_announced_set_is_fetched_through_a_dropped_transfer_then_moved_into_place()
    {
        var (w, gate, main) = await World();
        await using var _ = w;
        var ui = "/" + Announced + "/Bundles/Linux/ui.ab." + Md5(_set["Bundles/Linux/ui.ab"]);
        // Breaks the transfer once, after 1000 of 49152 bytes, so the second request for the file
        // can succeed.
        gate.AddFaults(new FaultRule { Path = ui, DropAfterBytes = 1000, Times = 1 });

        var pre = Pre(Announced);
        Assert.True(pre.NeedDownloadPreRelease(new Version("1.3.5")));
        main.StartCoroutine(pre.DownloadPreRelease());
        GateWorld.Until(() => pre.IsCurrentVersionFinished, "pre.IsCurrentVersionFinished", 30);

        Assert.Equal(_set["Bundles/Linux/ui.ab"], File.ReadAllBytes(SetFile(w, "Bundles/Linux/ui.ab")));
        Assert.Equal(_set["Lua/clientNet.zip"], File.ReadAllBytes(SetFile(w, "Lua/clientNet.zip")));
        Assert.False(File.Exists(SetFile(w, "Bundles/Linux/same-in-package.ab")));
        Assert.False(File.Exists(SetFile(w, "Bundles/Linux/live.ab")));
        GateWorld.Until(() => FileRequests(gate).Length >= 3, "FileRequests(gate).Length >= 3"); // served requests are recorded a moment after the answer
        Assert.Equal(2, FileRequests(gate).Count(p => p == ui)); // dropped once, fetched again
        Assert.DoesNotContain(FileRequests(gate), p => p.Contains("same-in-package") || p.Contains("live.ab"));
        Assert.Equal(Announced, File.ReadAllText(SetFile(w, "version.txt")));
        Assert.Equal(Lines(_set), Corvane.Utilities.Util.Unzip(File.ReadAllBytes(SetFile(w, "version_list"))));
        Assert.Equal(new[] { "download_pre_release_version_list", "parse_pre_release_version_list", "generate_pre_release_download_list", "pre_release_resource_update_begin", "pre_release_resource_update_end" },
            w.Lines.Funnel("custom_loss ").Select(e => e.Split(' ')[1]).ToArray());

        // The next gate answer finds the set complete.
        var next = Pre(Announced);
        // A fresh downloader can know this only from the folder on disk, where the first one left
        // version.txt and version_list.
        Assert.True(next.IsCurrentVersionFinished);
        Assert.False(next.NeedDownloadPreRelease(new Version("1.3.5")));
        Assert.True(next.NeedTransfer(new Version("1.3.5"), new Version(Announced)));

        GateWorld.Run(main, next.DoTransfer());

        Assert.Equal(_set["Bundles/Linux/ui.ab"], File.ReadAllBytes(Path.Combine(w.DataDir, "Bundles/Linux/ui.ab")));
        Assert.Equal(_set["Lua/clientNet.zip"], File.ReadAllBytes(Path.Combine(w.DataDir, "Lua/clientNet.zip")));
        Assert.Equal("1.3.5", File.ReadAllText(Path.Combine(w.DataDir, "version.txt"))); // the set's own files stay behind
        Assert.False(File.Exists(Path.Combine(w.DataDir, "version_list")));
        Assert.False(Directory.Exists(PreReleaseDownloader.DirPath));

        // The hot update to that version then has nothing left to download.
        var hotRoot = Path.Combine(w.ContentDir, Announced, Bundles);
        // The hot update asks for the list without a version suffix, unlike the early download, so
        // the same content is published again under the plain name.
        File.WriteAllBytes(Path.Combine(hotRoot, "version_list"), Corvane.Utilities.Util.Zip(Lines(_set)));
        GameVersion.RemoteVersion = new Version(Announced);
        var hot = new FileVersionList("", false, GameVersion.AnswerSource());
        GateWorld.Run(main, hot.Prepare());
        // All four listed files are accounted for: two moved in by the transfer, one in the
        // package's list, one already live.
        Assert.Equal(4, hot.Remote.Count);
        Assert.Empty(hot.NeedDown_loadFiles);
    }

    [Fact]
    public async Task An_interrupted_set_is_resumed_by_the_next_check_without_fetching_finished_files()
    {
        var (w, gate, main) = await World();
        await using var _ = w;
        var lua = "/" + Announced + "/Lua/clientNet.zip." + Md5(_set["Lua/clientNet.zip"]);
        // With no Times limit the 404 lasts until ClearFaults, so this file cannot arrive while
        // ui.ab does.
        gate.AddFaults(new FaultRule { Path = lua, Status = 404 });

        var pre = Pre(Announced);
        main.StartCoroutine(pre.DownloadPreRelease());
        var uiFile = SetFile(w, "Bundles/Linux/ui.ab");
        bool UiComplete() => File.Exists(uiFile) && Md5(File.ReadAllBytes(uiFile)) == Md5(_set["Bundles/Linux/ui.ab"]);
        // Two requests for the failing file show that it was tried again, and the sum check shows
        // that ui.ab is whole; stopping then leaves exactly one file missing.
        GateWorld.Until(() => UiComplete() && FileRequests(gate).Count(p => p == lua) >= 2, "UiComplete() && FileRequests(gate).Count(p => p == lua) >= 2", 30);
        main.StopAllCoroutines(); // the game stops while the set is incomplete

        // version.txt is written while files are still missing, but version_list is not there
        // until the set is complete; its absence is what makes the next downloader resume.
        Assert.Equal(Announced, File.ReadAllText(SetFile(w, "version.txt")));
        Assert.False(File.Exists(SetFile(w, "version_list")));
        var resumed = Pre(Announced);
        Assert.Equal(new Version(Announced), resumed.LocalVersion);
        Assert.False(resumed.IsCurrentVersionFinished);
        Assert.True(resumed.NeedDownloadPreRelease(new Version("1.3.5")));

        gate.ClearFaults();
        int before = gate.Requests.Count;
        GateWorld.Run(main, resumed.DownloadPreRelease(), 30);

        Assert.True(resumed.IsCurrentVersionFinished);
        Assert.Equal(new[] { lua }, resumed.NeedDown_loadFiles.Select(f => new Uri(f.Url).AbsolutePath).ToArray());
        Assert.Equal(_set["Lua/clientNet.zip"], File.ReadAllBytes(SetFile(w, "Lua/clientNet.zip")));
        Assert.DoesNotContain(gate.Requests.Skip(before), r => r.Path.Contains("ui.ab"));
    }

    [Fact]
    public async Task Unsafe_or_reserved_names_in_the_list_are_never_fetched_written_or_transferred()
    {
        var (w, gate, main) = await World();
        await using var _ = w;
        var safe = new Dictionary<string, byte[]> { ["Bundles/Linux/ok.ab"] = Bytes("ok", 512) };
        var evil = Bytes("evil", 64);
        // MD5 and size are well formed, so a refusal can only come from the name.
        string Line(string name) => name + "=" + Md5(evil) + "=" + evil.Length;
        // The bad names cover parent steps at the start and in the middle, rooted and drive paths,
        // backslashes, and the two names the set's folder uses for itself.
        PublishSet(w, "1.5.0", safe,
            Line("../outside.txt"), Line("../../escape/x.txt"), Line("/tmp/abs.txt"), Line("C:/drive.txt"),
            Line("Bundles\\back.txt"), Line("Lua/../../up.txt"), Line("version_list"), Line("version.txt"));

        var pre = Pre("1.5.0");
        var log = LogTap.During(() => GateWorld.Run(main, pre.DownloadPreRelease(), 30));

        Assert.Equal(new[] { "Bundles/Linux/ok.ab" }, pre.NeedDown_loadFiles.Select(f => f.Name).ToArray());
        GateWorld.Until(() => FileRequests(gate).Length >= 1, "FileRequests(gate).Length >= 1");
        Assert.Equal(new[] { "/1.5.0/Bundles/Linux/ok.ab." + Md5(safe["Bundles/Linux/ok.ab"]) }, FileRequests(gate));
        Assert.False(File.Exists(Path.Combine(w.DataDir, "outside.txt")));
        Assert.False(File.Exists(Path.Combine(w.Root, "outside.txt")));
        Assert.Equal("1.5.0", File.ReadAllText(SetFile(w, "version.txt")));
        Assert.Contains(log, l => l.Contains("[Unsafe Path]") && l.Contains("../outside.txt"));
        Assert.Contains(log, l => l.Contains("[Unsafe Path]") && l.Contains("Bundles\\back.txt"));

        // A new downloader lists the folder from disk; version.txt and version_list are there too
        // but are not offered for transfer.
        var files = Pre("1.5.0").GetAllFilesToTransfer();
        Assert.Equal(new[] { SetFile(w, "Bundles/Linux/ok.ab") }, files.Select(Path.GetFullPath).ToArray());
    }

    [Fact]
    public async Task An_unavailable_server_list_writes_nothing()
    {
        var (w, gate, main) = await World();
        await using var _ = w;

        var pre = Pre("1.9.0"); // never published
        var log = LogTap.During(() => GateWorld.Run(main, pre.DownloadPreRelease(), 30));

        // Not even the folder may appear, since a version.txt in it would tell the next check that
        // a set had been started.
        Assert.False(Directory.Exists(PreReleaseDownloader.DirPath));
        Assert.Contains(log, l => l.Contains("Get remote version list failed: " + gate.HttpUrl + "/1.9.0/" + Bundles + "version_list.1.9.0"));
        Assert.DoesNotContain(w.Lines.Funnel(), e => e.Contains("pre_release_resource_update_begin"));
    }

    [Fact]
    public async Task With_no_gate_configured_the_set_comes_from_the_source_it_was_given()
    {
        await using var w = new GateWorld();
        var gate = await w.StartGate();
        var set = new Dictionary<string, byte[]> { ["Bundles/Linux/ui.ab"] = Bytes("ui", 4096) };
        PublishSet(w, Announced, set);
        var main = w.Main();
        Assert.False(File.Exists(Path.Combine(w.PackageDir, "config.json")));

        var pre = new PreReleaseDownloader(new UpdateSource(Announced, () => gate.HttpUrl + "/" + Announced));
        GateWorld.Run(main, pre.DownloadPreRelease(), 30);

        Assert.True(pre.IsCurrentVersionFinished);
        Assert.Equal(set["Bundles/Linux/ui.ab"], File.ReadAllBytes(SetFile(w, "Bundles/Linux/ui.ab")));
        Assert.Equal(Announced, File.ReadAllText(SetFile(w, "version.txt")));
    }

    // ---------------------------------------------------------------- decisions on the set on disk

    private static GateWorld Offline()
    {
        // No server is started, since these tests take their decisions from the folder and the
        // versions alone. The package's list is empty.
        var w = new GateWorld();
        w.Stage("release", "{\"Hotupdate\": \"http://127.0.0.1:1\"}");
        w.Package(Bundles + "version_list", Corvane.Utilities.Util.Zip(""));
        return w;
    }

    /// <summary>
    /// Builds the folder as a download would leave it: version.txt in both cases, version_list when
    /// complete. A null version makes no folder. The listed a.ab is not created, so completeness
    /// here rests on the list being there, not on its files.
    /// </summary>
    private static void SetOnDisk(string version, bool complete)
    {
        if (version == null) return;
        var dir = PreReleaseDownloader.DirPath;
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "version.txt"), version);
        if (complete) File.WriteAllBytes(Path.Combine(dir, "version_list"), Corvane.Utilities.Util.Zip("a.ab=" + new string('0', 32) + "=1\n"));
    }

    /// <summary>
    /// With 1.4.0 announced over an installed 1.3.5, a finished 1.4.0 on disk needs nothing, an
    /// unfinished one is resumed, a finished 1.3.9 is replaced, and a 1.5.0 blocks the download
    /// although it is unfinished. An announcement equal to the installed version, or a null or
    /// empty one, asks for nothing.
    /// </summary>
    [Theory]
    [InlineData(null, "1.3.5", null, false, false)]
    [InlineData("", "0.0.0", null, false, false)]
    [InlineData("1.4.0", "1.3.5", null, false, true)]
    [InlineData("1.4.0", "1.3.5", "1.4.0", true, false)]
    [InlineData("1.4.0", "1.3.5", "1.4.0", false, true)]
    [InlineData("1.4.0", "1.3.5", "1.3.9", true, true)]
    [InlineData("1.4.0", "1.3.5", "1.5.0", false, false)]
    [InlineData("1.4.0", "1.4.0", null, false, false)]
    public async Task Download_is_needed_for_a_newer_announced_set_not_complete_on_disk(string announced, string installed, string onDisk, bool complete, bool expected)
    {
        await using var w = Offline();
        SetOnDisk(onDisk, complete);

        var pre = Pre(announced);

        Assert.Equal(expected, pre.NeedDownloadPreRelease(new Version(installed)));
        // The flag speaks of the set on disk, not the announced one: in the 1.3.9 row it is true
        // while a download is still needed.
        Assert.Equal(complete, pre.IsCurrentVersionFinished);
    }

    /// <summary>
    /// The upper bound is inclusive, so a 1.4.0 set moves for target 1.4.0 as well as 1.5.0. The
    /// lower one is not: with 1.4.0 already installed the set stays put. With no set on disk the
    /// answer is no.
    /// </summary>
    [Theory]
    [InlineData("1.4.0", "1.3.5", "1.4.0", true)]
    [InlineData("1.4.0", "1.3.5", "1.5.0", true)]
    [InlineData("1.4.0", "1.3.5", "1.3.9", false)]
    [InlineData("1.4.0", "1.4.0", "1.5.0", false)]
    [InlineData(null, "1.3.5", "1.4.0", false)]
    public async Task Transfer_applies_to_a_set_above_the_installed_version_and_not_above_the_target(string onDisk, string installed, string target, bool expected)
    {
        await using var w = Offline();
        SetOnDisk(onDisk, true);

        Assert.Equal(expected, Pre(null).NeedTransfer(new Version(installed), new Version(target)));
    }

    [Fact]
    public async Task Transfer_lists_a_folders_files_before_its_subfolders_and_leaves_the_sets_own_files()
    {
        await using var w = Offline();
        var dir = PreReleaseDownloader.DirPath;
        // Names are out of order and the reserved ones also appear in subfolders, to show that the
        // order does not come from creation and that the exclusion reaches below the top folder.
        foreach (var rel in new[] { "version.txt", "version_list", "b.txt", "a.txt", "Lua/version_list", "Lua/z.lua", "Bundles/x.ab", "Bundles/deep/version.txt", "Bundles/deep/y.ab" })
        {
            var p = Path.Combine(dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p));
            File.WriteAllBytes(p, rel.EndsWith("version_list") ? Corvane.Utilities.Util.Zip("") : Encoding.UTF8.GetBytes(rel.EndsWith("version.txt") ? "1.4.0" : rel));
        }

        var files = Pre(null).GetAllFilesToTransfer();

        // Bundles/deep follows Bundles/x.ab directly and Lua comes last, so one subfolder is
        // finished before its next sibling. Separators are unified so that the comparison also
        // holds on Windows.
        Assert.Equal(new[] { "a.txt", "b.txt", "Bundles/x.ab", "Bundles/deep/y.ab", "Lua/z.lua" },
            files.Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).ToArray());
    }
}
