/*
 * Checks how JSON pack rules become an ordered rule list and how that list turns an asset path
 * into a bundle name. The rule text passes through BundleEditor.Parse, BundleConfig.FromEntries
 * and ResMgr.ToRuntimeSettings, and most naming tests hand the resulting array straight to static
 * ResMgr methods, so no bundle file is needed. One test goes through the cached static rules
 * instead and has to clear them afterwards. The remaining tests fix which malformed or incomplete
 * texts the parsers reject or fill in.
 */
using System.Security.Cryptography;
using System.Text;
using Corvane.Resources;
using Engine.Core;
using Corvane.Formats;

namespace Shell.Tests.Resources;

[Collection("Engine")]
public sealed class BundleConfigTests : IDisposable
{
    /// <summary>
    /// The entries are out of order, mix strategy names with numbers, leave keys out and end in a
    /// trailing comma. Parse has to accept all of that, and the expected names below depend on
    /// these exact rules.
    /// </summary>
    private const string Rules = """
    [
      { "Dir": "Assets/BundleResources/plain", "Strategy": "LastDir" },
      { "Dir": "Assets/BundleResources", "Strategy": 0, "MD5": false },
      { "Dir": "Assets/BundleResources/ui/big", "Strategy": "SingleFile" },
      { "Dir": "Assets/BundleResources/dynamicres", "Strategy": 1, "NameStrip": "x" },
      { "Dir": "Assets/BundleResources/UI", "Strategy": "LastDir", "MD5": true },
    ]
    """;

    private static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    public void Dispose() => BundleConfig.Reset();

    private static BundleSetting[] RuntimeRules(string json) =>
        ResMgr.ToRuntimeSettings(BundleConfig.FromEntries(BundleEditor.Parse(json)));

    /// <summary>
    /// Depth decides first: ui/big lies one folder below plain, dynamicres and UI, and the bare
    /// base folder comes last. Within one depth the ordinal order is descending, so 'p' precedes
    /// 'd' and upper-case 'U' follows both.
    /// </summary>
    [Fact]
    public void RulesSortDeeperFirstThenOrdinalGreaterFirst()
    {
        var dirs = BundleEditor.Parse(Rules).Select(e => e.Dir);
        Assert.Equal(new[]
        {
            "Assets/BundleResources/ui/big", "Assets/BundleResources/plain", "Assets/BundleResources/dynamicres",
            "Assets/BundleResources/UI", "Assets/BundleResources",
        }, dirs);
        var dyn = BundleEditor.Parse(Rules).Single(e => e.Dir.EndsWith("dynamicres"));
        Assert.Equal((BundlePackStrategy.SubDirOrFile, false, "x"), (dyn.Strategy, dyn.MD5, dyn.NameStrip));
        // The runtime form keeps the order but drops the base folder and lower-cases the rest, so
        // the rule for the base folder itself becomes the empty string.
        Assert.Equal(new[] { "ui/big", "plain", "dynamicres", "ui", "" }, RuntimeRules(Rules).Select(r => r.Dir));
    }

    [Theory]
    [InlineData("ui/big/x/banner.png", "ui/big/ui/big/x/banner.png")]        // the deeper ui/big rule wins over ui
    [InlineData("ui/common/icons/gold.png", "ui/#ui/common/icons")]
    [InlineData("UI/Common/Icons/GOLD.PNG", "ui/#ui/common/icons")]
    [InlineData("ui/top.png", "ui/#ui")]
    [InlineData("dynamicres/hero/a.png", "dynamicres/hero")]
    [InlineData("dynamicres/hero/deep/b.png", "dynamicres/hero")]
    [InlineData("dynamicres/b.png", "dynamicres/b.png")]
    [InlineData("plain/x/y.png", "plain/plain/x")]                             // no MD5: the pack directory repeats
    [InlineData("other/z.png", "other")]                                        // the base-folder rule catches the rest
    [InlineData("top.png", "top.png")]
    [InlineData("uix/a.png", "uix")]                                           // "ui" matches only a whole directory
    public void BundleNamesFollowTheRules(string asset, string expected)
    {
        // A '#' in the expected name marks where a digest begins: "ui/#ui/common/icons" keeps
        // "ui/" and replaces the rest with the MD5 hex of "ui/common/icons".
        int hash = expected.IndexOf('#');
        if (hash >= 0) expected = expected[..hash] + Md5(expected[(hash + 1)..]);
        Assert.Equal(expected, ResMgr.BundleNameOf(RuntimeRules(Rules), asset));
    }

    [Theory]
    [InlineData("dynamicres/xhero/a.png", "dynamicres/xhero", "dynamicres/hero")] // the rule's NameStrip "x"
    [InlineData("dynamicres/hero/a.png", "dynamicres/hero", "dynamicres/hero")]
    [InlineData("plain/x/y.png", "plain/plain/x", "plain/plain/x")]                // a rule without NameStrip
    public void NameStripShapesOnlyTheBuildName(string asset, string runtime, string build)
    {
        var rules = RuntimeRules(Rules);
        Assert.Equal(runtime, ResMgr.BundleNameOf(rules, asset));
        Assert.Equal(build, ResMgr.BuildBundleNameOf(rules, asset));
    }

    [Fact]
    public void WithoutAMatchingRuleTheDefaultNamesStartWithTheBaseFolder()
    {
        var rules = RuntimeRules("""[{ "Dir": "Assets/BundleResources/ui", "Strategy": "SingleFile" }]""");
        // The only rule covers ui, so the shared default rule is returned. It names by the digest
        // of the folder, prefixed with the full, unshortened base folder.
        Assert.Same(BundleConfig.Default, ResMgr.FindPackRule(rules, "other/z.png"));
        Assert.Equal("Assets/BundleResources/" + Md5("other"), ResMgr.BundleNameOf(rules, "other/z.png"));
        Assert.Equal("ui/ui/a.png", ResMgr.BundleNameOf(rules, "ui/a.png"));
    }

    [Fact]
    public void TheInstanceNamingUsesTheCachedRunTimeRules()
    {
        Runtime.Reset(new ManualClock());
        BundleEditor.result = BundleEditor.Parse(Rules);
        // Clearing the cache makes the next lookup build its rules from the result planted above.
        // The finally block clears it again so that these rules don't leak into later tests.
        ResMgr.bundleSettings = null;
        try
        {
            Assert.Equal("dynamicres/hero", ResMgr.Instance.GetBundleName("DynamicRes/Hero/A.png"));
            Assert.Equal("plain", ResMgr.GetBundlePackStrategy("plain/a/b.png").Dir);
        }
        finally
        {
            ResMgr.bundleSettings = null;
        }
    }

    /// <summary>
    /// Numbers and names are both valid strategies, but a number in quotes, an undefined number and
    /// a comma-joined list of names are not. Enum.Parse alone would let the quoted number and the
    /// list through.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[1]")]
    [InlineData("""[{"Dir": "Assets/BundleResources", "Strategy": 7}]""")]
    [InlineData("""[{"Dir": "Assets/BundleResources", "Strategy": "Sometimes"}]""")]
    [InlineData("""[{"Dir": "Assets/BundleResources", "Strategy": "LastDir, SubDirOrFile"}]""")]
    [InlineData("""[{"Dir": "Assets/BundleResources", "Strategy": "1"}]""")]
    [InlineData("""[{"Dir": 5}]""")]
    [InlineData("not json")]
    public void MalformedRulesAreAnError(string text) => Assert.Throws<FormatException>(() => BundleEditor.Parse(text));

    [Fact]
    public void MissingKeysTakeEmptyValues()
    {
        var e = Assert.Single(BundleEditor.Parse("[{}]"));
        Assert.Equal(("", BundlePackStrategy.LastDir, false, ""), (e.Dir, e.Strategy, e.MD5, e.NameStrip));
    }

    /// <summary>
    /// The text "null" is valid JSON but not an object, so it has to fail like a non-string value
    /// does, not yield an empty map.
    /// </summary>
    [Fact]
    public void TheLuaFileMapMustBeAnObjectOfStrings()
    {
        Assert.Equal("main/init.lua", BundleConfig.ParseLuaFileMap("""{"init.lua": "main/init.lua"}""")["init.lua"]);
        Assert.Throws<FormatException>(() => BundleConfig.ParseLuaFileMap("""{"init.lua": 3}"""));
        Assert.Throws<FormatException>(() => BundleConfig.ParseLuaFileMap("null"));
    }
}
