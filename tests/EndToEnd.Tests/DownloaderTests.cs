/*
 * Runs Downloader coroutines against a dev server started inside the test process and checks what
 * arrives on disk. InitializeAsync resets the engine runtime, points its data path into a
 * temporary folder and starts the server over a content folder beside it. Each test builds its
 * file entries with Served, starts a Downloader on the shared host behaviour, and lets Until wait
 * for a condition on the downloader's counters or the server's request log.
 */
using DevServer;
using static EndToEnd.Tests.UpdateWorld;
using Corvane.Patch;
using Engine.Core;
using Corvane.Formats;

namespace EndToEnd.Tests;

/// <summary>The downloader against the dev server's content: parallelism, start pacing, retries, the daemon.</summary>
[Collection("Engine")]
public sealed class DownloaderTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("e2e-dl-").FullName;
    private RunningServer _server;
    private Behaviour _host;

    /// <summary>
    /// An empty concrete behaviour, needed only because coroutines have to be started on a
    /// component.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private string Content => Path.Combine(_root, "content");
    private string Data => Path.Combine(_root, "data");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Data);
        // The runtime is reset before the host is created, so the host belongs to the fresh
        // runtime.
        Runtime.Reset(new ManualClock());
        Application.persistentDataPath = Data;
        _host = new GameObject("host").AddComponent<Host>();
        _server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = Content, HttpPort = 0, EventsPath = Path.Combine(_root, "events.db") });
    }

    public async Task DisposeAsync()
    {
        Runtime.Reset(new ManualClock());
        Application.ResetPaths();
        await _server.DisposeAsync();
        // Only an IOException is swallowed: a folder still in use must not fail a test that
        // passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>A served file of <paramref name="size"/> bytes; not written to the server when <paramref name="serve"/> is false.</summary>
    private FileVersion Served(string name, int size, bool serve = true)
    {
        var bytes = new byte[size];
        // String hash codes differ from one process to the next, so the bytes do too; digests are
        // therefore computed here and never written as constants.
        new Random(name.GetHashCode()).NextBytes(bytes);
        if (serve)
        {
            var path = Path.Combine(Content, "files", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        // The digest and size describe the bytes even when they were not written, so an unserved
        // entry looks valid and fails only when it is requested.
        return new FileVersion(name, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), size) { Url = _server.HttpUrl + "/files/" + name };
    }

    [Fact]
    public void At_most_five_transfers_run_and_at_most_one_starts_per_frame()
    {
        var files = Enumerable.Range(0, 12).Select(i => Served("f" + i, 10_000)).ToArray();
        // The delay keeps transfers open long enough to overlap; with instant answers the limit of
        // five might never be reached.
        _server.AddFaults(new FaultRule { Prefix = "/files/", DelayMs = 300 });
        var d = new Downloader(5, files, null, "dl") { Host = _host };
        var run = _host.StartCoroutine(d.Start(false));

        int started = 0, most = 0;
        bool sixthWaited = true;
        Until(() =>
        {
            // Files still waiting are in d.Files, so the rest have been started: with 9 of 12
            // waiting, 3 have.
            int now = 12 - d.Files.Count;
            Assert.True(now - started <= 1, $"{now - started} transfers started in one frame");
            // Looks only at the step from five to six started, when a finished transfer must
            // already have freed a slot. The &= keeps a single failure from being overwritten
            // later.
            if (now == 6 && started == 5) sixthWaited &= d.FinishedCount >= 1;
            started = now;
            most = Math.Max(most, d.downloading);
            return run.IsDone;
        }, "the download to end");

        // Equality checks both sides: the limit is reached and not exceeded.
        Assert.Equal(5, most);
        Assert.True(sixthWaited, "the sixth transfer started before any had finished");
        Assert.Equal((12, 12), (d.TotalCount, d.FinishedCount));
        foreach (var f in files) Assert.Equal(f.MD5, Md5(Path.Combine(Data, "dl", f.Name)));
    }

    [Fact]
    public void A_failed_file_gives_its_bytes_back_and_is_tried_again_in_the_next_pass()
    {
        var good = new[] { Served("a", 30_000), Served("b", 20_000) };
        var missing = Served("missing", 50_000, serve: false);
        _server.AddFaults(new FaultRule { Path = "/files/missing", DelayMs = 300 });
        var d = new Downloader(5, good.Append(missing).ToArray(), null, "") { Host = _host };
        var done = new List<string>();
        d.OnFileDowloaded(done.Add);
        _host.StartCoroutine(d.Start(false));

        // Between two passes: the missing file's bytes, counted while it ran, have been taken back.
        Until(() => d.FinishedCount == 2 && d.downloading == 0 && d.Files.Count == 0 && done.Count == 2, "d.FinishedCount == 2 && d.downloading == 0 && d.Files.Count == 0 && done.Count == 2");
        // 30,000 + 20,000 for the two good files; the missing file's 50,000 count in the total
        // only.
        Assert.Equal(50_000, d.FinishedSize);
        Assert.Equal(100_000, d.TotalSize);

        Until(() => _server.Requests.Count(r => r.Path == "/files/missing") >= 2, "_server.Requests.Count(r => r.Path == \"/files/missing\") >= 2");
        Assert.Equal(new[] { "a", "b" }, done.OrderBy(n => n));
        // Only a lower bound is checked, because the number of passes begun by now is not fixed.
        Assert.True(d.TotalSize > 100_000, "the next pass counts the failed file anew");
    }

    [Fact]
    public void A_daemon_picks_up_added_files_and_never_ends()
    {
        var d = new Downloader(2, "daemon") { Host = _host };
        var run = _host.StartCoroutine(d.Start(true));
        // Lets the daemon run with an empty list first, so the file is added to a loop already
        // under way.
        Runtime.Advance(2);
        var f = Served("late", 1000);
        var progress = new List<float>();
        d.OnFileProgress((name, fraction) => progress.Add(fraction));
        d.AddTask(f);

        Until(() => d.FinishedCount == 1, "d.FinishedCount == 1");
        Assert.Equal(f.MD5, Md5(Path.Combine(Data, "daemon", "late")));
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Time passes again with nothing left to fetch; the coroutine must still be running,
        // unlike one started with Start(false).
        Runtime.Advance(3);
        Assert.False(run.IsDone);
    }
}
