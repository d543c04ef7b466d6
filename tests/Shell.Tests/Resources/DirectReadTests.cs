/*
 * Covers the editor mode in which resources are read straight from the game project's
 * StreamingAssets folder instead of the package and data folders. The fixture starts the process
 * as an editor, and the tests put different contents in each folder, so that the text read back
 * tells which folder was used. One test switches to simulated updates by restarting the session
 * and the resource module, and another finds the project folder through an environment variable.
 */
using System.Text;
using Corvane.Resources;
using Corvane.Session;
using Engine.Content;

namespace Shell.Tests.Resources;

[Collection("Engine")]
public sealed class DirectReadTests : IDisposable
{
    private readonly ResFixture _f = new(editor: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void EditorWithoutSimulationReadsTheAuthoringFolders()
    {
        Assert.True(ResMgr.IsReadDirect());
        Assert.Equal(_f.EditorStreaming.Replace('\\', '/') + "/", KResourceModule.ProductPath);
        ResFixture.Write(_f.EditorStreaming, "stage", "local");
        ResFixture.Write(_f.Package, "stage", "release");
        ResFixture.Write(_f.Data, "stage", "downloaded");
        // Even with downloaded files switched on, the authoring copy is read, so this flag has no
        // say in direct reading.
        KResourceModule.UseDocFiles = true;

        Assert.Equal("local", Encoding.UTF8.GetString(ResMgr.LoadFileBytes("stage", true)));
    }

    [Fact]
    public void BundlesComeFromTheAuthoringFolderWithoutManifestOrReleases()
    {
        _f.WriteBundle(_f.EditorStreaming, "ui/main", w => w.AddText("t", "authored"));
        _f.WriteBundle(_f.Data, "dynamicres/hero", w => w.AddText("t", "downloaded"));
        _f.WriteBundle(_f.EditorStreaming, "dynamicres/hero", w => w.AddText("t", "authored"));
        // A valid manifest lies in the authoring folder, yet PreloadManifest leaves it unread.
        // That is why loading ui/main below does not bring in dynamicres/hero.
        _f.WriteManifest(_f.EditorStreaming, new() { ["ui/main"] = new[] { "dynamicres/hero" } });

        ResMgr.PreloadManifest();
        Assert.Null(ResMgr.mainBundle);

        var ui = ResMgr.Instance.LoadBundleSync("ui/main", false);
        Assert.Equal("authored", ui.LoadAsset<TextAsset>("t").text);
        Assert.False(ResMgr.GetRelPathBundleLoaded("dynamicres/hero")); // no manifest, no dependencies
        var hero = ResMgr.Instance.LoadBundleSync("dynamicres/hero", true);
        Assert.Equal("authored", hero.LoadAsset<TextAsset>("t").text);

        // Releasing changes nothing in this mode: the count stays at 1.
        ResMgr.ReleaseBundle("dynamicres/hero");
        Assert.Equal(1u, ResMgr.bundleRefs["dynamicres/hero"].RefCount);
    }

    [Fact]
    public void SimulatingUpdatesReadsThePackageAsADeviceWould()
    {
        // The fixture has already set the module up for direct reading, so the session is ended
        // before Instance(true) selects simulation.
        ClientSession.EndProcess();
        KResourceModule.Instance(true);
        ResFixture.Write(_f.EditorStreaming, "stage", "local");
        ResFixture.Write(_f.Package, "stage", "release");

        Assert.False(ResMgr.IsReadDirect());
        Assert.True(KResourceModule.GetIsSimulateHot_Update());
        Assert.Equal("release", Encoding.UTF8.GetString(ResMgr.LoadFileBytes("stage", false)));
    }

    [Fact]
    public void GameFolderIsFoundFromTheEnvironment()
    {
        var before = Environment.GetEnvironmentVariable("SHELL_GAME_DIR");
        try
        {
            Environment.SetEnvironmentVariable("SHELL_GAME_DIR", _f.Game);
            // Clearing the remembered path makes the next read look it up again, this time from
            // the environment variable. The variable belongs to the whole process and is restored
            // below.
            KResourceModule.EditorProjectPath = null;
            Assert.Equal(_f.Game.Replace('\\', '/') + "/", KResourceModule.EditorProjectPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("SHELL_GAME_DIR", before);
        }
    }
}
