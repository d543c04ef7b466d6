using Corvane.Diagnostics;
using Corvane.Utilities;
using Engine.Content;

namespace Corvane.Resources;

public partial class ResMgr
{
    /// <summary>Folder of the Lua scripts below the game's authoring folder (direct-read mode).</summary>
    public const string LuaScriptsDir = "Assets/LuaScripts~/";

    /// <summary>Lua scripts travel in the bundles "ldt/" + first segment of their Lua file map entry.</summary>
    public const string LuaBundlePrefix = "ldt/";

    /// <summary>
    /// The bytes of a Lua script by relative path ("net/network.lua"). Direct-read mode reads the authoring
    /// folder (null when missing); otherwise the Lua file map names the bundle and the script is the text asset
    /// named by the MD5 of the lower-cased path. A script that is nowhere logs "Lua not found: " and gives an
    /// empty array.
    /// </summary>
    public static byte[] GetLuaFile(string relPath)
    {
        if (string.IsNullOrEmpty(relPath)) return null;
        if (!KResourceModule.CheckSafe(relPath)) return null;
        if (IsReadDirect()) return ReadAuthoringScript(relPath);

        var key = relPath.ToLowerInvariant();
        if (BundleConfig.LuaFileMap().TryGetValue(key, out var location) && location != null)
        {
            int slash = location.IndexOf('/');
            var group = slash >= 0 ? location.Substring(0, slash) : location;
            var bundle = Instance.LoadBundleSync(LuaBundlePrefix + group, false);
            var asset = bundle?.LoadAsset<TextAsset>(Util.MD5Path(key));
            if (asset != null) return asset.bytes;
        }
        Log.Error("Lua not found: {0}", relPath);
        return Array.Empty<byte>();
    }

    /// <summary>
    /// A script of the authoring folder. Module names arrive lower-cased while the files keep their own
    /// spelling ("Init.lua"), so on a case-sensitive file system each segment is matched ignoring case.
    /// </summary>
    private static byte[] ReadAuthoringScript(string relPath)
    {
        var root = KResourceModule.EditorProjectPath;
        if (root == null) return null;
        var dir = root + LuaScriptsDir;
        var exact = dir + relPath;
        if (File.Exists(exact)) return File.ReadAllBytes(exact);

        var path = dir.TrimEnd('/');
        var parts = relPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            if (!Directory.Exists(path)) return null;
            bool last = i == parts.Length - 1;
            var entries = last ? Directory.GetFiles(path) : Directory.GetDirectories(path);
            Array.Sort(entries, StringComparer.Ordinal);
            var match = entries.FirstOrDefault(e => string.Equals(Path.GetFileName(e), parts[i], StringComparison.OrdinalIgnoreCase));
            if (match == null) return null;
            path = match;
        }
        return File.ReadAllBytes(path);
    }
}
