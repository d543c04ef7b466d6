using Corvane.Formats;
using Corvane.Session;
using Corvane.Utilities;

namespace Corvane.Resources;

// Mapping from asset paths to bundle paths. The packer calls the same functions of the formats, so what it
// writes and what the client looks for can never drift apart.
public partial class ResMgr
{
    private static NameState SN => ClientSession.Kept.Get<NameState>();

    /// <summary>The run-time form of the pack rules (directories relative to the base folder, lower case).</summary>
    public static BundleSetting[] bundleSettings { get => SN.bundleSettings; set => SN.bundleSettings = value; }

    public static BundleSetting[] GetBundleSetting() => bundleSettings ??= ToRuntimeSettings(BundleConfig.Packs());

    /// <summary>"Assets/BundleResources/UI/Common" becomes "ui/common"; the base folder itself becomes "".</summary>
    public static BundleSetting[] ToRuntimeSettings(IEnumerable<BundleSetting> packs) => PackRules.ToRuntimeSettings(packs);

    /// <summary>The rule for a lower-case asset path.</summary>
    public static BundleSetting GetBundlePackStrategy(string relPath) => FindPackRule(GetBundleSetting(), relPath);

    public static BundleSetting FindPackRule(IReadOnlyList<BundleSetting> rules, string relPath) =>
        PackRules.FindPackRule(rules, relPath, BundleConfig.Default);

    /// <summary>The bundle path holding the asset at <paramref name="path"/> (relative to the base folder).</summary>
    public string GetBundleName(string path) => BundleNameOf(GetBundleSetting(), path);

    // Hashed names go through the digest cache, which also answers the way back (MD5ToPath).
    public static string BundleNameOf(IReadOnlyList<BundleSetting> rules, string path) =>
        PackRules.BundleNameOf(rules, path, Util.MD5Path, BundleConfig.Default);

    /// <summary>The name the build gives the bundle (see <see cref="PackRules.BuildBundleNameOf"/>).</summary>
    public static string BuildBundleNameOf(IReadOnlyList<BundleSetting> rules, string path) =>
        PackRules.BuildBundleNameOf(rules, path, Util.MD5Path);

    /// <summary>What ResMgr holds, owned by the client session (kept scope).</summary>
    private sealed class NameState
    {
        public BundleSetting[] bundleSettings;
    }
}
