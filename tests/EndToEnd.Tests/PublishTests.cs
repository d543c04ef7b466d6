/*
 * Publishes edits of the sample game into a temporary content root and checks the resulting
 * version folder, through the world's Publish or the packer's command line. Each test starts its
 * own UpdateWorld, which packs its game as 1.0.0 before the test edits it, and that package is the
 * base for the publish. Order matters within a test, since 1.0.2 depends on what 1.0.1 left in the
 * same content root. The pre-release test also runs a client to show that the folder can be used.
 */
using Corvane.Tools;
using DevServer;
using static EndToEnd.Tests.UpdateWorld;
using Corvane.Funnel;
using Corvane.Patch;
using Engine.Core;

namespace EndToEnd.Tests;

/// <summary>The packer's publish command: what it lays out in a content root, and that the client can use it.</summary>
[Collection("Engine")]
public sealed class PublishTests : IAsyncLifetime
{
    private UpdateWorld _w;

    public async Task InitializeAsync() => _w = await UpdateWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    /// <summary>
    /// Forward slashes and ordinal order make the result comparable with expected names sorted the
    /// same way.
    /// </summary>
    private string[] FilesUnder(string version) =>
        Directory.GetFiles(Path.Combine(_w.Content, version), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(_w.Content, version), f).Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_hot_update_holds_its_list_and_the_files_players_may_lack()
    {
        _w.EditGame("Assets/BundleResources/text/readme.txt", "changed in 1.0.1");
        var first = _w.Publish("1.0.1");
        // Single doubles as a check that the one edited text changed exactly one bundle.
        var readme = first.Published.Single(f => f.Name.StartsWith(Bundles, StringComparison.Ordinal)).Name;
        // The result leaves out the list itself, so the folder holds one file more than is
        // reported here.
        Assert.Equal(new[] { readme, "version.txt" }.OrderBy(n => n, StringComparer.Ordinal), first.Published.Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(new[] { Bundles + "version_list", readme, "version.txt" }.OrderBy(n => n, StringComparer.Ordinal), FilesUnder("1.0.1"));
        // The list names every file of the version, also those left out of the folder.
        Assert.Equal(FileVersionList.parse("", _w.PackageList()).Keys.OrderBy(k => k), FileVersionList.parse("", _w.ServedList("1.0.1")).Keys.OrderBy(k => k));

        // Back to the package's readme: players who took 1.0.1 hold another copy, so 1.0.2 must carry it.
        var package = FileVersionList.parse("", _w.PackageList());
        // The world's own copy was overwritten above, so the first text comes from the source
        // tree.
        File.Copy(Path.Combine(PackerKitGame(), "Assets/BundleResources/text/readme.txt"), Path.Combine(_w.Game, "Assets/BundleResources/text/readme.txt"), true);
        var second = _w.Publish("1.0.2");
        var carried = second.Published.Single(f => f.Name == readme);
        Assert.Equal(package[readme].MD5, carried.MD5);
        Assert.Equal(new[] { "1.0.1", "1.0.2" }, PublishedVersions.Scan(_w.Content).HotUpdate);
    }

    /// <summary>
    /// The compiler fills in this source file's path, so the game folder is found whatever the
    /// working directory is.
    /// </summary>
    private static string PackerKitGame([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "game"));

    [Fact]
    public void A_pre_release_set_is_content_addressed_and_the_client_fetches_it_in_the_background()
    {
        _w.EditGame("Assets/StreamingAssets/patch/next.txt", "arrives early");
        var set = _w.Publish("1.0.2", preRelease: true);
        var listName = Bundles + "version_list.1.0.2";
        // On disk each file has its digest as a suffix (patch/next.txt, a dot, its MD5), while the
        // list has the version.
        Assert.Equal(set.Published.Select(f => f.Name + "." + f.MD5).Append(listName).OrderBy(n => n, StringComparer.Ordinal), FilesUnder("1.0.2"));
        var scan = PublishedVersions.Scan(_w.Content);
        Assert.Equal(new[] { "1.0.2" }, scan.PreRelease);
        Assert.Empty(scan.HotUpdate);

        // NoUpdate lets the client enter the game on 1.0.0 while preDownload names the version to
        // fetch behind it.
        _w.Gate("{\"default\": {\"updateType\": \"NoUpdate\", \"target\": \"1.0.0\", \"preDownload\": \"1.0.2\"}}");
        _w.StartClient();
        _w.UntilStep("Main.GotoGame");
        _w.UntilFunnel(Funnel(LossReason.pre_release_resource_update_end));
        Until(() => File.Exists(_w.DataFile("PreReleaseUpdate/version_list")), "the pre-release list on disk", 10);

        Assert.Equal("arrives early", _w.DataText("PreReleaseUpdate/patch/next.txt"));
        Assert.Equal("1.0.2", _w.DataText("PreReleaseUpdate/version.txt"));
        Assert.False(File.Exists(_w.DataFile("patch/next.txt")));
    }

    /// <summary>
    /// Code 2 answers a version option without a value, no version at all, an unknown option, and a
    /// version of two parts.
    /// </summary>
    [Theory]
    [InlineData(0, "--version", "1.0.3")]
    [InlineData(0, "--version", "1.0.3", "--pre-release")]
    [InlineData(2, "--version")]
    [InlineData(2)]
    [InlineData(2, "--version", "1.0.3", "--bogus")]
    [InlineData(2, "--version", "1.0")]
    public void The_command_line_checks_its_arguments(int code, params string[] options)
    {
        var args = new[] { "publish", _w.Game, _w.Content }.Concat(options).ToArray();
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(code, PackerCli.Run(args, o, e));
        if (code == 0) Assert.Contains("publish:", o.ToString());
        else Assert.StartsWith("error:", e.ToString());
    }
}
