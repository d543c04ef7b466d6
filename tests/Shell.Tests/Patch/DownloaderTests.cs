/*
 * Covers the download queue, the rules for target paths and single transfers with their digest
 * check. PatchWorld supplies a temporary data directory and package for each test. Queue tests
 * step the enumerator from Start by hand or to its end, while transfer tests run it as a coroutine
 * on a Host component against a local server that holds its answers until they are released.
 * Because real sockets are involved there, those tests step frames until a condition holds, with a
 * deadline in wall-clock time.
 */
using Corvane.Patch;
using Corvane.Resources;
using Corvane.Sdk;
using Engine.Core;
using Corvane.Formats;
using TestKit;

namespace Shell.Tests.Patch;

[Collection("Engine")]
public sealed class DownloaderTests : IDisposable
{
    private readonly PatchWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// An empty component whose only use is to give coroutines an object to run on.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// The digest is that of the name itself, since the test server answers a request with the last
    /// part of its path. The default size of 1 is only a figure for the totals.
    /// </summary>
    private static FileVersion File(string name, int priority = 0, long size = 1) =>
        new(name, PatchWorld.Md5(name), size) { Priority = priority, Url = "http://127.0.0.1:9/" + name };

    [Fact]
    public void A_finite_run_over_no_files_ends_after_its_set_up()
    {
        var d = new Downloader(5, Array.Empty<FileVersion>(), null, "");
        // RunToEnd gives the number of frames waited, so 0 means an empty list ends without
        // costing a frame.
        Assert.Equal(0, PatchWorld.RunToEnd(d.Start(false)));
        Assert.Equal((0, 0), (d.TotalCount, d.FinishedCount));
    }

    [Fact]
    public void Adding_a_file_with_a_priority_sorts_the_queue_and_priority_zero_appends()
    {
        var d = new Downloader(5, "");
        // These two go straight into the list, past AddTask, so they are neither sorted nor
        // counted. That 5 still stands before 1 afterwards shows that adding a file of priority
        // zero does not sort.
        foreach (var p in new[] { 5, 1 }) d.Files.Add(File("p" + p, p));
        d.AddTask(File("zero"));
        Assert.Equal(new[] { "p5", "p1", "zero" }, d.Files.Select(f => f.Name));

        // Replacing the list leaves the counters alone. The new file of priority 3 lands between 2
        // and 4, in ascending order.
        d.Files = new[] { 0, 1, 2, 4, 5 }.Select(p => File("p" + p, p)).ToList();
        d.AddTask(File("p3", 3));
        Assert.Equal(new[] { "p0", "p1", "p2", "p3", "p4", "p5" }, d.Files.Select(f => f.Name));
        // Two calls of AddTask give 2, whatever the eight files put in the list directly.
        Assert.Equal(2, d.TotalCount);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 12)] // all handed to the transfer slots at once; five of them transfer
    public void Transfers_started_per_frame_follow_the_setting(int perFrame, int startedInTheFirstFrame)
    {
        var files = Enumerable.Range(0, 12).Select(i => File("f" + i)).ToArray();
        var d = new Downloader(5, files, null, "") { Host = new GameObject("host").AddComponent<Host>(), StartsPerFrame = perFrame };

        var run = d.Start(false);
        // One MoveNext runs the set-up and the first frame's starts, up to the first yield. No
        // engine frame passes, so nothing can finish in between.
        run.MoveNext();

        // Files handed over leave the queue at once and count as downloading, even those still
        // waiting for a slot. With a setting of 0 that is 12 downloading and none queued.
        Assert.Equal(startedInTheFirstFrame, d.downloading);
        Assert.Equal(12 - startedInTheFirstFrame, d.Files.Count);
    }

    [Fact]
    public void With_the_start_rule_lifted_a_freed_slot_takes_the_next_file_between_frames()
    {
        using var server = new TestKit.HeldServer();
        // Name, digest and size all agree with what the server sends, so every transfer can
        // succeed at the first try.
        var files = Enumerable.Range(0, 12).Select(i => new FileVersion("f" + i, PatchWorld.Md5("f" + i), ("f" + i).Length) { Url = server.Url + "/f" + i }).ToArray();
        var host = new GameObject("host").AddComponent<Host>();
        var d = new Downloader(5, files, null, "lifted") { Host = host, StartsPerFrame = 0 };
        var run = host.StartCoroutine(d.Start(false));
        Runtime.Step();

        server.WaitArrived(5);
        // Waits until the number of requests has stopped changing; a sixth request would show that
        // the limit of five slots is not kept.
        Assert.Equal(5, Wait.Quiet(() => server.Arrived.Length, "the requests while five slots are busy"));

        // No frame runs here: the two freed slots are taken by the next files in the list's order.
        server.Release(2);
        server.WaitArrived(7);
        // Five connect side by side, so only each group's members are certain, not their order.
        Assert.Equal(new[] { "/f0", "/f1", "/f2", "/f3", "/f4" }, server.Arrived.Take(5).Order());
        Assert.Equal(new[] { "/f5", "/f6" }, server.Arrived.Skip(5).Order());

        // Two were released before, so these ten cover the remainder of the twelve requests.
        server.Release(10);
        Runtime.StepUntil(() => run.IsDone, 20, "the lifted download to end", wallDeadline: true);
        // The peak is the highest number of requests open together, so it proves the limit for the
        // whole run and not just at its start.
        Assert.Equal(5, server.Peak);
        Assert.Equal((12, 12), (d.TotalCount, d.FinishedCount));
        foreach (var f in files) Assert.Equal(f.Name, System.IO.File.ReadAllText(Path.Combine(_w.Data, "lifted", f.Name)));
    }

    [Theory]
    [InlineData("downloadStartsPerFrame=0", 0)]
    [InlineData("downloadStartsPerFrame=4", 4)]
    [InlineData("gm=1", 1)]
    [InlineData("downloadStartsPerFrame=x", 1)]
    public void The_start_rule_is_a_build_parameter(string otherParam, int expected)
    {
        _w.WritePackage("otherParam.txt", otherParam);
        // The parameters have to be loaded before the downloader is built, since the value is read
        // from a fresh instance.
        InitSdk.LoadBuildOtherParam();
        Assert.Equal(expected, new Downloader(5, "").StartsPerFrame);
    }

    [Fact]
    public void Files_added_before_the_start_are_counted_twice_in_the_total_size()
    {
        var d = new Downloader(5, "") { Host = new GameObject("host").AddComponent<Host>() };
        // The unsafe name keeps the run from opening a connection; only its size of 10 matters
        // here.
        d.AddTask(File("../outside", size: 10));
        Assert.Equal(10, d.TotalSize);

        var run = d.Start(false);
        run.MoveNext();
        // AddTask has already added 10, and the set-up of Start adds the sizes of the queued files
        // again: 10 + 10 = 20. Progress shown from TotalSize has to allow for this.
        Assert.Equal(20, d.TotalSize);
    }

    [Theory]
    [InlineData("", "Bundles/Linux/ui", "Bundles/Linux/ui")]
    [InlineData("PreReleaseUpdate", "Bundles/Linux/ui", "PreReleaseUpdate/Bundles/Linux/ui")]
    [InlineData("", "../outside", null)]
    [InlineData("", "/etc/passwd", null)]
    [InlineData("..", "x", null)]
    [InlineData("PreHotUpdate", "a/../../x", null)]
    public void Targets_stay_inside_the_data_directory(string prefix, string name, string expected)
    {
        var target = new Downloader(1, prefix).TargetPath(File(name));
        // A refused name is reported as null, not by an exception, so callers must test the path
        // before they write to it.
        Assert.Equal(expected == null ? null : KResourceModule.DocumentPath + expected, target);
    }

    [Fact]
    public void A_file_with_an_unsafe_name_is_never_fetched_nor_retried()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var d = new Downloader(5, new[] { File("../outside") }, null, "") { Host = host };
        var run = host.StartCoroutine(d.Start(false));

        // Three seconds of frames give a retry time to show itself. The run must end although one
        // file was not finished, or an update would hang on a bad name.
        Runtime.Advance(3);

        Assert.True(run.IsDone);
        Assert.Equal((1, 0, 0), (d.TotalCount, d.FinishedCount, d.downloading));
        Assert.False(System.IO.File.Exists(Path.Combine(_w.Root, "outside")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Check_file_compares_digests_in_any_letter_case(bool upper)
    {
        var path = _w.WriteData("a/b.txt", "content");
        var md5 = PatchWorld.Md5("content");
        Assert.True(DownloadTask.CheckFile(path, upper ? md5.ToUpperInvariant() : md5));
        Assert.False(DownloadTask.CheckFile(path, PatchWorld.Md5("other")));
        // A missing file counts as a mismatch and does not throw, so callers need no check for
        // existence first.
        Assert.False(DownloadTask.CheckFile(path + ".missing", md5));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_transfer_becomes_its_target_only_when_its_digest_matches(bool matches, bool holdBack)
    {
        using var server = new TestKit.HeldServer(); // "/f.bin" is answered with the text "f.bin"
        // An older copy is in place beforehand, so the test can see whether a failed or held-back
        // transfer touches it.
        var target = _w.WriteData("f.bin", "old");
        var task = new DownloadTask
        {
            RemoteFile = new FileVersion("f.bin", PatchWorld.Md5(matches ? "f.bin" : "something else"), 5) { Url = server.Url + "/f.bin" },
            WriteTo = target,
            HoldBack = holdBack,
        };
        var run = new GameObject("host").AddComponent<Host>().StartCoroutine(task.Start(null));

        server.Release(1);
        Runtime.StepUntil(() => run.IsDone, 20, "the transfer to end", wallDeadline: true);

        Assert.Equal(matches, task.Success);
        Assert.Equal(matches && !holdBack ? "f.bin" : "old", System.IO.File.ReadAllText(target));
        // The staged copy remains only for a verified transfer that is held back. After a mismatch
        // it is gone, and after a normal success it has become the target.
        Assert.Equal(matches && holdBack, System.IO.File.Exists(task.StagingPath));
    }

    [Fact]
    public void A_file_whose_digest_does_not_match_is_fetched_again_in_each_pass_and_never_placed()
    {
        using var server = new TestKit.HeldServer();
        // The digest belongs to other text than the server sends, so each fetch of this file
        // completes and then fails its check.
        var bad = new FileVersion("bad", PatchWorld.Md5("not what is served"), 3) { Url = server.Url + "/bad" };
        var good = new FileVersion("good", PatchWorld.Md5("good"), 4) { Url = server.Url + "/good" };
        var host = new GameObject("host").AddComponent<Host>();
        var d = new Downloader(2, new[] { bad, good }, null, "") { Host = host };
        var run = host.StartCoroutine(d.Start(false));

        // A run that ends has taken the bad file: that is the fault, seen at once rather than as a time-out.
        Runtime.StepUntil(() =>
        {
            server.ReleaseHeld();
            return run.IsDone || server.Arrived.Count(p => p == "/bad") >= 3;
        }, 20, "three passes over the bad file", wallDeadline: true);

        Assert.False(run.IsDone);
        // Success in the first pass takes a file off the work for good, even though the run as a
        // whole goes on.
        Assert.Equal(1, server.Arrived.Count(p => p == "/good")); // later passes are over the failed file alone
        Assert.False(System.IO.File.Exists(Path.Combine(_w.Data, "bad")));
        Assert.Equal("good", System.IO.File.ReadAllText(Path.Combine(_w.Data, "good")));
        // The run is still retrying at this point; destroying its host ends it before the server
        // and the data directory are disposed.
        EngineObject.Destroy(host.gameObject);
    }

    [Fact]
    public void Write_file_creates_folders_and_reports_a_digest_mismatch()
    {
        var target = Path.Combine(_w.Data, "deep", "er", "f.bin");
        Assert.True(DownloadTask.WriteFile(target, "abc"u8.ToArray(), PatchWorld.Md5("abc")));
        Assert.Equal("abc", System.IO.File.ReadAllText(target));
        // Same length as the text the digest was made from, so only the digest can tell the two
        // apart.
        Assert.False(DownloadTask.WriteFile(target, "abd"u8.ToArray(), PatchWorld.Md5("abc")));
    }
}
