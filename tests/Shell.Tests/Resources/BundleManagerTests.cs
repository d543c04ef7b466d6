/*
 * Exercises the life of a bundle in ResMgr: loading with dependencies from the manifest, reference
 * counts, immediate and delayed unloading, and the reset of everything. Each test writes real
 * bundle files into the fixture's package or data folder, calls PreloadManifest when dependencies
 * matter, then loads through the ResMgr instance and inspects its static tables. Those tables
 * (bundleRefs, the loaded-bundle dictionary and the cached manifest) are process-wide, which is
 * why the class runs in the "Engine" collection and disposes its fixture after each test. The
 * manifest must be written before it is preloaded.
 */
using Corvane.Lua;
using Corvane.Resources;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Shell.Tests.Resources;

[Collection("Engine")]
public sealed class BundleManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with its own
    /// folders and a freshly set up process.
    /// </summary>
    private readonly ResFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static ResMgr M => ResMgr.Instance;

    private void WriteText(string relPath, string asset, string text) =>
        _f.WriteBundle(_f.Package, relPath, w => w.AddText(asset, text));

    /// <summary>
    /// Zero means either a record whose count has dropped to zero or no record at all. Tests that
    /// need to tell these apart also check ContainsKey.
    /// </summary>
    private static uint Refs(string relPath) => ResMgr.bundleRefs.TryGetValue(relPath, out var r) ? r.RefCount : 0;

    /// <summary>
    /// Both a and d depend on b. Loading d finds b already loaded, so the same bundle object stays
    /// in place and its count remains 1 instead of rising to 2.
    /// </summary>
    [Fact]
    public void SharedDependencyIsLoadedOnceWithOneReference()
    {
        foreach (var n in new[] { "a", "b", "c", "d" }) WriteText(n, "t", n);
        _f.WriteManifest(_f.Package, new()
        {
            ["a"] = new[] { "b", "c" },
            ["b"] = Array.Empty<string>(),
            ["c"] = Array.Empty<string>(),
            ["d"] = new[] { "b" },
        });
        ResMgr.PreloadManifest();
        Assert.NotNull(ResMgr.bundleManifest);

        // The second argument says whether this load counts as a reference. With false, only the
        // dependencies b and c get a count.
        var a = M.LoadBundleSync("a", false);
        var b = ResMgr.GetRelPathBundle("b");
        M.LoadBundleSync("d", false);

        Assert.NotNull(a);
        Assert.Same(b, ResMgr.GetRelPathBundle("b"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), x => x.name == "b");
        Assert.Equal(1u, Refs("b"));
        Assert.Equal(1u, Refs("c"));
        Assert.False(ResMgr.bundleRefs.ContainsKey("a")); // a direct load adds no reference
        Assert.Same(a, M.LoadBundleSync("a", false));
        Assert.False(ResMgr.bundleRefs.ContainsKey("a"));
    }

    [Fact]
    public void PackedPackageServesAnAssetByItsPathWithItsDependencies()
    {
        // Packed as the pack rules say: one bundle per folder below "ui", named by the digest of the folder.
        _f.WriteBundle(_f.Package, "confs", w => w.AddText("bundle",
            "[{\"Dir\":\"Assets/BundleResources/UI\",\"Strategy\":0,\"MD5\":true}]"));
        // The digest is taken over the lower-case folder path, while the request below uses mixed
        // case. The two meet only because the name is lower-cased before hashing.
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes("ui/common/icons")));
        var icons = "ui/" + digest;
        _f.WriteBundle(_f.Package, icons, w => w.AddTexture("gold", new Texture2D(4, 2).EncodeToPNG()));
        _f.WriteBundle(_f.Package, "atlas/shared", w => w.AddText("t", "shared"));
        // The dependency is listed under the digest name, since the manifest is looked up by
        // bundle path and not by asset path.
        _f.WriteManifest(_f.Package, new() { [icons] = new[] { "atlas/shared" }, ["atlas/shared"] = Array.Empty<string>() });
        ResMgr.PreloadManifest();

        var gold = M.GetTexture2D("UI/Common/Icons/Gold.png");

        Assert.NotNull(gold);
        Assert.Equal(4, gold.width);
        Assert.True(ResMgr.GetRelPathBundleLoaded("atlas/shared"));
        Assert.Equal(1u, Refs("atlas/shared"));
        Assert.Equal(1u, Refs(icons));
        // The second request returns the very same texture, yet still adds a reference to its
        // bundle, so each successful request needs its own release.
        Assert.Same(gold, M.GetTexture2D("ui/common/icons/gold.png"));
        Assert.Equal(2u, Refs(icons));
    }

    /// <summary>
    /// The count is unsigned, so a release at zero must leave it alone: 1 becomes 0 and then stays
    /// 0 instead of wrapping round. Releasing an unknown path must not create a record, and
    /// reaching zero does not unload anything by itself.
    /// </summary>
    [Fact]
    public void ReleaseStopsAtZeroAndKeepsTheBundleLoaded()
    {
        WriteText("x", "t", "x");
        M.LoadBundleSync("x", true);
        Assert.Equal(1u, Refs("x"));

        ResMgr.ReleaseBundle("x");
        ResMgr.ReleaseBundle("x");
        ResMgr.ReleaseBundle("unknown");

        Assert.Equal(0u, Refs("x"));
        Assert.False(ResMgr.bundleRefs.ContainsKey("unknown"));
        Assert.True(ResMgr.GetRelPathBundleLoaded("x"));
    }

    /// <summary>
    /// A self unload closes the bundle but leaves assets already taken from it alive. It returns
    /// true only if there was a loaded bundle to close, hence false on the second call.
    /// </summary>
    [Fact]
    public void SelfUnloadKeepsAssetsAndTheNextLoadReadsTheFileAgain()
    {
        WriteText("x", "t", "first");
        var first = M.LoadBundleSync("x", false);
        var asset = first.LoadAsset<TextAsset>("t");

        Assert.True(ResMgr.UnloadBundleSelfReturn("x"));
        Assert.False(ResMgr.GetRelPathBundleLoaded("x"));
        Assert.False(ResMgr.UnloadBundleSelfReturn("x"));
        Assert.True(EngineObject.IsAlive(asset));
        Assert.Equal("first", asset.text);

        // Rewriting the file under the same path shows that the next load goes to disk: a kept
        // bundle would still answer "first".
        WriteText("x", "t", "second");
        var again = M.LoadBundleSync("x", false);
        Assert.NotSame(first, again);
        Assert.Equal("second", again.LoadAsset<TextAsset>("t").text);
    }

    [Fact]
    public void FullUnloadDropsCachedAssetsAndTheRecord()
    {
        // With the single-file rule the bundle path equals the asset path, so "cfg/a.txt" serves
        // as the key in the asset cache, the reference table and the bundle dictionary alike.
        _f.WriteSingleFileRules(_f.Package);
        WriteText("cfg/a.txt", "a", "A");
        var text = M.GetAsset<TextAsset>("cfg/a.txt", ".txt");
        Assert.Equal(1u, Refs("cfg/a.txt"));

        // Unlike a self unload, this destroys the loaded asset too. The cache entry has to go with
        // it, or a later request would be handed a dead object.
        ResMgr.UnloadBundle("cfg/a.txt");

        Assert.False(EngineObject.IsAlive(text));
        Assert.False(LoadedSAssets.Contains<TextAsset>("cfg/a.txt"));
        Assert.False(ResMgr.bundleRefs.ContainsKey("cfg/a.txt"));
        Assert.False(ResMgr.GetLoadedBundlesDic().ContainsKey("cfg/a.txt"));
    }

    [Fact]
    public void DelayedReleasesHappenOnlyAfterTheirDeadline()
    {
        WriteText("full", "t", "f");
        WriteText("self", "t", "s");
        M.LoadBundleSync("full", false);
        M.LoadBundleSync("self", false);
        // The release clock is static, so its value is saved here and put back in the finally
        // block.
        float saved = LuaBehaviour.currentTimer;
        try
        {
            // Deadlines are measured on the behaviours' release clock, whatever the frame time says.
            LuaBehaviour.currentTimer = 5;
            // Moves the frame time by 2 while the release clock stays at 5. The deadline below is
            // still 5 + 20 = 25, not 27.
            Runtime.Advance(2);
            M.AddBundleReleaseMapByRelPath("full");
            M.AddBundleSelfReleaseMapByRelPath("self");
            float deadline = M.bundleReleaseMap["full"];
            Assert.Equal(5 + 20, deadline, 3);

            M.RealeaseBundleHandle(deadline); // equal is not yet due
            Assert.True(ResMgr.GetRelPathBundleLoaded("full"));
            Assert.True(ResMgr.GetRelPathBundleLoaded("self"));

            // The clock goes from 5 to 26, past the deadline of 25, so both pending releases run
            // and leave their maps.
            LuaBehaviour.currentTimer += 21;
            M.RealeaseBundleHandle(LuaBehaviour.currentTimer);
            Assert.False(ResMgr.GetLoadedBundlesDic().ContainsKey("full"));
            Assert.True(ResMgr.GetLoadedBundlesDic().ContainsKey("self")); // entry stays, handle is dead
            Assert.False(ResMgr.GetRelPathBundleLoaded("self"));
            Assert.Empty(M.bundleReleaseMap);
            Assert.Empty(M.bundleSelfReleaseMap);
        }
        finally
        {
            LuaBehaviour.currentTimer = saved;
        }
    }

    [Fact]
    public void DueFullReleaseCancelsAPendingSelfRelease()
    {
        WriteText("x", "t", "x");
        M.LoadBundleSync("x", false);
        M.AddBundleSelfReleaseMapByRelPath("x");
        // With this deadline pushed far ahead, the entry can't leave the map by coming due. Its
        // removal below must come from the full release.
        M.bundleSelfReleaseMap["x"] = 1000f; // not yet due
        M.AddBundleReleaseMapByRelPath("x");

        M.RealeaseBundleHandle(M.bundleReleaseMap["x"] + 1);

        Assert.False(M.bundleSelfReleaseMap.ContainsKey("x"));
        Assert.False(ResMgr.GetLoadedBundlesDic().ContainsKey("x"));
    }

    [Fact]
    public void ReloadCancelsAPendingFullReleaseButNotASelfRelease()
    {
        WriteText("x", "t", "x");
        M.LoadBundleSync("x", false);
        // The self unload leaves a record with a dead handle, so the load below really opens the
        // bundle again instead of returning a live one.
        ResMgr.UnloadBundleSelf("x");
        M.AddBundleReleaseMapByRelPath("x");
        M.AddBundleSelfReleaseMapByRelPath("x");

        M.LoadBundleSync("x", false);

        // The new load withdraws the full release, which would otherwise destroy assets now in
        // use. The self release stays pending, since it spares loaded assets.
        Assert.False(M.bundleReleaseMap.ContainsKey("x"));
        Assert.True(M.bundleSelfReleaseMap.ContainsKey("x"));
    }

    /// <summary>
    /// A failed load returns null and leaves no trace even when a reference was asked for, so a
    /// later attempt starts from a clean state.
    /// </summary>
    [Fact]
    public void MissingBundleIsNothingAndRecordsNothing()
    {
        Assert.Null(M.LoadBundleSync("absent", true));
        Assert.False(ResMgr.bundleRefs.ContainsKey("absent"));
        Assert.False(ResMgr.GetLoadedBundlesDic().ContainsKey("absent"));
    }

    [Fact]
    public void ManifestNamingABundleOutsideThePackageIsNotFollowed()
    {
        File.WriteAllText(Path.Combine(_f.Root, "evil"), "x");
        WriteText("a", "t", "a");
        // Bundles live in Bundles/Linux/ under the package, so three steps up lead to the fixture
        // root, where the file "evil" really exists. The dependency is therefore skipped because
        // of where it points, not because it is missing.
        _f.WriteManifest(_f.Package, new() { ["a"] = new[] { "../../../evil" } });
        ResMgr.PreloadManifest();

        Assert.NotNull(M.LoadBundleSync("a", false));
        // Only "a" is recorded. The bad dependency is left out without making the load of "a"
        // fail.
        Assert.Single(ResMgr.GetLoadedBundlesDic());
    }

    [Fact]
    public void DisposeAllForgetsAndUnloadsEverything()
    {
        _f.WriteSingleFileRules(_f.Package);
        WriteText("cfg/a.txt", "a", "A");
        _f.WriteManifest(_f.Package, new() { ["cfg/a.txt"] = Array.Empty<string>() });
        ResMgr.PreloadManifest();
        var text = M.GetAsset<TextAsset>("cfg/a.txt", ".txt");
        // The handle is kept because after DisposeAll it is the only way left to see that the
        // configuration bundle itself was closed, not merely forgotten.
        var conf = ResMgr.GetConfBundle();

        ResMgr.DisposeAll();

        Assert.Empty(ResMgr.GetLoadedBundlesDic());
        Assert.Empty(ResMgr.bundleRefs);
        Assert.Null(ResMgr.mainBundle);
        Assert.Null(ResMgr.bundleManifest);
        Assert.Null(ResMgr.bundleSettings);
        Assert.False(LoadedSAssets.Contains<TextAsset>("cfg/a.txt"));
        Assert.False(EngineObject.IsAlive(text));
        Assert.False(conf.IsLoaded);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        // Everything comes back on the next use.
        ResMgr.PreloadManifest();
        Assert.Equal("A", M.GetText("cfg/a.txt"));
    }

    [Fact]
    public void UnreadableManifestFallsBackToThePackage()
    {
        _f.WriteManifest(_f.Package, new() { ["a"] = Array.Empty<string>() });
        Directory.CreateDirectory(Path.Combine(_f.Data, _f.Bundles));
        // The manifest is the bundle named after the platform inside the platform's folder, here
        // Bundles/Linux/Linux. Plain text in its place makes the downloaded manifest unreadable.
        File.WriteAllText(Path.Combine(_f.Data, _f.Bundles + "Linux"), "not a bundle");
        // Both places share a stage and the data folder has the higher version, 1.0.1 against
        // 1.0.0, so SetFileSearchStrategy settles on the downloaded files.
        ResFixture.Write(_f.Data, "version.txt", "1.0.1");
        ResFixture.Write(_f.Package, "version.txt", "1.0.0");
        ResFixture.Write(_f.Data, "stage", "release");
        ResFixture.Write(_f.Package, "stage", "release");
        ResMgr.SetFileSearchStrategy();
        Assert.True(KResourceModule.UseDocFiles);
        bool cleaned = false;
        // The handler deletes the downloaded version.txt, as a cleanup would. PreloadManifest must
        // then end up on the package files with a usable manifest, all within the same call.
        Action clean = () =>
        {
            cleaned = true;
            File.Delete(Path.Combine(_f.Data, "version.txt"));
        };
        ResMgr.ManifestUnreadable += clean;
        try
        {
            ResMgr.PreloadManifest();
        }
        finally
        {
            // The event is static and would keep calling this handler, and so deleting files, in
            // later tests.
            ResMgr.ManifestUnreadable -= clean;
        }

        Assert.True(cleaned);
        Assert.False(KResourceModule.UseDocFiles);
        Assert.NotNull(ResMgr.bundleManifest);
    }
}
