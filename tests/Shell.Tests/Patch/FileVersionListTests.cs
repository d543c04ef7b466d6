/*
 * Checks how the server's file list is read and how the files to fetch are chosen from it. A test
 * fills Remote and sometimes InApp by hand, writes local copies through PatchWorld and runs
 * genDownloadList to its end. That fills two lists: NeedDown_loadFiles with what must be
 * transferred, and AllDownloadFiles with what the update has to install. Other tests count the
 * frames the check takes, or feed names to IsSafeName and parse.
 */
using Corvane.Patch;
using Engine.Core;
using Corvane.Formats;
using Corvane.Update;
using Corvane.Sdk;
using TestKit;

namespace Shell.Tests.Patch;

[Collection("Engine")]
public sealed class FileVersionListTests : IDisposable
{
    private readonly PatchWorld _w = new();

    public void Dispose() => _w.Dispose();

    private const string Name = "Bundles/Linux/ui/main";
    /// <summary>
    /// The server's entry asks for the digest of "v2"; a copy holding "v1" therefore stands for a
    /// stale file.
    /// </summary>
    private static readonly string Current = PatchWorld.Md5("v2");
    private static readonly string Old = PatchWorld.Md5("v1");

    // staged: copy under "PreHotUpdate/" (pre mode only); live: copy at the name; packaged: the package list's digest.
    [Theory]
    [InlineData(false, null, "v2", null, false, false, false)]
    [InlineData(false, null, "v2", "v2", true, false, false)] // upper-case digests still match
    [InlineData(false, null, "v1", "v2", false, true, true)] // a stale download is fetched even if the package is current
    [InlineData(false, null, null, "v2", false, false, false)]
    [InlineData(false, null, null, "v1", false, true, true)]
    [InlineData(false, null, null, null, false, true, true)]
    [InlineData(true, "v2", null, null, false, false, true)] // staged already: only copied into place later
    [InlineData(true, "v1", "v2", null, false, true, true)]
    [InlineData(true, null, "v2", null, false, false, false)]
    [InlineData(true, null, "v1", "v2", false, true, true)]
    [InlineData(true, null, null, "v2", false, false, false)]
    [InlineData(true, null, null, null, false, true, true)]
    public void Each_server_entry_is_fetched_only_when_no_copy_has_its_digest(
        bool pre, string staged, string live, string packaged, bool upperCase, bool fetched, bool listed)
    {
        if (staged != null) _w.WriteData("PreHotUpdate/" + Name, staged);
        if (live != null) _w.WriteData(Name, live);
        // In pre mode the list gets the staging folder as its prefix and looks there as well as at
        // the live name.
        var list = pre ? new FileVersionList("PreHotUpdate", true, GameVersion.AnswerSource()) : new FileVersionList("", false, GameVersion.AnswerSource());
        var remote = new FileVersion(Name, upperCase ? Current.ToUpperInvariant() : Current, 2);
        list.Remote[Name] = remote;
        // Just an entry in the package's list, with no file behind it: packaged copies are judged
        // by their listed digest and not by reading them.
        if (packaged != null) list.InApp[Name] = new FileVersion(Name, PatchWorld.Md5(packaged), 2);

        PatchWorld.RunToEnd(list.genDownloadList());

        Assert.Equal(fetched, list.NeedDown_loadFiles.Contains(remote));
        // Listed is the wider set. A file already staged needs no transfer but must still be
        // installed, so it is here and not in the list above.
        Assert.Equal(listed, list.AllDownloadFiles.Contains(remote));
    }

    [Fact]
    public void Checking_waits_a_frame_before_every_fortieth_entry()
    {
        var list = new FileVersionList("", false, GameVersion.AnswerSource());
        for (int i = 0; i < 81; i++) list.Remote["f" + i] = new FileVersion("f" + i, Old, 2);

        // The waits fall before entries 0, 40 and 80, which makes three frames for 81 entries.
        Assert.Equal(3, PatchWorld.RunToEnd(list.genDownloadList()));
        Assert.Equal(81, list.NeedDown_loadFiles.Count);
    }

    [Theory]
    [InlineData("downloadChecksPerFrame=0", 0)]
    [InlineData("downloadChecksPerFrame=100", 100)]
    [InlineData("gm=1", 40)]
    [InlineData("downloadChecksPerFrame=-3", 40)]
    public void The_check_pace_is_a_build_parameter(string otherParam, int expected)
    {
        _w.WritePackage("otherParam.txt", otherParam);
        // Loading has to come first, since the pace is looked up on a list made afterwards.
        Corvane.Sdk.InitSdk.LoadBuildOtherParam();
        Assert.Equal(expected, new FileVersionList("", false, GameVersion.AnswerSource()).ChecksPerFrame);
    }

    [Fact]
    public void Unpaced_the_check_runs_as_far_as_a_frame_allows()
    {
        var list = new FileVersionList("", false, GameVersion.AnswerSource()) { ChecksPerFrame = 0 };
        for (int i = 0; i < 2000; i++) list.Remote["f" + i] = new FileVersion("f" + i, Old, 2);

        // Nothing to digest: a wait after each frame's share of work, none before the first entry.
        Assert.InRange(PatchWorld.RunToEnd(list.genDownloadList()), 0, 25); // paced: 50
        // Going unpaced may change the number of frames but not the outcome: none of the files
        // exists locally, so all 2000 are needed.
        Assert.Equal(2000, list.NeedDown_loadFiles.Count);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(0)]
    public void Digests_computed_ahead_keep_the_order_of_the_list(int perFrame)
    {
        var list = new FileVersionList("", false, GameVersion.AnswerSource()) { ChecksPerFrame = perFrame };
        for (int i = 0; i < 300; i++)
        {
            var name = $"d/f{i:D3}";
            // Every third file holds the stale text, so 100 of the 300 are to be fetched, spread
            // evenly through the list.
            _w.WriteData(name, i % 3 == 0 ? "v1" : "v2");
            list.Remote[name] = new FileVersion(name, Current, 2);
        }

        PatchWorld.RunToEnd(list.genDownloadList());

        // Compares the sequence and not just the set, so a digest that finishes early may not move
        // its file forward.
        Assert.Equal(Enumerable.Range(0, 300).Where(i => i % 3 == 0).Select(i => $"d/f{i:D3}"), list.NeedDown_loadFiles.Select(f => f.Name));
    }

    [Fact]
    public void An_empty_server_list_needs_nothing()
    {
        var list = new FileVersionList("", false, GameVersion.AnswerSource());
        PatchWorld.RunToEnd(list.genDownloadList());
        Assert.Empty(list.NeedDown_loadFiles);
        Assert.Empty(list.AllDownloadFiles);
    }

    [Theory]
    [InlineData("Bundles/Linux/ui/main", true)]
    [InlineData("version.txt", true)]
    [InlineData("a/./b", true)]
    [InlineData(".", false)]             // folders are no files
    [InlineData("./", false)]
    [InlineData("a/", false)]
    [InlineData("a/.", false)]
    [InlineData("a//b", false)]
    [InlineData("x.bin.dlpart", false)]  // the staging name of a download
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a/..", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x", false)]
    [InlineData("c:x", false)]
    [InlineData("a\\b", false)]
    [InlineData("..\\x", false)]
    [InlineData("a\0b", false)]
    [InlineData("", false)]
    public void Names_that_could_leave_the_data_directory_are_unsafe(string name, bool safe) =>
        Assert.Equal(safe, FileVersionList.IsSafeName(name));

    [Fact]
    public void The_list_drops_unsafe_names_with_a_log_line()
    {
        var logs = LogTap.During(() =>
        {
            var map = FileVersionList.parse("http://h/1.0.1", $"ok={Old}=1\n../up={Old}=1\n/abs={Old}=1\n");
            // Bad lines are dropped one by one and do not fail the list, so the valid entry before
            // them survives.
            Assert.Equal(new[] { "ok" }, map.Keys);
        });
        Assert.Contains(logs, l => l.Contains("[Unsafe Path]") && l.Contains("../up"));
        Assert.Contains(logs, l => l.Contains("[Unsafe Path]") && l.Contains("/abs"));
    }
}
