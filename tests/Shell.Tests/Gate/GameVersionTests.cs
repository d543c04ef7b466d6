/*
 * Checks GameVersion: which local version wins at start, which host serves a version, how download
 * progress becomes funnel milestones, and how a gate's answer is taken over or refused.
 * GameVersion and InitSdk keep their state in static members, so every test works in a new
 * PatchWorld and sets the fields it depends on. The constructor writes the stage, configuration
 * and version list first, because the addresses are built from them and applyAnswer creates a
 * downloader that reads the list. Addresses are compared as text.
 */
using Shell.Tests.Patch;
using Version = Corvane.Patch.Version;
using Corvane.Gate;
using Corvane.Patch;
using Corvane.Resources;
using Corvane.Sdk;
using Corvane.Utilities;
using Corvane.Update;

namespace Shell.Tests.Gate;

[Collection("Engine")]
public sealed class GameVersionTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, which already writes into its package folder.
    /// </summary>
    private readonly PatchWorld _w = new();

    public GameVersionTests()
    {
        // Selects the "production" object in config.json. WindowsHotupdateUrl stands outside it,
        // which is why the stage name appears in the Windows address expected below.
        _w.WritePackage("stage", "production");
        _w.WritePackage("config.json", """
            {"WindowsHotupdateUrl": "http://127.0.0.1:9/win", "production": {"Gate": "http://127.0.0.1:9", "Hotupdate": "http://127.0.0.1:9/cdn",
             "WhiteHotupdate": "http://127.0.0.1:9/white", "ExamineHotUpdate": "http://127.0.0.1:9/examine", "ExamineGate": "http://127.0.0.1:9"}}
            """);
        // The package's own version list (empty), which each gate answer's pre-release downloader reads.
        var list = Path.Combine(_w.Package, "Bundles", KResourceModule.PlatformName_Linux, "version_list");
        Directory.CreateDirectory(Path.GetDirectoryName(list)!);
        // The list is stored zipped, so an empty one is the zip of an empty string and not a file
        // of zero bytes.
        File.WriteAllBytes(list, Corvane.Utilities.Util.Zip(""));
    }

    public void Dispose()
    {
        _w.Dispose();
    }

    /// <summary>
    /// Only the third number is compared, and as a number: 12 beats 9. In row two the package's 7
    /// beats 5 although 1.0 is older than 1.1. On a tie, 3 against 3, the installed version stays.
    /// </summary>
    [Theory]
    [InlineData("1.0.9", "1.0.12", "1.0.12")]
    [InlineData("1.1.5", "1.0.7", "1.0.7")]
    [InlineData("1.0.12", "1.0.9", "1.0.12")]
    [InlineData("2.0.3", "1.9.3", "2.0.3")]
    public void Only_the_fix_numbers_decide_whether_the_package_version_wins(string installed, string package, string expected)
    {
        GameVersion.LocalVersion = new Version(installed);
        GameVersion.InAppVersion = new Version(package);
        GameVersion.initVars();
        Assert.Equal(expected, GameVersion.LocalVersion.String);
        Assert.Equal(expected, InitSdk.LocalVersion);
        // PkgVersion reports the package's version even when the installed one wins.
        Assert.Equal(package, InitSdk.PkgVersion);
    }

    /// <summary>
    /// The rows fix the precedence: the Windows flag beats both others, and the review flag beats
    /// the white list when both are set.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "http://127.0.0.1:9/cdn/1.0.4")]
    [InlineData(false, true, false, "http://127.0.0.1:9/white/1.0.4")]
    [InlineData(false, true, true, "http://127.0.0.1:9/examine/1.0.4")]
    [InlineData(true, true, true, "http://127.0.0.1:9/win/production/1.0.4")]
    public void The_version_host_follows_platform_review_flag_and_white_list(bool windows, bool white, bool review, string expected)
    {
        GameVersion._isWindowsOrEditor = windows;
        GameVersion.IsWhiteDevice = white;
        InitSdk.twExamineEnir = review;
        GameVersion.RemoteVersion = new Version("1.0.4");

        Assert.Equal(expected, GameVersion.VersionHostUrl());
        // The platform folder stays Linux even in the row with the Windows flag, which changes
        // only the host part.
        Assert.Equal(expected + "/Bundles/Linux/version_list", GameVersion.VersionListUrl());
    }

    [Fact]
    public void Progress_that_jumps_reports_each_milestone_once_in_order()
    {
        var d = new Downloader(5, "") { TotalSize = 100 };
        // 20 of 100 lies below the first milestone. The jump to 95 passes 30, 60 and 90 in one
        // call, and the repeated call at 95 must add nothing.
        d.FinishedSize = 20;
        GameVersion.onDownloadProgress(d);
        d.FinishedSize = 95;
        GameVersion.onDownloadProgress(d);
        GameVersion.onDownloadProgress(d);

        // The loading screen reports its own tenths under the same keys; 30 and 60 come only from the milestones.
        var trace = _w.Lines.Funnel().ToList();
        // IndexOf gives -1 for a missing entry, so the rising chain that starts at 0 or more also
        // proves that all three are present.
        int At(string p) => trace.IndexOf("custom_loss resource_update_" + p + " 1");
        Assert.True(At("30per") >= 0 && At("30per") < At("60per") && At("60per") < At("90per"));
        Assert.Equal(1, trace.Count(e => e.EndsWith("resource_update_30per 1")));
        Assert.Equal(1, trace.Count(e => e.EndsWith("resource_update_60per 1")));
    }

    [Fact]
    public void A_full_answer_is_taken_over()
    {
        var e = GameVersion.applyAnswer("""
            {"isWhiteDevice": "false", "updateType": "3", "target": "1.0.5", "server": "s2", "enterQueue": "1",
             "preDownload": "1.1.0", "country": "TH"}
            """);

        // An empty string means success; a refused answer returns a message instead.
        Assert.Equal("", e);
        Assert.Equal((UpdateType.HotUpdate, "1.0.5", "s2", 1, "1.1.0", "TH"),
            (GameVersion.UpdateType, GameVersion.RemoteVersion.String, GameVersion.FormalServer, GameVersion.NeedEnterQueue,
             GameVersion.PreReleaseVersion.String, GameVersion.Country));
        Assert.Equal("TH", GateConfig.GetCountry());
        Assert.Equal("1.1.0", GameVersion.PreDownloader.RemoteVersion.String);
        // The pre-release list has its version in the folder and again as a suffix, unlike the
        // list of the current version.
        Assert.Equal("http://127.0.0.1:9/cdn/1.1.0/Bundles/Linux/version_list.1.1.0", GameVersion.PreDownloader.VersionListUrl());
    }

    [Fact]
    public void What_an_answer_hands_on_keeps_its_addresses_when_the_next_check_clears_the_fields()
    {
        Assert.Equal("", GameVersion.applyAnswer("""
            {"isWhiteDevice": "true", "updateType": "3", "target": "1.0.5", "preDownload": "1.1.0"}
            """));
        // Taken before initVars, which clears the static fields. These objects must hold their own
        // values: an address worked out from the cleared white flag would start with /cdn instead
        // of /white.
        var answer = GameVersion.Answer;
        var hot = GameVersion.AnswerSource();
        var pre = GameVersion.PreDownloader;

        GameVersion.initVars();

        Assert.Null(GameVersion.RemoteVersion);
        Assert.False(GameVersion.IsWhiteDevice);
        Assert.True(answer.IsWhiteDevice);
        Assert.Equal(("1.0.5", "http://127.0.0.1:9/white/1.0.5"), (hot.Version, hot.HostUrl));
        Assert.Equal("http://127.0.0.1:9/white/1.1.0/Bundles/Linux/version_list.1.1.0", pre.VersionListUrl());
    }

    [Fact]
    public void Optional_fields_default_and_a_white_device_never_queues()
    {
        // The empty updateType counts as no update, the absent server becomes "formal" and the
        // absent preDownload a zero version. enterQueue asks for 1 but ends as 0 because the
        // device is white.
        Assert.Equal("", GameVersion.applyAnswer("""{"isWhiteDevice": "true", "updateType": "", "target": "1.0.0", "enterQueue": "1"}"""));

        Assert.True(GameVersion.IsWhiteDevice);
        Assert.Equal(UpdateType.NoUpdate, GameVersion.UpdateType);
        Assert.Equal("formal", GameVersion.FormalServer);
        Assert.Equal(0, GameVersion.NeedEnterQueue);
        Assert.True(GameVersion.PreReleaseVersion.isZero());
    }

    /// <summary>
    /// Covers text that is no JSON object, a missing, malformed or wrongly typed target, a repeated
    /// key, and an updateType that is no number or exceeds the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"isWhiteDevice": "false", "updateType": "3"}""")]
    [InlineData("""{"isWhiteDevice": "false", "updateType": "three", "target": "1.0.1"}""")]
    [InlineData("""{"isWhiteDevice": "false", "updateType": "3", "target": "1.x.1"}""")]
    [InlineData("""{"isWhiteDevice": "false", "updateType": "3", "target": {"v": 1}}""")]
    [InlineData("""{"isWhiteDevice": "false", "updateType": "3", "updateType": "0", "target": "1.0.1"}""")]
    [InlineData("""{"isWhiteDevice": "false", "updateType": "99999999999", "target": "1.0.1"}""")]
    [InlineData("")]
    public void An_answer_that_cannot_be_used_counts_as_a_failed_request(string body)
    {
        // Several rows hold a valid "3" beside a bad target. Starting from NoUpdate shows that
        // nothing is stored until the whole answer has passed.
        GameVersion.UpdateType = UpdateType.NoUpdate;
        Assert.StartsWith("invalid gate answer", GameVersion.applyAnswer(body));
        Assert.Equal(UpdateType.NoUpdate, GameVersion.UpdateType);
        Assert.Null(GameVersion.RemoteVersion);
    }
}
