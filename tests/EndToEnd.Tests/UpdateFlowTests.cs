/*
 * Runs the client in-process against a dev server and follows the update check from start-up until
 * the game is entered or an alert stops it. Tests of an update publish 1.0.1 with PublishPatch,
 * then may alter the served list, the server's faults, the gate's answer or the data directory.
 * UntilStep and Until step frames until the client's log shows the awaited step. Results are read
 * from the data directory, the server's request record, and the steps and funnel events in the
 * log. A finished hot update restarts the client, so a second check comes before the game.
 */
using DevServer;
using static EndToEnd.Tests.UpdateWorld;
using Corvane.Funnel;
using Corvane.Loading.HotUpdate;
using Corvane.Patch;
using Corvane.Resources;
using Corvane.Startup;
using Corvane.Tools;
using Corvane.Utilities;
using Engine.Core;
using Engine.UI;
using Corvane.Update;
using TestKit;

namespace EndToEnd.Tests;

/// <summary>The update check from start-up to the game, against the dev server: installs, hot updates, restarts.</summary>
[Collection("Engine")]
public sealed class UpdateFlowTests : IAsyncLifetime
{
    private UpdateWorld _w;

    public async Task InitializeAsync() => _w = await UpdateWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    /// <summary>Changes a bundle and adds a package file, and publishes the result as 1.0.1.</summary>
    private Corvane.Tools.PublishResult PublishPatch()
    {
        _w.EditGame("Assets/BundleResources/text/readme.txt", "the readme of 1.0.1");
        // 15 characters repeated 20000 times give 300,000 bytes, large enough for a connection to
        // be dropped partway through.
        _w.EditGame("Assets/StreamingAssets/patch/notes.txt", string.Concat(Enumerable.Repeat("notes of 1.0.1 ", 20000)));
        return _w.Publish("1.0.1");
    }

    /// <summary>
    /// The bundle's name is taken from the publish result; Single fails if the patch changed more
    /// than one bundle.
    /// </summary>
    private static string ReadmeBundle(Corvane.Tools.PublishResult p) =>
        p.Published.Single(f => f.Name.StartsWith(Bundles, StringComparison.Ordinal)).Name;

    [Fact]
    public void First_launch_installs_the_package_version_and_enters_the_game()
    {
        // Nothing is published and the data directory is empty, so the check has no update to
        // offer.
        _w.StartClient();
        _w.UntilStep("Main.GotoGame");

        Assert.Equal("1.0.0", _w.DataText("transfered_version.txt"));
        Assert.Equal("1.0.0", _w.DataText("version.txt"));
        // Installing into an empty data directory does not count as a reset, so the event that
        // A_new_package_resets_the_installed_resources expects must be absent.
        Assert.Equal(0, _w.CountFunnel(Funnel(LossReason.resource_decompression1_begin)));
        Assert.Equal(UpdateType.NoUpdate, GameVersion.UpdateType);
        Assert.Contains("/auth/checkupdate", _w.Served());
    }

    [Fact]
    public void A_new_package_resets_the_installed_resources()
    {
        // A transferred version other than the package's 1.0.0 is what marks the files below as
        // left over from an older package.
        _w.WriteData("transfered_version.txt", "0.9.0");
        _w.WriteData("version.txt", "0.9.0");
        _w.WriteData(Bundles + "old_bundle", "old");
        _w.WriteData(Bundles + "version_list", "old list");
        _w.WriteData("PreHotUpdate/" + Bundles + "staged", "staged");

        _w.StartClient();
        _w.UntilStep("Main.GotoGame");

        Assert.False(Directory.Exists(_w.DataFile("Bundles")));
        Assert.False(Directory.Exists(_w.DataFile("PreHotUpdate")));
        Assert.Equal("1.0.0", _w.DataText("transfered_version.txt"));
        Assert.Equal("1.0.0", _w.DataText("version.txt"));
        // The filter keeps both reset events, so the comparison checks their order and that each
        // was posted once.
        var funnel = _w.Posted().Where(e => e.Contains("resource_decompression1")).ToArray();
        Assert.Equal(new[] { Funnel(LossReason.resource_decompression1_begin), Funnel(LossReason.resource_decompression1_end) }, funnel);
    }

    [Fact]
    public void Hot_update_fetches_what_changed_verifies_it_and_restarts_into_it()
    {
        var published = PublishPatch();
        var readme = ReadmeBundle(published);
        // The server writes its digests in upper case; they still match the files.
        var served = string.Join("\n", _w.ServedList("1.0.1").Split('\n').Select(UpperDigest));
        // The returned bytes are kept because the client must store the list as received;
        // unpacking and packing it again could give other bytes.
        var servedBytes = _w.ServeListAsGzip("1.0.1", served);
        // A stale downloaded copy of a changed file, and a current downloaded copy of another.
        _w.WriteData(readme, "stale");
        // This copy equals the published file, so its digest matches and it must not be requested.
        _w.WriteData("patch/notes.txt", File.ReadAllText(Path.Combine(_w.Content, "1.0.1", "patch/notes.txt")));
        // Matching the package's version keeps the start from wiping the two files seeded above,
        // as it would for an older version.
        _w.WriteData("transfered_version.txt", "1.0.0");

        var main = _w.StartClient();
        _w.UntilStep("Main.FinishHotUpdate");

        Assert.Equal("1.0.1", _w.DataText("version.txt"));
        Assert.Equal(servedBytes, File.ReadAllBytes(_w.DataFile(Bundles + "version_list"))); // stored as fetched
        // The served digests are in upper case and Md5 returns lower case, hence the conversion
        // below.
        var remote = FileVersionList.parse("", served);
        foreach (var name in new[] { readme, "patch/notes.txt", "version.txt" })
            Assert.Equal(remote[name].MD5.ToLowerInvariant(), Md5(_w.DataFile(name)));
        // Only the stale copy and the new version file came over the wire; package copies that are current did not.
        // (The update index is asked for too; this server offers none.)
        var fetched = _w.Served().Where(p => p.StartsWith("/1.0.1/", StringComparison.Ordinal) && !p.EndsWith("/update_index", StringComparison.Ordinal)).ToList();
        // Both sides are sorted because request order is not under test; a file fetched twice
        // would still fail the comparison.
        Assert.Equal(new[] { "/1.0.1/" + Bundles + "version_list", "/1.0.1/" + readme, "/1.0.1/version.txt" }.OrderBy(p => p), fetched.OrderBy(p => p));
        Assert.False(File.Exists(_w.DataFile("config.json")));
        Assert.True(_w.CountFunnel(Funnel(LossReason.resource_update_90per)) >= 1);

        _w.UntilStep("Main.GotoGame");
        Assert.True(KResourceModule.UseDocFiles);
        // The first check finds 1.0.1; the second runs after the restart and finds nothing newer.
        Assert.Equal(2, _w.CountStep("GameVersion.CheckUpdate"));
        Assert.Equal(UpdateType.NoUpdate, GameVersion.UpdateType);
        var order = _w.Steps().Where(e => e is "Main.FinishHotUpdate" or "Main.doStartGame" or "GameVersion.CheckUpdate" or "Main.GotoGame").ToArray();
        Assert.Equal(new[] { "GameVersion.CheckUpdate", "Main.FinishHotUpdate", "Main.doStartGame", "GameVersion.CheckUpdate", "Main.GotoGame" }, order);
        Assert.NotNull(main.GetComponent<KSGame>());
    }

    /// <summary>
    /// Changes only the middle field of a name=digest=size line: a.txt=ab12=5 becomes a.txt=AB12=5.
    /// A line without exactly three fields, such as an empty last one, passes through unchanged.
    /// </summary>
    private static string UpperDigest(string line)
    {
        var f = line.Split('=');
        return f.Length == 3 ? f[0] + "=" + f[1].ToUpperInvariant() + "=" + f[2] : line;
    }

    [Fact]
    public void Hot_update_with_nothing_to_fetch_still_writes_the_version_and_restarts()
    {
        PublishPatch();
        // The server's list equals the package's: every file is current.
        var list = _w.PackageList();
        // The list's entry for version.txt now has the package's digest too, so that file is not
        // fetched and the client must write 1.0.1 itself.
        _w.ServeList("1.0.1", list);

        _w.StartClient();
        _w.UntilStep("Main.FinishHotUpdate");

        Assert.Equal("1.0.1", _w.DataText("version.txt"));
        // Compared as text after unpacking, since ServeList compresses the list on its way to the
        // server.
        Assert.Equal(list, Util.Unzip(File.ReadAllBytes(_w.DataFile(Bundles + "version_list"))));
        // The list, and the index asked for beside it; no file.
        Assert.Equal(new[] { "/1.0.1/" + Bundles + "update_index", "/1.0.1/" + Bundles + "version_list" },
            _w.Served().Where(p => p.StartsWith("/1.0.1/", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        _w.UntilStep("Main.GotoGame");
    }

    [Fact]
    public void A_file_served_with_a_wrong_digest_is_fetched_again_in_every_pass()
    {
        var readme = ReadmeBundle(PublishPatch());
        // Without Times the fault stays until ClearFaults, so each pass receives a body that does
        // not match its digest.
        _w.Server.AddFaults(new FaultRule { Path = "/1.0.1/" + readme, Corrupt = "flip" });

        _w.StartClient();
        // Three requests mean that at least two passes have failed, and nobody has pressed a
        // button in between.
        Until(() => _w.Server.Requests.Count(r => r.Path == "/1.0.1/" + readme) >= 3, "_w.Server.Requests.Count(r => r.Path == \"/1.0.1/\" + readme) >= 3");
        Assert.Equal(0, _w.CountStep("Main.FinishHotUpdate"));
        Assert.True(_w.CountStepPrefix("HULoading.AlertUpdateError") >= 2);
        // The failures of every pass share one alert, and it says something.
        var alert = Assert.Single(Engine.UI.GRoot.inst.GetChildren().OfType<UI_Alert>());
        Assert.Equal("unknown error check", alert.m_content.text);

        // The client is still looping, so the next pass gets the real file and finishes without a
        // restart by the test.
        _w.Server.ClearFaults();
        _w.UntilStep("Main.FinishHotUpdate");
        var remote = FileVersionList.parse("", _w.ServedList("1.0.1"));
        Assert.Equal(remote[readme].MD5, Md5(_w.DataFile(readme)));
    }

    [Fact]
    public void A_dropped_connection_is_retried_in_the_next_pass()
    {
        PublishPatch();
        // Only the first request is cut, 1000 bytes into a file of 300,000, so the second can
        // complete.
        _w.Server.AddFaults(new FaultRule { Path = "/1.0.1/patch/notes.txt", DropAfterBytes = 1000, Times = 1 });

        _w.StartClient();
        _w.UntilStep("Main.FinishHotUpdate");

        // Settled waits for the server's record to stop growing, so the aborted request and its
        // successor are both in it.
        var notes = _w.Settled().Where(r => r.Path == "/1.0.1/patch/notes.txt").ToList();
        Assert.Equal(2, notes.Count);
        Assert.True(notes[0].Aborted);
        Assert.Equal(Md5(Path.Combine(_w.Content, "1.0.1", "patch/notes.txt")), Md5(_w.DataFile("patch/notes.txt")));
    }

    [Fact]
    public void A_version_list_that_cannot_be_fetched_is_asked_for_again_every_second()
    {
        PublishPatch();
        var listPath = "/1.0.1/" + Bundles + "version_list";
        // Three replies fail and the fourth request gets the list, which gives the four attempts
        // counted below.
        _w.Server.AddFaults(new FaultRule { Path = listPath, Status = 503, Times = 3 });

        _w.StartClient();
        // Holds the client clock's time at which each attempt was first seen. One entry at most is
        // added per poll, which is enough because attempts are a second or more apart.
        var asked = new List<double>();
        // Each attempt shows its status line before the request goes out.
        Until(() =>
        {
            if (_w.CountStep("HULoading.SetLoadingTip 下载版本信息文件") > asked.Count) asked.Add(Time.timeAsDouble);
            return _w.CountStep("Main.FinishHotUpdate") > 0;
        }, "the hot update to finish");

        Assert.Equal(4, asked.Count);
        for (int i = 1; i < asked.Count; i++) Assert.True(asked[i] - asked[i - 1] >= 1.0, $"attempt {i} after {asked[i] - asked[i - 1]} s");
        Assert.Equal(3, _w.CountFunnel(Funnel(LossReason.download_version_list_error)));
        // Each failure also posts a login_process loss that names the list's path, beside the
        // event counted above.
        Assert.Equal(3, _w.Posted().Count(e => e.StartsWith("custom_loss login_process") && e.Contains("50_resource_update_fail") && e.Contains(listPath)));
        Assert.Equal(4, _w.Served().Count(p => p == listPath));
    }

    /// <summary>
    /// 0 leaves an empty file; 60 and 99 cut the compressed data partway and just before its end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    [InlineData(99)]
    public void A_cut_off_version_list_alerts_and_installs_nothing_until_it_is_mended(int percent)
    {
        PublishPatch();
        var file = Path.Combine(_w.Content, "1.0.1", Bundles + "version_list");
        var whole = File.ReadAllBytes(file);
        // Integer division rounds down, so even 99 percent is shorter than the whole: 250 bytes
        // become 247.
        File.WriteAllBytes(file, whole[..(whole.Length * percent / 100)]);

        _w.StartClient();
        // Waiting for either outcome lets a wrongly finished update fail the assertions below at
        // once instead of running into the time limit.
        Until(() => _w.CountStepPrefix("HULoading.AlertLoginFailed") > 0 || _w.CountStep("Main.FinishHotUpdate") > 0, "the login-failed alert");
        Assert.Contains(_w.Steps(), e => e.StartsWith("HULoading.AlertLoginFailed", StringComparison.Ordinal) && e.Contains("version list unreadable"));
        Assert.Equal(0, _w.CountStep("Main.FinishHotUpdate"));
        Assert.NotEqual("1.0.1", File.Exists(_w.DataFile("version.txt")) ? _w.DataText("version.txt") : "");

        // Once the server's list is whole again, the next check finds the update it never took.
        File.WriteAllBytes(file, whole);
        // Called directly, in place of a press on the alert. The client was not restarted, so this
        // also shows that the failed check left nothing that blocks a new one.
        GameVersion.CheckUpdate();
        _w.UntilStep("Main.FinishHotUpdate");
        Assert.Equal("1.0.1", _w.DataText("version.txt"));
    }

    [Fact]
    public void A_version_list_body_that_is_no_list_alerts_and_the_retry_installs_the_update()
    {
        PublishPatch();
        var listPath = "/1.0.1/" + Bundles + "version_list";
        // Status 200 makes the transfer itself succeed, so only the content can reveal the
        // failure. With Times at 1, the next request gets the real list.
        _w.Server.AddFaults(new FaultRule { Path = listPath, Status = 200, Body = "<html>sign in to the hotel wifi</html>", Times = 1 });

        _w.StartClient();
        Until(() => _w.CountStepPrefix("HULoading.AlertLoginFailed") > 0 || _w.CountStep("Main.FinishHotUpdate") > 0, "the login-failed alert");

        Assert.Contains(_w.Steps(), e => e.StartsWith("HULoading.AlertLoginFailed", StringComparison.Ordinal) && e.Contains("version list unreadable: the version list is not a gzip file"));
        Assert.Equal(0, _w.CountStep("Main.FinishHotUpdate"));
        // Three seconds of client time exceed the one-second pace at which a failed fetch is
        // repeated, so a hidden retry would show in the count.
        Runtime.Advance(3);
        Assert.Equal(1, _w.Served().Count(p => p == listPath)); // no silent loop behind the alert

        GameVersion.CheckUpdate(); // what the alert's "重新登录" runs
        _w.UntilStep("Main.FinishHotUpdate");
        Assert.Equal(2, _w.Served().Count(p => p == listPath));
        Assert.Equal("1.0.1", _w.DataText("version.txt"));
    }

    [Fact]
    public void A_pre_hot_update_stages_in_the_background_and_a_later_check_moves_it_into_place()
    {
        PublishPatch();
        var servedBytes = _w.ServeListAsGzip("1.0.1", _w.ServedList("1.0.1"));
        // PreHotUpdate keeps the client on 1.0.0 and in the game while 1.0.1 is downloaded into
        // the PreHotUpdate folder.
        _w.Gate("{\"default\": {\"updateType\": \"PreHotUpdate\", \"target\": \"1.0.1\"}}");

        var main = _w.StartClient();
        _w.UntilStep("Main.GotoGame");
        _w.UntilFunnel(Funnel(LossReason.pre_hot_update_resource_update_end));
        // Read now, because the later move removes the PreHotUpdate folder; the text is compared
        // with the installed file at the end.
        var staged = File.ReadAllText(_w.DataFile("PreHotUpdate/patch/notes.txt"));
        Assert.False(File.Exists(_w.DataFile("patch/notes.txt")));
        Assert.Equal("1.0.0", _w.DataText("version.txt"));

        // The next check finds everything staged and moves it into place; the check after that restart is current.
        main.Restart();
        _w.UntilFunnel(Funnel(LossReason.transfer_pre_hotupdate_resource_file_begin));
        // Changed only once the transfer has begun, when the running check already has its
        // PreHotUpdate answer. The new setting is for the check after the restart, which then
        // finds 1.0.1 current.
        _w.Gate("{\"default\": {\"updateType\": \"auto\"}}");
        _w.UntilFunnel(Funnel(LossReason.transfer_pre_hotupdate_resource_file_end));
        _w.UntilStep("Main.FinishHotUpdate");

        Assert.Equal(staged, _w.DataText("patch/notes.txt"));
        Assert.False(Directory.Exists(_w.DataFile("PreHotUpdate")));
        Assert.Equal("1.0.1", _w.DataText("version.txt"));
        Assert.Equal(servedBytes, File.ReadAllBytes(_w.DataFile(Bundles + "version_list"))); // stored as fetched
        // The first entry into the game came before Restart, so the second one is awaited.
        _w.UntilStep("Main.GotoGame", 2);
        Assert.Equal(UpdateType.NoUpdate, GameVersion.UpdateType);
    }

    /// <summary>
    /// With null the gate keeps failing and the alert must come; with 3 the last retry succeeds and
    /// the game is entered.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    public void Gate_failures_are_retried_three_times_a_second_apart_then_alerted(int? failures)
    {
        _w.Server.AddFaults(new FaultRule { Path = "/auth/checkupdate", Status = 503, Times = failures });

        _w.StartClient();
        var checks = new List<double>();
        Until(() =>
        {
            if (_w.CountStep("GameVersion.CheckUpdate") > checks.Count) checks.Add(Time.timeAsDouble);
            return _w.CountStepPrefix("HULoading.AlertLoginFailed") > 0 || _w.CountStep("Main.GotoGame") > 0;
        }, "the login-failed alert or the game");

        // One first check and three retries, in both cases: the fourth either brings the alert or
        // gets a proper answer.
        Assert.Equal(4, checks.Count);
        for (int i = 1; i < checks.Count; i++) Assert.True(checks[i] - checks[i - 1] >= 1.0, $"retry {i} after {checks[i] - checks[i - 1]} s");
        // The counter is back at zero after either outcome, so a later check has its full number
        // of retries.
        Assert.Equal(0, GameVersion.retryCount);
        if (failures == null)
        {
            Assert.Contains(_w.Steps(), e => e.StartsWith("HULoading.AlertLoginFailed", StringComparison.Ordinal) && e.Contains("http error: 503"));
            Assert.Equal(0, _w.CountStep("Main.GotoGame"));
            // Time for about three more retries passes, yet the request count stays at four: after
            // the alert the client waits.
            Runtime.Advance(3);
            Assert.Equal(4, _w.Served().Count(p => p == "/auth/checkupdate"));
        }
        else
        {
            Assert.Equal(0, _w.CountStepPrefix("HULoading.AlertLoginFailed"));
        }
    }

    [Fact]
    public void Unsafe_names_in_a_version_list_are_skipped()
    {
        PublishPatch();
        // In turn: a climb to the parent, a rooted path, a drive letter, a backslash, and a climb
        // hidden behind a folder.
        var evil = new[] { "../escaped.txt", "/tmp/absolute.txt", "C:/drive.txt", "sub\\back.txt", "patch/../../up.txt" };
        // Digest and size are well formed, so the name alone is the reason for skipping an entry.
        var list = _w.ServedList("1.0.1") + string.Concat(evil.Select(n => $"{n}={Md5Text("x")}=1\n"));
        _w.ServeList("1.0.1", list);
        var logs = LogTap.During(() =>
        {
            _w.StartClient();
            _w.UntilStep("Main.FinishHotUpdate");
        });

        Assert.DoesNotContain(_w.Served(), p => p.Contains("escaped") || p.Contains("absolute") || p.Contains("drive") || p.Contains("back") || p.Contains("up.txt"));
        // The data directory lies directly under Root, so both climbing names would have landed
        // here.
        Assert.False(File.Exists(Path.Combine(_w.Root, "escaped.txt")));
        Assert.False(File.Exists(Path.Combine(_w.Root, "up.txt")));
        foreach (var n in evil) Assert.Contains(logs, l => l.Contains("[Unsafe Path]") && l.Contains(n));
        // The bad entries are logged and passed over; the rest of the update still completes.
        Assert.Equal("1.0.1", _w.DataText("version.txt"));
    }
}
