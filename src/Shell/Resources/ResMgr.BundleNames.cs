namespace Corvane;

// Mapping from asset paths to bundle paths. The packer calls the same static functions, so what it writes
// and what the client looks for can never drift apart.
public partial class ResMgr
{
    private static NameState SN => ClientSession.Kept.Get<NameState>();

    /// <summary>The run-time form of the pack rules (directories relative to the base folder, lower case).</summary>
    public static BundleSetting[] bundleSettings { get => SN.bundleSettings; set => SN.bundleSettings = value; }

    public static BundleSetting[] GetBundleSetting() => bundleSettings ??= ToRuntimeSettings(BundleConfig.Packs());

    /// <summary>"Assets/BundleResources/UI/Common" becomes "ui/common"; the base folder itself becomes "".</summary>
    public static BundleSetting[] ToRuntimeSettings(IEnumerable<BundleSetting> packs) =>
        packs.Select(p =>
        {
            var dir = p.Dir ?? "";
            dir = dir.Length >= BundleConfig.BaseDir.Length ? dir[BundleConfig.BaseDir.Length..] : "";
            return new BundleSetting
            {
                Dir = dir.ToLowerInvariant().TrimStart('/'),
                Strategy = p.Strategy,
                UsedMD5Name = p.UsedMD5Name,
                SingleNameStrip = p.SingleNameStrip,
                Ignores = p.Ignores,
            };
        }).ToArray();

    /// <summary>The rule for a lower-case asset path.</summary>
    public static BundleSetting GetBundlePackStrategy(string relPath) => FindPackRule(GetBundleSetting(), relPath);

    public static BundleSetting FindPackRule(IReadOnlyList<BundleSetting> rules, string relPath)
    {
        relPath ??= "";
        foreach (var rule in rules)
        {
            if (string.IsNullOrEmpty(rule.Dir)) return rule;
            if (relPath.StartsWith(rule.Dir + "/", StringComparison.Ordinal)) return rule;
        }
        return BundleConfig.Default;
    }

    /// <summary>The bundle path holding the asset at <paramref name="path"/> (relative to the base folder).</summary>
    public string GetBundleName(string path) => BundleNameOf(GetBundleSetting(), path);

    public static string BundleNameOf(IReadOnlyList<BundleSetting> rules, string path)
    {
        string p = (path ?? "").ToLowerInvariant();
        var rule = FindPackRule(rules, p);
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
        if (rule.UsedMD5Name) p = Util.MD5Path(p);
        var d = ruleDir.Trim('/');
        return d.Length == 0 ? p : d + "/" + p;
    }

    /// <summary>
    /// The name the build gives the bundle: the run-time mapping above, with the rule's NameStrip text cut out once.
    /// NameStrip is a build-side detail the client never applies; it lets a rule name bundles that the client opens
    /// by name only, such as a UI package's "ui/n_fui" from a folder below "ui" that another rule could not.
    /// </summary>
    public static string BuildBundleNameOf(IReadOnlyList<BundleSetting> rules, string path)
    {
        var name = BundleNameOf(rules, path);
        var strip = FindPackRule(rules, (path ?? "").ToLowerInvariant()).SingleNameStrip?.ToLowerInvariant();
        if (string.IsNullOrEmpty(strip)) return name;
        int at = name.IndexOf(strip, StringComparison.Ordinal);
        return at < 0 ? name : name.Remove(at, strip.Length);
    }

    /// <summary>What ResMgr holds, owned by the client session (kept scope).</summary>
    private sealed class NameState
    {
        public BundleSetting[] bundleSettings;
    }
}
