/*
 * Runs a version list fetch against two roots, a closed port and then a live server, to check that
 * the list takes its address from its source and calls the source's second callback when a fetch
 * fails.
 */
using Shell.Tests.Funnel;
using Corvane.Patch;
using Corvane.Startup;

namespace Shell.Tests.Patch;

[Collection("Engine")]
public sealed class UpdateSourceTests
{
    [Fact]
    public async Task The_list_comes_from_the_source_it_was_given_and_a_failed_fetch_moves_it_to_the_next_server()
    {
        await using var w = new GateWorld();
        var server = await w.StartGate();
        var list = Path.Combine(w.ContentDir, "1.0.1", FileVersionList.versionListPath());
        Directory.CreateDirectory(Path.GetDirectoryName(list)!);
        File.WriteAllBytes(list, FileVersionList.Compress("a.txt=" + PatchWorld.Md5("a") + "=1\n"));
        // No gate configuration at all: the addresses are the source's.
        string[] roots = { "http://127.0.0.1:" + GateWorld.ClosedPort() + "/1.0.1", server.HttpUrl + "/1.0.1" };
        // Shared by both lambdas: it picks the root in use, and a step to the next server raises
        // it, so ending at 1 proves a single move.
        int at = 0;
        var fetch = new FileVersionList("", false, new UpdateSource("1.0.1", () => roots[at], () => at++));

        GateWorld.Run(w.Main(), fetch.syncRemote());

        Assert.Equal(1, at);
        Assert.Equal(roots[1] + "/a.txt", fetch.Remote["a.txt"].Url);
        Assert.Equal(File.ReadAllBytes(list), fetch.RemoteVersionListBytes);
    }
}
