using Corvane.Formats;
using Corvane.Resources;
using Corvane.Utilities;
using Engine.Content;
using Engine.Core;

namespace Shell.Tests.Resources;

/// <summary>The client process (<see cref="TestKit.ShellProcess"/>) with an authoring folder beside its package and data folders.</summary>
public sealed class ResFixture : IDisposable
{
    private readonly TestKit.ShellProcess _process;
    public string Root => _process.Root;
    public string Package => _process.PackageDir;
    public string Data => _process.DataDir;
    public readonly string Game;

    public ResFixture(bool editor = false)
    {
        _process = new TestKit.ShellProcess("resmgr", editor);
        Game = Path.Combine(Root, "game");
        Directory.CreateDirectory(Path.Combine(Game, "Assets", "StreamingAssets"));
        KResourceModule.EditorProjectPath = Game;
        KResourceModule.Instance(false);
    }

    public string Bundles => KResourceModule.BundlesPathRelative;

    public string EditorStreaming => Path.Combine(Game, "Assets", "StreamingAssets");

    public static void Write(string dir, string rel, string text)
    {
        var p = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p));
        File.WriteAllText(p, text);
    }

    /// <summary>Writes a bundle file under the platform's bundle folder of <paramref name="dir"/>, with its filler bytes.</summary>
    public string WriteBundle(string dir, string relPath, Action<AssetBundleWriter> fill)
    {
        var w = new AssetBundleWriter(relPath);
        fill(w);
        var path = Path.Combine(dir, Bundles + relPath);
        w.WriteFile(path, Corvane.Utilities.Util.NameBytes(relPath));
        return path;
    }

    /// <summary>The manifest bundle with the given direct dependencies.</summary>
    public void WriteManifest(string dir, Dictionary<string, string[]> deps) =>
        WriteBundle(dir, KResourceModule.BuildPlatformName, w => w.AddManifest(new AssetBundleManifest(deps)));

    /// <summary>The configuration bundle with one rule: every asset is a bundle of its own, named by its path.</summary>
    public void WriteSingleFileRules(string dir) =>
        WriteBundle(dir, "confs", w => w.AddText("bundle", "[{\"Dir\":\"Assets/BundleResources\",\"Strategy\":2,\"MD5\":false}]"));

    /// <summary>Engine log lines written while <paramref name="action"/> runs (any thread, so other tests' frames cannot hide them).</summary>
    public void Dispose() => _process.Dispose();
}
