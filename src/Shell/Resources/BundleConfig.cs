using System.Text.Json;
using Corvane.Formats;
using Corvane.Net;
using Corvane.Session;
using Engine.Content;
using Engine.Core;

namespace Corvane.Resources;

/// <summary>Process-wide pack rules and the map from Lua script paths to their bundles.</summary>
public static class BundleConfig
{
    private static State S => ClientSession.Kept.Get<State>();

    public const string BaseDir = Formats.PackRules.BaseDir;
    public const string ConfBundleName = Formats.PackRules.ConfBundleName;
    public const string LuaMapAssetName = Formats.PackRules.LuaMapAssetName;

    /// <summary>The rule for paths no other rule matches.</summary>
    public static readonly BundleSetting Default = Formats.PackRules.Default;

    public static List<BundleSetting> cachedPacks { get => S.cachedPacks; set => S.cachedPacks = value; }
    public static Dictionary<string, string> LuaFileMapCache { get => S.LuaFileMapCache; set => S.LuaFileMapCache = value; }

    /// <summary>The rules of "bundle.txt" in sorted order (rebuilt on every call in the editor).</summary>
    public static List<BundleSetting> Packs()
    {
        if (!Application.isEditor && cachedPacks != null) return cachedPacks;
        var packs = FromEntries(BundleEditor.GetConf());
        cachedPacks = packs;
        return packs;
    }

    public static List<BundleSetting> FromEntries(IEnumerable<BundleConfigEntry> entries) => Formats.PackRules.FromEntries(entries);

    /// <summary>Lower-case script path (with ".lua") → text whose part before the first "/" names the Lua bundle.</summary>
    public static Dictionary<string, string> LuaFileMap()
    {
        if (LuaFileMapCache != null) return LuaFileMapCache;
        var map = ParseLuaFileMap(ReadConfText(LuaMapAssetName));
        LuaFileMapCache = map;
        return map;
    }

    public static Dictionary<string, string> ParseLuaFileMap(string text)
    {
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(text ?? "");
            return map ?? throw new FormatException("filetobundle must be a JSON object of strings, not null");
        }
        catch (JsonException e)
        {
            throw new FormatException("filetobundle must be a JSON object of strings: " + e.Message, e);
        }
    }

    /// <summary>Forgets the parsed rules and the Lua file map, so a hot-updated configuration bundle takes effect.</summary>
    public static void Reset()
    {
        BundleEditor.result = null;
        cachedPacks = null;
        LuaFileMapCache = null;
    }

    /// <summary>The text of a text asset of the configuration bundle; an error when the bundle or the asset is missing.</summary>
    internal static string ReadConfText(string assetName)
    {
        var bundle = ResMgr.GetConfBundle();
        if (bundle == null || !bundle.IsLoaded)
            throw new InvalidOperationException($"the configuration bundle '{ConfBundleName}' could not be loaded (needed for '{assetName}')");
        var asset = bundle.LoadAsset<TextAsset>(assetName);
        if (asset == null)
            throw new InvalidOperationException($"the configuration bundle '{ConfBundleName}' has no text asset '{assetName}'");
        return asset.text;
    }

    /// <summary>What BundleConfig holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public List<BundleSetting> cachedPacks;
        public Dictionary<string, string> LuaFileMapCache;
    }
}
