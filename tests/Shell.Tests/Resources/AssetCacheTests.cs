/*
 * Checks the reference counts behind ResMgr's asset loading, using small bundles written into a
 * test package. A get normally adds a use to the asset's entry in SAssetDict<T> and a reference to
 * its bundle in ResMgr.bundleRefs. A release takes both back, and the last one drops the entry and
 * unloads the asset, unless it is a template. The tables are static, so the tests run in one
 * collection to keep others from changing the counts midway.
 */
using System.Text;
using Corvane.Formats;
using Corvane.Resources;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Corvane.Lua;
using TestKit;

namespace Shell.Tests.Resources;

[Collection("Engine")]
public sealed class AssetCacheTests : IDisposable
{
    private readonly ResFixture _f = new();

    /// <summary>
    /// xUnit makes a new instance per test, so every test starts with these rules, under which an
    /// asset's own path is also its bundle's name.
    /// </summary>
    public AssetCacheTests()
    {
        _f.WriteSingleFileRules(_f.Package);
    }

    public void Dispose() => _f.Dispose();

    private static ResMgr M => ResMgr.Instance;

    /// <summary>
    /// A missing entry reads as 0 too; use ContainsKey where the difference matters.
    /// </summary>
    private static uint Refs(string relPath) => ResMgr.bundleRefs.TryGetValue(relPath, out var r) ? r.RefCount : 0;

    /// <summary>
    /// Each T has its own table, so a key cached as one asset type may be absent under another.
    /// </summary>
    private static uint Uses<T>(string key) where T : EngineObject => SAssetDict<T>.Loaded[key].RefCount;

    private void WriteText(string path, string text) =>
        _f.WriteBundle(_f.Package, path, w => w.AddText(ResMgr.GetAssetName(path), text));

    private static byte[] Png(int w, int h) => new Texture2D(w, h).EncodeToPNG();

    [Fact]
    public void TwoGetsAndOneReleaseLeaveOneUse()
    {
        WriteText("cfg/a.txt", "A");

        // Names are folded to lower case for the key, so both spellings share one entry and count
        // as two uses.
        var first = M.GetAsset<TextAsset>("Cfg/A.txt", ".txt");
        var second = M.GetAsset<TextAsset>("cfg/a.txt", ".txt");
        Assert.Same(first, second);
        Assert.Equal(2u, Uses<TextAsset>("cfg/a.txt"));
        Assert.Equal(2u, Refs("cfg/a.txt"));

        Assert.True(M.Release(first));
        Assert.True(LoadedSAssets.Contains<TextAsset>("cfg/a.txt"));
        Assert.Equal(1u, Uses<TextAsset>("cfg/a.txt"));
        Assert.Equal(1u, Refs("cfg/a.txt"));
        Assert.True(EngineObject.IsAlive(first));

        Assert.True(M.Release(first));
        Assert.False(LoadedSAssets.Contains<TextAsset>("cfg/a.txt"));
        Assert.False(EngineObject.IsAlive(first)); // the last use unloads it
        Assert.Equal(0u, Refs("cfg/a.txt"));
        // A release too many is refused; the count is unsigned, so taking one more from 0 would
        // wrap instead of going negative.
        Assert.False(M.Release(first));
        Assert.Equal(0u, Refs("cfg/a.txt"));
        Assert.True(ResMgr.GetRelPathBundleLoaded("cfg/a.txt")); // dropping an asset never unloads its bundle
    }

    [Fact]
    public void UnloadAssetGivesBackExactlyOneReference()
    {
        WriteText("cfg/a.txt", "A");
        for (int i = 0; i < 3; i++) M.GetText("cfg/a.txt");
        Assert.Equal(3u, Refs("cfg/a.txt"));

        // The entry goes as a whole, yet just one of the three bundle references is returned: 3
        // becomes 2, and a second call finds no entry and changes nothing.
        var asset = LoadedSAssets.UnloadAsset<TextAsset>("cfg/a.txt");

        Assert.NotNull(asset);
        Assert.True(EngineObject.IsAlive(asset)); // the caller decides about unloading
        Assert.Equal(2u, Refs("cfg/a.txt"));
        Assert.False(LoadedSAssets.Contains<TextAsset>("cfg/a.txt"));
        Assert.Null(LoadedSAssets.UnloadAsset<TextAsset>("cfg/a.txt"));
        Assert.Equal(2u, Refs("cfg/a.txt"));
    }

    [Fact]
    public void NamedReleaseUnloadsAssetsButKeepsTemplates()
    {
        WriteText("cfg/a.txt", "A");
        _f.WriteBundle(_f.Package, "prefabs/box.prefab", w => w.Add("box", AssetKind.Template, Encoding.UTF8.GetBytes("{\"name\":\"Box\"}")));
        var text = M.GetAsset<TextAsset>("cfg/a.txt", "");
        var template = M.GetTemplate("prefabs/box.prefab");
        Assert.NotNull(template);

        M.ReleaseTextAsset("Cfg/A.txt"); // the name the asset was asked for
        M.ReleaseObjectTemplate("prefabs/box.prefab");

        Assert.False(EngineObject.IsAlive(text));
        Assert.True(EngineObject.IsAlive(template));
        Assert.Equal(0u, Refs("cfg/a.txt"));
        Assert.Equal(0u, Refs("prefabs/box.prefab"));
    }

    [Fact]
    public void GetOfAnAbsentKeyOrAssetCachesNothing()
    {
        WriteText("cfg/a.txt", "A");
        // Get looks in the cache without loading, so a bundle that exists is left untouched.
        Assert.Null(LoadedSAssets.Get<TextAsset>("cfg/a.txt"));
        Assert.Empty(ResMgr.bundleRefs);

        Assert.Null(M.GetAsset<Texture2D>("cfg/a.txt", ".png")); // bundle loads, no such texture
        Assert.True(ResMgr.GetRelPathBundleLoaded("cfg/a.txt"));
        Assert.False(LoadedSAssets.Contains<Texture2D>("cfg/a.txt"));
        // Refs would also give 0 for an entry left behind with no uses; this asks that no entry
        // was made.
        Assert.False(ResMgr.bundleRefs.ContainsKey("cfg/a.txt"));

        Assert.Null(M.GetAsset<TextAsset>("cfg/missing.txt", ".txt")); // no bundle at all
    }

    [Fact]
    public void SameAssetUnderASecondNameIsReturnedButNotCachedTwice()
    {
        // One bundle per folder: "cfg/a.txt" and "cfg/a.bytes" both name the asset "a" of bundle "cfg".
        _f.WriteBundle(_f.Package, "confs", w => w.AddText("bundle", "[{\"Dir\":\"Assets/BundleResources\",\"Strategy\":0,\"MD5\":false}]"));
        // Clears what was built under the constructor's single-file rules, so that the folder
        // rules just written take effect.
        ResMgr.DisposeAll();
        _f.WriteBundle(_f.Package, "cfg", w => w.AddText("a", "A"));
        var a = M.GetAsset<TextAsset>("cfg/a.txt", "");
        TextAsset again = null;
        var lines = LogTap.During(() => again = M.GetAsset<TextAsset>("cfg/a.bytes", ""));

        Assert.Same(a, again);
        Assert.Contains(lines, l => l.Contains("name   cfg/a.bytes   bundleName  cfg"));
        Assert.False(LoadedSAssets.Contains<TextAsset>("cfg/a.bytes"));
        // The get under the second name took no use of its own, so both counts stay at 1 although
        // the asset was handed out twice.
        Assert.Equal(1u, Uses<TextAsset>("cfg/a.txt"));
        Assert.Equal(1u, Refs("cfg"));
    }

    // ("atlas/a", "bc") and ("atlas/ab", "c") concatenate to the same text.
    private void WriteCollidingAtlases()
    {
        _f.WriteBundle(_f.Package, "atlas/a", w => w.Add("a", AssetKind.SpriteAtlas, SpriteAtlas.EncodePayload(
            new[] { new SpriteAtlas.Region("bc", new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f)) }, Png(4, 4))));
        _f.WriteBundle(_f.Package, "atlas/ab", w => w.Add("ab", AssetKind.SpriteAtlas, SpriteAtlas.EncodePayload(
            new[] { new SpriteAtlas.Region("c", new Rect(0, 0, 3, 3), new System.Numerics.Vector2(0.5f, 0.5f)) }, Png(4, 4))));
    }

    [Fact]
    public void AtlasSpriteKeysOfDifferentPairsDoNotCollide()
    {
        WriteCollidingAtlases();

        var bc = M.GetSprite("atlas/a", "bc");
        var c = M.GetSprite("atlas/ab", "c");

        Assert.NotNull(bc);
        Assert.NotNull(c);
        Assert.NotSame(bc, c);
        Assert.Equal("c", c.name);
        // The regions differ in size, 2 for bc and 3 for c, so a mixed-up key would show here.
        Assert.Equal(3f, c.rect.width);
        Assert.Same(bc, M.GetSprite("atlas/a", "bc"));
        Assert.Equal(2u, Uses<Sprite>(ResMgr.GetSpriteKey("atlas/a", "bc")));
        Assert.True(M.bundleSelfReleaseMap.ContainsKey("atlas/a"));
        Assert.Null(M.GetSprite("atlas/a", "zz"));
        Assert.Equal(3f, M.GetSprite("atlas/ab", "c").rect.width); // the right one, not the cached ("atlas/a", "bc")

        // Released by the concatenated name, as callers do.
        M.ReleaseSprite("atlas/abc");
        Assert.False(LoadedSAssets.Contains<Sprite>("atlas/abc"));
    }

    [Fact]
    public void EachPairOfACollidingNameReleasesItsOwnSprite()
    {
        WriteCollidingAtlases();
        var env = LuaModule.Instance._luaEnv;
        // Fetches through Lua as scripts do, leaving both sprites in globals so that C# can read
        // back the same objects.
        env.DoString("local M = CS.Corvane.ResMgr.Instance bc = M:GetSprite('atlas/a', 'bc') c = M:GetSprite('atlas/ab', 'c')", "test");
        var bc = (Sprite)env.Global["bc"];
        var c = (Sprite)env.Global["c"];
        Assert.Same(c, M.GetSprite("atlas/ab", "c")); // the second pair is cached too

        // Sprite c has been fetched twice by now, from Lua and from C#, yet one named release
        // unloads it; the same holds for bc below.
        env.DoString("CS.Corvane.ResMgr.Instance:ReleaseSprite('atlas/ab', 'c')", "test");
        Assert.True(EngineObject.IsAlive(bc));
        Assert.False(EngineObject.IsAlive(c));
        Assert.Same(bc, M.GetSprite("atlas/a", "bc"));

        M.ReleaseSprite("atlas/a", "bc");
        Assert.False(EngineObject.IsAlive(bc));
        Assert.False(LoadedSAssets.Contains<Sprite>("atlas/abc"));
    }

    [Fact]
    public void InstantiateAndDestroyCountTemplateUses()
    {
        _f.WriteBundle(_f.Package, "prefabs/box.prefab", w => w.Add("box", AssetKind.Template, Encoding.UTF8.GetBytes("{\"name\":\"Box\"}")));

        // The template comes back beside the copy because both destroy calls need it to return the
        // use.
        var go = M.Instantiate("prefabs/box.prefab", out var template);
        Assert.NotNull(go);
        Assert.Equal("Box", go.name);
        Assert.Equal(1u, Uses<GameObjectTemplate>("prefabs/box.prefab"));
        var go2 = M.Instantiate("prefabs/box.prefab", out _);
        Assert.Equal(2u, Refs("prefabs/box.prefab"));

        M.DestroyImmediate(template, go);
        // Destroy, unlike DestroyImmediate, is given a Step to finish before the checks.
        M.Destroy(template, go2, 0);
        Runtime.Step();

        Assert.True(go.IsDestroyed);
        Assert.True(go2.IsDestroyed);
        Assert.False(LoadedSAssets.Contains<GameObjectTemplate>("prefabs/box.prefab"));
        Assert.True(EngineObject.IsAlive(template)); // templates are not unloaded
        Assert.Equal(0u, Refs("prefabs/box.prefab"));
        // A missing bundle gives null for both the copy and the template, so callers must test
        // before use.
        Assert.Null(M.Instantiate("prefabs/none.prefab", out var none));
        Assert.Null(none);
    }
}
