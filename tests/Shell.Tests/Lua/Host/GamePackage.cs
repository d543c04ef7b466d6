using System.Runtime.CompilerServices;
using System.Text.Json;
using Corvane.Formats;
using Corvane.Resources;
using Corvane.Utilities;
using Engine.Content;

namespace Shell.Tests.Lua.Host;

/// <summary>
/// The sample game as a player package, laid out the way the packer lays it out: every script in "ldt/" + its
/// first folder ("main" at the top) as the text asset MD5(lower-case path), the Lua file map and pack rules in
/// "confs", the assets the game loads in the bundles the pack rules name, and the manifest.
/// </summary>
internal static class GamePackage
{
    public static string GameDir([CallerFilePath] string self = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(self)!, "..", "..", "..", "..", "game"));

    /// <summary>Assets of the sample game below "Assets/BundleResources" that its scripts load.</summary>
    private static readonly (string Path, AssetKind Kind)[] Assets =
    {
        ("text/readme.txt", AssetKind.Text),
        ("dynamicres/hero/hero.prefab", AssetKind.Template),
    };

    public static void Build(string gameDir, string packageDir)
    {
        var platform = KResourceModule.GetBuildPlatformName();
        var bundleDir = Path.Combine(packageDir, "Bundles", platform);
        var writers = new SortedDictionary<string, AssetBundleWriter>(StringComparer.Ordinal);
        AssetBundleWriter Writer(string name) => writers.TryGetValue(name, out var w) ? w : writers[name] = new AssetBundleWriter(name);

        var scripts = Path.Combine(gameDir, "Assets", "LuaScripts~");
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var full in Directory.GetFiles(scripts, "*.lua", SearchOption.AllDirectories))
        {
            var script = Path.GetRelativePath(scripts, full).Replace('\\', '/').ToLowerInvariant();
            int slash = script.IndexOf('/');
            var group = slash > 0 ? script[..slash] : "main";
            map[script] = group + "/" + script;
            Writer("ldt/" + group).AddBytes(Corvane.Utilities.Util.MD5Path(script), File.ReadAllBytes(full));
        }

        var resources = Path.Combine(gameDir, "Assets", "BundleResources");
        var rulesText = File.ReadAllText(Path.Combine(resources, "confs", "bundle.txt"));
        var rules = ResMgr.ToRuntimeSettings(BundleConfig.FromEntries(BundleEditor.Parse(rulesText)));
        foreach (var (path, kind) in Assets)
            Writer(ResMgr.BundleNameOf(rules, path)).Add(ResMgr.GetAssetName(path), kind, File.ReadAllBytes(Path.Combine(resources, path)));

        Writer(BundleConfig.ConfBundleName)
            .AddText(BundleEditor.ConfAssetName, rulesText)
            .AddText(BundleConfig.LuaMapAssetName, JsonSerializer.Serialize(map));

        var deps = writers.Keys.ToDictionary(k => k, _ => Array.Empty<string>());
        Writer(platform).AddManifest(new AssetBundleManifest(deps));
        foreach (var (name, w) in writers) w.WriteFile(Path.Combine(bundleDir, name), Corvane.Utilities.Util.NameBytes(name));
    }
}
