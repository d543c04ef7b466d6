/*
 * Holds a build's bundle dependency graph and answers which bundles another one needs. The
 * constructor normalises the direct lists once; afterwards they are only read, and full lists come
 * from a graph walk that is cached per bundle. Dependency lookups go through Canonical first, so
 * letter case doesn't matter and an unknown or null name gives an empty array. ToJsonBytes and
 * Decode share one JSON shape.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Formats;
using Engine.Core;

namespace Engine.Content;

/// <summary>Every bundle of a build with its direct dependencies; full dependency lists are derived from them.</summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The asset name under which the manifest bundle stores the manifest.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly SortedDictionary<string, string[]> _direct = new(StringComparer.Ordinal);
    /// <summary>
    /// Leads from any letter case to the spelling stored in _direct; the other two dictionaries
    /// compare ordinally and need exactly that spelling.
    /// </summary>
    private readonly Dictionary<string, string> _byLower = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string[]> _all = new(StringComparer.Ordinal);

    public AssetBundleManifest(IReadOnlyDictionary<string, string[]> directDependencies)
    {
        ArgumentNullException.ThrowIfNull(directDependencies);
        foreach (var (b, deps) in directDependencies)
        {
            // Self-references and duplicates go and the rest is sorted: for bundle a, [c, a, b, c]
            // becomes [b, c]. A null list counts as no dependencies.
            _direct[b] = (deps ?? Array.Empty<string>()).Where(d => d != b).Distinct().OrderBy(d => d, StringComparer.Ordinal).ToArray();
            // Of two names differing only in case, the first is kept here; Canonical tries the
            // exact spelling before this map, so both stay reachable.
            _byLower.TryAdd(b, b);
        }
        name = AssetName;
    }

    public string[] GetAllAssetBundles() => _direct.Keys.ToArray();

    public string[] GetDirectDependencies(string bundleName) =>
        Canonical(bundleName) is { } b ? _direct[b].ToArray() : Array.Empty<string>();

    /// <summary>Every bundle the bundle needs, directly or through others, sorted; cycles are tolerated.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var b = Canonical(bundleName);
        if (b == null) return Array.Empty<string>();
        lock (_all)
        {
            if (_all.TryGetValue(b, out var cached)) return cached.ToArray();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var stack = new Stack<string>(_direct[b]);
            while (stack.Count > 0)
            {
                var d = stack.Pop();
                // Ends cycles: with a needing b, and b needing a and c, a query for a visits b,
                // then c, skips a and returns [b, c].
                if (d == b || !seen.Add(d)) continue;
                // A dependency that is not itself listed as a bundle stays in the result but is
                // not followed further.
                if (Canonical(d) is { } known) foreach (var dd in _direct[known]) stack.Push(dd);
            }
            var result = seen.OrderBy(x => x, StringComparer.Ordinal).ToArray();
            _all[b] = result;
            // Copied so that a caller changing its array can't alter the cached one.
            return result.ToArray();
        }
    }

    // Lookups forgive letter case: callers lower-case the paths they ask for.
    private string Canonical(string bundleName) =>
        bundleName != null && (_direct.ContainsKey(bundleName) ? bundleName : _byLower.GetValueOrDefault(bundleName)) is { } b ? b : null;

    public byte[] ToJsonBytes()
    {
        var bundles = new JsonObject();
        foreach (var (b, deps) in _direct) bundles[b] = new JsonArray(deps.Select(d => (JsonNode)d).ToArray());
        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["bundles"] = bundles }, new JsonSerializerOptions { WriteIndented = true });
    }

    internal static AssetBundleManifest Decode(byte[] payload)
    {
        var o = JsonNode.Parse(payload) as JsonObject ?? throw new FormatException("a manifest must be a JSON object");
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (b, deps) in o["bundles"]?.AsObject() ?? new JsonObject())
            map[b] = deps?.AsArray().Select(d => (string)d).ToArray() ?? Array.Empty<string>();
        return new AssetBundleManifest(map);
    }

    internal override void DestroyNow() => _destroyed = true;
}

public static class AssetBundleWriterManifest
{
    /// <summary>Adds the manifest under its fixed asset name.</summary>
    public static Corvane.Formats.AssetBundleWriter AddManifest(this Corvane.Formats.AssetBundleWriter writer, AssetBundleManifest manifest) =>
        writer.Add(AssetBundleManifest.AssetName, Corvane.Formats.AssetKind.Manifest, manifest.ToJsonBytes());
}
