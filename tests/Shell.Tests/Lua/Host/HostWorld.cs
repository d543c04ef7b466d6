using Corvane.LuaBridge;
using Corvane.Formats;
using Corvane.Lua;
using Corvane.Resources;
using Corvane.Utilities;

namespace Shell.Tests.Lua.Host;

/// <summary>
/// The client process (<see cref="TestKit.ShellProcess"/>) over a temporary authoring folder in direct-read mode:
/// scripts are files below "Assets/LuaScripts~".
/// </summary>
internal sealed class HostWorld : IDisposable
{
    private readonly TestKit.ShellProcess _process;
    public string Root => _process.Root;
    public readonly string Game;
    public readonly string Scripts;

    public HostWorld()
    {
        var root = Path.Combine(Path.GetTempPath(), "luahost-game-" + Guid.NewGuid().ToString("N"));
        Game = Path.Combine(root, "game");
        Scripts = Path.Combine(Game, "Assets", "LuaScripts~");
        Directory.CreateDirectory(Scripts);
        _process = new TestKit.ShellProcess("luahost", editor: true, packageDir: Path.Combine(Game, "Assets", "StreamingAssets"));
        KResourceModule.EditorProjectPath = Game;
        KResourceModule.Instance(false);
    }

    public static LuaEnv Env => LuaModule.Instance._luaEnv;

    /// <summary>Writes a script below the scripts folder (path as on disk, e.g. "Net/Network.lua").</summary>
    public void Script(string relPath, string source)
    {
        var path = Path.Combine(Scripts, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    /// <summary>An object template in its own bundle of the authoring folder's streaming assets.</summary>
    public void Template(string path, string json)
    {
        var rules = Path.Combine(Game, "Assets", "BundleResources", "confs", "bundle.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(rules)!);
        File.WriteAllText(rules, "[{\"Dir\":\"Assets/BundleResources\",\"Strategy\":\"SingleFile\",\"MD5\":false}]");
        var writer = new AssetBundleWriter(path).Add(ResMgr.GetAssetName(path), AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(json));
        writer.WriteFile(Path.Combine(Game, "Assets", "StreamingAssets", KResourceModule.BundlesPathRelative + path), Corvane.Utilities.Util.NameBytes(path));
    }

    /// <summary>Runs Lua in the host's state and returns its first result.</summary>
    public static object Lua(string chunk)
    {
        var r = Env.DoString(chunk, "test");
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>A global number of the host's state (0 when unset).</summary>
    public static long Count(string global) => Lua("return " + global + " or 0") is long n ? n : 0;

    public void Dispose()
    {
        _process.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(Game)!, true); } catch (IOException) { }
    }
}
