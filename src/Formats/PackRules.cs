using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Formats;

/// <summary>
/// The pack rules of "bundle.txt" and the mapping from asset paths to bundle names. The packer writes bundles under
/// these names and the client looks them up with the same functions, so the two can never drift apart.
/// </summary>
public static class PackRules
{
    public const string BaseDir = "Assets/BundleResources";
    public const string ConfBundleName = "confs";
    public const string LuaMapAssetName = "filetobundle";

    /// <summary>The rule for paths no other rule matches.</summary>
    public static BundleSetting Default => new() { Dir = BaseDir, Strategy = BundlePackStrategy.LastDir, UsedMD5Name = true };

    /// <summary>Parses a "bundle.txt" text and sorts it: more directory parts first, then ordinal-greater first.</summary>
    public static List<BundleConfigEntry> Parse(string text)
    {
        JsonNode root;
        try
        {
            root = JsonNode.Parse(text ?? "", documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException("bundle.txt is not valid JSON: " + e.Message, e);
        }
        if (root is not JsonArray arr) throw new FormatException("bundle.txt must be a JSON array of pack rules");
        var list = new List<BundleConfigEntry>();
        foreach (var item in arr)
        {
            if (item is not JsonObject o) throw new FormatException("every entry of bundle.txt must be a JSON object");
            try
            {
                list.Add(new BundleConfigEntry
                {
                    Dir = (string)o["Dir"] ?? "",
                    Strategy = ParseStrategy(o["Strategy"]),
                    MD5 = (bool?)o["MD5"] ?? false,
                    NameStrip = (string)o["NameStrip"] ?? "",
                });
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                throw new FormatException($"bundle.txt entry {o.ToJsonString()} has a value of the wrong type: {e.Message}", e);
            }
        }
        list.Sort(Compare);
        return list;
    }

    private static BundlePackStrategy ParseStrategy(JsonNode n)
    {
        if (n == null) return BundlePackStrategy.LastDir;
        var el = n.GetValue<JsonElement>();
        if (el.ValueKind == JsonValueKind.Number)
        {
            int v = el.GetInt32();
            if (!Enum.IsDefined(typeof(BundlePackStrategy), v)) throw new FormatException($"unknown Strategy {v}");
            return (BundlePackStrategy)v;
        }
        // One name exactly: Enum.TryParse would also take numbers and "A, B" combinations.
        if (el.ValueKind == JsonValueKind.String
            && Enum.GetNames<BundlePackStrategy>().FirstOrDefault(x => string.Equals(x, el.GetString(), StringComparison.OrdinalIgnoreCase)) is { } name)
            return Enum.Parse<BundlePackStrategy>(name);
        throw new FormatException($"unknown Strategy {n.ToJsonString()}");
    }

    private static int Compare(BundleConfigEntry a, BundleConfigEntry b)
    {
        int c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : string.CompareOrdinal(b.Dir, a.Dir);
    }

    public static List<BundleSetting> FromEntries(IEnumerable<BundleConfigEntry> entries) =>
        entries.Select(e => new BundleSetting
        {
            Dir = e.Dir ?? "",
            Strategy = e.Strategy,
            UsedMD5Name = e.MD5,
            SingleNameStrip = e.NameStrip ?? "",
        }).ToList();

    /// <summary>"Assets/BundleResources/UI/Common" becomes "ui/common"; the base folder itself becomes "".</summary>
    public static BundleSetting[] ToRuntimeSettings(IEnumerable<BundleSetting> packs) =>
        packs.Select(p =>
        {
            var dir = p.Dir ?? "";
            dir = dir.Length >= BaseDir.Length ? dir[BaseDir.Length..] : "";
            return new BundleSetting
            {
                Dir = dir.ToLowerInvariant().TrimStart('/'),
                Strategy = p.Strategy,
                UsedMD5Name = p.UsedMD5Name,
                SingleNameStrip = p.SingleNameStrip,
                Ignores = p.Ignores,
            };
        }).ToArray();

    /// <summary>The rule for a lower-case asset path: the first whose directory contains it.</summary>
    public static BundleSetting FindPackRule(IReadOnlyList<BundleSetting> rules, string relPath, BundleSetting fallback = null)
    {
        relPath ??= "";
        foreach (var rule in rules)
        {
            if (string.IsNullOrEmpty(rule.Dir)) return rule;
            if (relPath.StartsWith(rule.Dir + "/", StringComparison.Ordinal)) return rule;
        }
        return fallback ?? Default;
    }

    /// <summary>
    /// The bundle path holding the asset at <paramref name="path"/> (relative to the base folder). Hashed names are
    /// made by <paramref name="hashName"/> (default <see cref="Digest.PathName"/>).
    /// </summary>
    public static string BundleNameOf(IReadOnlyList<BundleSetting> rules, string path, Func<string, string> hashName = null, BundleSetting fallback = null)
    {
        string p = (path ?? "").ToLowerInvariant();
        var rule = FindPackRule(rules, p, fallback);
        var ruleDir = rule.Dir ?? "";
        switch (rule.Strategy)
        {
            case BundlePackStrategy.LastDir:
            {
                int slash = p.LastIndexOf('/');
                if (slash > 0) p = p[..slash];
                break;
            }
            case BundlePackStrategy.SubDirOrFile:
            {
                var rest = p[Math.Min(ruleDir.Length, p.Length)..];
                if (rest.Length > 1 && rest.IndexOf('/', 1) > 0)
                {
                    var t = rest.TrimStart('/');
                    int slash = t.IndexOf('/');
                    p = (slash >= 0 ? t[..slash] : t).ToLowerInvariant();
                }
                else
                {
                    p = rest;
                }
                break;
            }
        }
        p = p.TrimStart('/');
        if (rule.UsedMD5Name) p = (hashName ?? Digest.PathName)(p);
        var d = ruleDir.Trim('/');
        return d.Length == 0 ? p : d + "/" + p;
    }

    /// <summary>
    /// The name the build gives the bundle: the run-time mapping above, with the rule's NameStrip text cut out once.
    /// NameStrip is a build-side detail the client never applies; it lets a rule name bundles that the client opens
    /// by name only, such as a UI package's "ui/n_fui" from a folder below "ui" that another rule could not.
    /// </summary>
    public static string BuildBundleNameOf(IReadOnlyList<BundleSetting> rules, string path, Func<string, string> hashName = null)
    {
        var name = BundleNameOf(rules, path, hashName);
        var strip = FindPackRule(rules, (path ?? "").ToLowerInvariant()).SingleNameStrip?.ToLowerInvariant();
        if (string.IsNullOrEmpty(strip)) return name;
        int at = name.IndexOf(strip, StringComparison.Ordinal);
        return at < 0 ? name : name.Remove(at, strip.Length);
    }
}
