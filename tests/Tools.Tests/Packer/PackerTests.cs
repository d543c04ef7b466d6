/*
 * Packs the sample game and checks the outcome from several sides: raw files, bundles loaded
 * through the engine, the client's own lookup, refused input, encryption and printed progress.
 * PackedSample packs once, and the tests of PackerTests share that package through the class
 * fixture, opening bundles from it and unloading them afterwards. The other test classes create a
 * PackerKit for each test, so they can damage copies and write packages of their own. Encryption
 * reads its key and IV from environment variables, which is why that class sits in a collection
 * that does not run in parallel.
 */
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Corvane.Tools;
using Corvane.Resources;
using Corvane.Utilities;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.World;

namespace Tools.Tests.PackerTests;

/// <summary>The sample game packed once for the read-only checks.</summary>
public sealed class PackedSample : IDisposable
{
    public readonly PackerKit Kit = new();
    public readonly string Package;
    public readonly PackResult Result;

    public PackedSample()
    {
        Package = Kit.Sub("package");
        // A failed pack throws out of the fixture's constructor, so xUnit then fails the tests of
        // the class that uses it instead of running them on half a package.
        Result = PackerKit.Pack(PackerKit.SampleGame(), Package);
    }

    /// <summary>
    /// The tests look only under Bundles/Linux, so the names passed in are relative to that folder
    /// and may contain slashes, as ldt/main does.
    /// </summary>
    public string Bundle(string name) => Path.Combine(Package, "Bundles", "Linux", name);

    /// <summary>
    /// The name decides both the path and the offset at which the bundle starts in its file, so
    /// pass the relative bundle name here, not a full path.
    /// </summary>
    public AssetBundle Open(string name) => AssetBundle.LoadFromFile(Bundle(name), Corvane.Utilities.Util.Offset(name));

    public void Dispose() => Kit.Dispose();
}

[Collection("PackerEngine")]
public sealed class PackerTests : IClassFixture<PackedSample>, IDisposable
{
    private readonly PackedSample _s;

    public PackerTests(PackedSample s)
    {
        _s = s;
        // xUnit builds a new instance of this class for each test, so the engine is reset onto a
        // fresh manual clock before each one.
        Runtime.Reset(new ManualClock());
    }

    /// <summary>
    /// Loaded bundles sit in a static registry that FindLoaded searches. Unloading after each test
    /// keeps one test from finding what another opened, while the package on disk stays for the
    /// next.
    /// </summary>
    public void Dispose() => AssetBundle.UnloadAllAssetBundles(true);

    [Fact]
    public void ThePackageHoldsThePackageFilesBundlesManifestAndList()
    {
        foreach (var f in new[] { "stage", "config.json", "otherParam.txt", "version.txt" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(PackerKit.SampleGame(), "Assets/StreamingAssets", f)), File.ReadAllBytes(Path.Combine(_s.Package, f)));
        foreach (var b in new[] { "Linux", "confs", "ldt/main", "version_list" })
            Assert.True(File.Exists(_s.Bundle(b)), b);
        // The search runs in the parent folder, not in the package: no entry whose name starts
        // with .package. may remain beside it once packing is done.
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(_s.Package)!, ".package.*"));
    }

    [Fact]
    public void TheVersionListIsGzipListingEveryFileWithItsMd5AndSize()
    {
        var list = _s.Bundle("version_list");
        // The system's gzip and md5sum do the reading, so the list is checked against outside
        // tools and not against the packer's own code.
        var (code, text, err) = PackerKit.Run("gzip", "-dc", list);
        Assert.True(code == 0, err);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var listed = new HashSet<string>();
        foreach (var line in lines)
        {
            // A line has the form path=md5=size, so a path that itself held an equals sign would
            // give more than three parts and fail the count.
            var f = line.Split('=');
            Assert.Equal(3, f.Length);
            var full = Path.Combine(_s.Package, f[0]);
            var (mc, md5out, _) = PackerKit.Run("md5sum", full);
            Assert.Equal(0, mc);
            // md5sum prints the digest, then blanks and the path, so the part before the first
            // space is the digest.
            Assert.Equal(md5out.Split(' ')[0], f[1]);
            Assert.Equal(new FileInfo(full).Length.ToString(), f[2]);
            listed.Add(f[0]);
        }
        // The list is left out because it cannot state its own digest. Paths are turned to forward
        // slashes to match the way the list writes them.
        var all = Directory.GetFiles(_s.Package, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(_s.Package, p).Replace('\\', '/')).Where(p => p != "Bundles/Linux/version_list");
        // Neither a directory listing nor a hash set promises an order, so both sides are sorted;
        // equality then means no file is missing from the list and none is listed in excess.
        Assert.Equal(all.OrderBy(x => x, StringComparer.Ordinal), listed.OrderBy(x => x, StringComparer.Ordinal));
    }

    [Fact]
    public void PackingTwiceGivesByteIdenticalFiles()
    {
        var again = _s.Kit.Sub("again");
        PackerKit.Pack(PackerKit.SampleGame(), again);
        var a = PackerKit.Snapshot(_s.Package);
        var b = PackerKit.Snapshot(again);
        Assert.Equal(a.Keys.OrderBy(k => k), b.Keys.OrderBy(k => k));
        foreach (var k in a.Keys) Assert.True(a[k].AsSpan().SequenceEqual(b[k]), k);
        // Equal contents would not reveal a changing file date, so the write times are checked as
        // well: they must fall in the year 2000, not at the moment of packing.
        Assert.All(Directory.GetFiles(again, "*", SearchOption.AllDirectories), f => Assert.Equal(2000, File.GetLastWriteTimeUtc(f).Year));
    }

    [Fact]
    public void EveryAuthoredAssetLiesWhereTheClientNamingLooksForIt()
    {
        // The client reads the rules from the packaged configuration bundle, as a device does.
        var confs = _s.Open("confs");
        // The rules take the whole route from the packaged text through parsing to runtime
        // settings, so a rule damaged while packing would show up as a wrong bundle name below.
        var rules = ResMgr.ToRuntimeSettings(BundleConfig.FromEntries(BundleEditor.Parse(confs.LoadAsset<TextAsset>("bundle").text)));
        var res = Path.Combine(PackerKit.SampleGame(), "Assets/BundleResources");
        // Leaves out confs/ and any path with a segment ending in a tilde: a file at
        // ui/draft~/x.png would be skipped because of its folder, not its own name.
        var files = Directory.GetFiles(res, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(res, f).Replace('\\', '/'))
            .Where(r => !r.StartsWith("confs/") && !r.Split('/').Any(p => p.EndsWith('~')));
        foreach (var rel in files)
        {
            // Rules with a NameStrip name bundles the client opens by name (UI packages), never by asset path.
            bool byName = !string.IsNullOrEmpty(ResMgr.FindPackRule(rules, rel.ToLowerInvariant()).SingleNameStrip);
            var bundleName = byName ? ResMgr.BuildBundleNameOf(rules, rel) : ResMgr.BundleNameOf(rules, rel);
            // Several assets can share one bundle, so one opened for an earlier file is reused and
            // only a bundle not yet loaded is read from disk.
            var b = AssetBundle.FindLoaded(bundleName) ?? _s.Open(bundleName);
            Assert.True(b != null, $"{rel} -> {bundleName}");
            // An asset is looked up by its file name in lower case without folder or extension, so
            // ui/common/bg.png is sought as bg.
            Assert.True(b.Contains(Path.GetFileNameWithoutExtension(rel).ToLowerInvariant()), rel);
        }
        // No MD5 name: the pack directory repeats in the bundle path.
        Assert.True(File.Exists(_s.Bundle("ui/big/ui/big/banner.png")));
        Assert.True(File.Exists(_s.Bundle("atlas/atlas/common.spriteatlas")));
        Assert.True(File.Exists(_s.Bundle("dynamicres/hero")));
        Assert.True(File.Exists(_s.Bundle("dynamicres/loading.png")));
        // The UI package pair the client's package loader asks for by name.
        Assert.True(File.Exists(_s.Bundle("ui/main_fui")));
        Assert.True(File.Exists(_s.Bundle("ui/main_atlas")));
    }

    [Fact]
    public void TheManifestListsEveryBundleWithItsDependencies()
    {
        var manifest = _s.Open("Linux").LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        // The bundle called Linux holds the manifest itself and is therefore not among the names
        // it lists. The sort is ordinal because the manifest's list is compared in sequence, not
        // as a set.
        var expected = _s.Result.Bundles.Where(b => b != "Linux").OrderBy(b => b, StringComparer.Ordinal);
        Assert.Equal(expected, manifest.GetAllAssetBundles());
        // A bundle name here is ui/ plus the lower-case hex MD5 of the directory path. The hashed
        // text keeps its own ui/ prefix, so ui/common is hashed whole.
        string Ui(string dir) => "ui/" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(dir)));
        Assert.Equal(new[] { Ui("ui/common") }, manifest.GetAllDependencies(Ui("ui/common/materials")));

        // The material's texture comes from the dependency once that is loaded.
        _s.Open(Ui("ui/common"));
        var mat = _s.Open(Ui("ui/common/materials")).LoadAsset<Material>("glow");
        Assert.Equal((64, 32), (mat.mainTexture.width, mat.mainTexture.height));
        // Demands the same object, not an equal one: a second copy of the texture packed into the
        // materials bundle would fail here.
        Assert.Same(mat.mainTexture, AssetBundle.FindLoaded(Ui("ui/common")).LoadAsset<Texture2D>("bg"));
    }

    [Fact]
    public void LuaScriptsAreFoundThroughTheFileMapAndTheirDigestNames()
    {
        var map = BundleConfig.ParseLuaFileMap(_s.Open("confs").LoadAsset<TextAsset>("filetobundle").text);
        // The map's key is in lower case although the script on disk is Init.lua. The part of the
        // value before the first slash names the bundle under ldt/.
        var value = map["init.lua"];
        var ldt = _s.Open("ldt/" + value[..value.IndexOf('/')]);
        // Inside the bundle the script is stored under the MD5 of its lower-case path, so this
        // lookup works only if the packer hashed exactly the text init.lua.
        var script = ldt.LoadAsset<TextAsset>(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("init.lua"u8)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(PackerKit.SampleGame(), "Assets/LuaScripts~/Init.lua")), script.bytes);
    }

    [Fact]
    public void TheClientsBundleManagerFindsTheSampleAssetsInThePackage()
    {
        // The editor flag and the paths are static. The old flag is kept here and restored in the
        // finally block, along with the default paths, so that tests running later in the process
        // do not inherit this package.
        var wasEditor = Application.isEditor;
        Application.isEditor = false;
        Application.streamingAssetsPath = _s.Package;
        Application.persistentDataPath = _s.Kit.Sub("data");
        try
        {
            // The manager is disposed before it starts, so nothing loaded earlier can answer for
            // the package, and the manifest is loaded before the first asset is requested.
            ResMgr.DisposeAll();
            KResourceModule.Instance(false);
            ResMgr.SetFileSearchStrategy();
            ResMgr.PreloadManifest();
            var res = ResMgr.Instance;
            Assert.StartsWith("Sample text asset", res.GetText("text/readme.txt"));
            Assert.Equal(16, res.GetTexture2D("ui/common/icons/gold.png").width);
            Assert.Equal(12f, res.GetSprite("atlas/common.spriteatlas", "heart").rect.width);
            Assert.NotNull(res.GetMaterial("ui/common/materials/glow.mat").mainTexture);   // its dependency came along
            Assert.Equal("Hero", res.GetTemplate("dynamicres/hero/hero.prefab").RootName);
            var unit = res.GetTemplate("world/unit.prefab").Instantiate().GetComponent<GPUSkinningPlayer>();
            Assert.Equal(new[] { "idle", "walk", "attack" }, unit.model.clips.Select(c => c.name)); // the .glb travelled as a model
        }
        finally
        {
            ResMgr.DisposeAll();
            Application.isEditor = wasEditor;
            Application.ResetPaths();
        }
    }

    [Fact]
    public void TheSampleAssetsDecode()
    {
        var atlas = _s.Open("atlas/atlas/common.spriteatlas").LoadAsset<SpriteAtlas>("common");
        Assert.Equal(3, atlas.spriteCount);
        var heart = atlas.GetSprite("heart");
        Assert.Equal((12f, 12f), (heart.rect.width, heart.rect.height));
        // Samples one pixel in from the sprite's corner, in atlas coordinates: a rect starting at
        // 14, 0 would read pixel 15, 1. A wrong rect or a flipped atlas is likely to miss the red.
        Assert.Equal(Color.red, atlas.texture.GetPixel((int)heart.rect.x + 1, (int)heart.rect.y + 1));

        var hero = _s.Open("dynamicres/hero").LoadAsset<GameObjectTemplate>("hero").Instantiate();
        Assert.Equal(1.5f, hero.transform.localScale.X);
        Assert.False(hero.transform.Find("Shadow").gameObject.activeSelf);

        var anim = _s.Open("anim/hero");
        Assert.Equal("idle", anim.LoadAsset<RuntimeAnimatorController>("hero").GetClip("idle").name);
        // The bundle names come from the pack result, since hashed names cannot be written down
        // here. Adding or removing a sound in the sample game means changing the count below.
        var audio = _s.Result.Bundles.Where(b => b.StartsWith("audio/")).Select(b => _s.Open(b)).SelectMany(b => b.LoadAllAssets<AudioClip>()).ToArray();
        // click, tone, the lobby and winter music, the units' step, and the build, train, march, battle, coin and error effects
        Assert.Equal(11, audio.Length);
        Assert.All(audio, c => Assert.True(c.samples > 0));
    }
}

/// <summary>
/// Checks that bad input, bad arguments and unsuitable targets are refused, and that a refusal
/// leaves what was on disk as it was. Each test gets its own instance and so its own temp folder,
/// which lets it damage a copy of the game freely. The command line's exit code separates the
/// causes: 2 for arguments it rejects, 1 for a pack that was started and failed.
/// </summary>
public sealed class PackerFailureTests : IDisposable
{
    private readonly PackerKit _kit = new();
    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Each row pairs a label, used only in the failure message, with an action that receives the
    /// root of a copied game and damages it. A new row must lead to exit code 1, so the folder has
    /// to remain one the command line accepts as an argument.
    /// </summary>
    public static TheoryData<string, Action<string>> Breakages => new()
    {
        { "no bundle.txt", g => File.Delete(Path.Combine(g, "Assets/BundleResources/confs/bundle.txt")) },
        { "bundle.txt not JSON", g => File.WriteAllText(Path.Combine(g, "Assets/BundleResources/confs/bundle.txt"), "[{") },
        { "rule outside the base folder", g => File.WriteAllText(Path.Combine(g, "Assets/BundleResources/confs/bundle.txt"), """[{"Dir":"Assets/Elsewhere"}]""") },
        { "broken template", g => File.WriteAllText(Path.Combine(g, "Assets/BundleResources/dynamicres/hero/hero.prefab"), "{ nope") },
        { "broken image", g => File.WriteAllText(Path.Combine(g, "Assets/BundleResources/ui/common/bg.png"), "not a png") },
        { "unknown file type", g => File.WriteAllText(Path.Combine(g, "Assets/BundleResources/text/notes.docx"), "x") },
        { "dangling reference", g => File.WriteAllText(Path.Combine(g, "Assets/BundleResources/ui/common/materials/glow.mat"), """{"mainTexture":{"$ref":"ui/none.png"}}""") },
        { "atlas source outside the game", g => File.WriteAllText(Path.Combine(g, "Assets/BundleResources/atlas/common.spriteatlas"), """{"sources":["../../../../etc"]}""") },
        { "no config.json", g => File.Delete(Path.Combine(g, "Assets/StreamingAssets/config.json")) },
        { "bad version.txt", g => File.WriteAllText(Path.Combine(g, "Assets/StreamingAssets/version.txt"), "1.0") },
        { "file name the client would not list", g => File.WriteAllText(Path.Combine(g, "Assets/StreamingAssets/a:b.txt"), "x") },
        { "file and folder clash", g =>
            {
                // One rule by directory now covers the whole base folder, so the files in text
                // need a bundle named text while text/more needs one below text/. A single path
                // cannot be both a file and a folder.
                File.WriteAllText(Path.Combine(g, "Assets/BundleResources/confs/bundle.txt"), """[{"Dir":"Assets/BundleResources","Strategy":"LastDir"}]""");
                Directory.CreateDirectory(Path.Combine(g, "Assets/BundleResources/text/more"));
                File.WriteAllText(Path.Combine(g, "Assets/BundleResources/text/more/b.txt"), "b");
            } },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ABrokenAuthoringFolderFailsAndLeavesThePreviousPackage(string what, Action<string> breakIt)
    {
        var game = _kit.CopyOfGame();
        var package = _kit.Sub("package");
        // The first pack must succeed, so that there is a previous package which the failing run
        // could spoil.
        PackerKit.Pack(game, package);
        var before = PackerKit.Snapshot(package);
        breakIt(game);

        var (code, _, err) = PackerKit.Cli("pack", game, package);
        Assert.True(code == 1, what + ": " + err);
        Assert.StartsWith("error: ", err);
        var after = PackerKit.Snapshot(package);
        Assert.Equal(before.Keys.OrderBy(k => k), after.Keys.OrderBy(k => k));
        Assert.All(before, p => Assert.Equal(p.Value, after[p.Key]));
        // Only the copy and the package may remain in the temp folder, so a failed run has to
        // clear away whatever it built beside the package.
        Assert.Equal(new[] { "game", "package" }, Directory.GetFileSystemEntries(_kit.Dir).Select(Path.GetFileName).OrderBy(n => n));
    }

    /// <summary>
    /// Code 2 also covers a game folder that does not exist and a version such as 1.x, so these are
    /// turned down before any packing, unlike the broken folders above, which give 1.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "pack", "only-one" }, 2)]
    [InlineData(new[] { "pack", "a", "b", "--version" }, 2)]
    [InlineData(new[] { "pack", "a", "b", "--fast" }, 2)]
    [InlineData(new[] { "frobnicate" }, 2)]
    [InlineData(new[] { "pack", "/nonexistent-game", "/tmp/x" }, 2)]
    [InlineData(new[] { "pack", "a", "b", "--version", "1.x" }, 2)]
    public void BadArgumentsExitNonZeroWithAMessage(string[] args, int expected)
    {
        var (code, _, err) = PackerKit.Cli(args);
        Assert.Equal(expected, code);
        Assert.StartsWith("error: ", err);
    }

    [Fact]
    public void VersionAndStageOptionsOverrideThePackageFiles()
    {
        var package = _kit.Sub("p");
        var (code, stdout, err) = PackerKit.Cli("pack", PackerKit.SampleGame(), package, "--version", "1.2.10", "--stage", "develop");
        Assert.True(code == 0, err);
        Assert.Contains("[1/", stdout);
        Assert.Equal("1.2.10", File.ReadAllText(Path.Combine(package, "version.txt")));
        Assert.Equal("develop", File.ReadAllText(Path.Combine(package, "stage")));
        // Two numbers are refused where 1.2.10 was accepted. As an option the bad version gives
        // code 2, while a bad version.txt in the game folder gives 1.
        Assert.Equal(2, PackerKit.Cli("pack", PackerKit.SampleGame(), package, "--version", "1.2").code);
    }

    [Fact]
    public void AGltfModelWhoseBuffersAreNotEmbeddedIsRefused()
    {
        var game = _kit.CopyOfGame();
        // The buffer refers to loose.bin, a separate file. The message must name the model as well
        // as the cause, so an author can find it among many assets.
        File.WriteAllText(Path.Combine(game, "Assets/BundleResources/world/loose.gltf"),
            "{\"asset\": {\"version\": \"2.0\"}, \"buffers\": [{\"uri\": \"loose.bin\", \"byteLength\": 12}]}");
        var (code, _, err) = PackerKit.Cli("pack", game, _kit.Sub("p"));
        Assert.Equal(1, code);
        Assert.Contains("world/loose.gltf", err);
        Assert.Contains("not embedded", err);
    }

    [Fact]
    public void AFolderThatIsNotAPackageIsNeverReplaced()
    {
        var precious = _kit.Sub("precious");
        Directory.CreateDirectory(precious);
        File.WriteAllText(Path.Combine(precious, "thesis.txt"), "keep me");
        // The target exists but holds only a foreign file, so the packer must refuse it, and the
        // file must still have its text afterwards.
        var (code, _, err) = PackerKit.Cli("pack", PackerKit.SampleGame(), precious);
        Assert.Equal(1, code);
        Assert.Contains("refusing", err);
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(precious, "thesis.txt")));
        // A target inside the game folder is refused too, again with code 1.
        Assert.Equal(1, PackerKit.Cli("pack", PackerKit.SampleGame(), Path.Combine(PackerKit.SampleGame(), "out")).code);
    }

    [Fact]
    public void TheProtocolArchiveIsPackedDressedAndStripsBackToAZip()
    {
        var game = _kit.CopyOfGame();
        // An authored descriptor instead of the one compiled from Protos/.
        Directory.Delete(Path.Combine(game, "Protos"), true);
        var pb = Path.Combine(game, "Assets/LuaScripts~/gen/net/protocol.pb");
        Directory.CreateDirectory(Path.GetDirectoryName(pb)!);
        // The bytes are all ASCII, so what unzip prints can be compared as text: 10 is the
        // newline, 3 is the control character U+0003, and 97 to 99 are abc.
        File.WriteAllBytes(pb, new byte[] { 10, 3, 97, 98, 99 });
        var package = _kit.Sub("p");
        PackerKit.Pack(game, package);

        var packed = File.ReadAllBytes(Path.Combine(package, Packer.LuaArchiveName));
        // The archive must not start with the usual zip signature. Strip has to undo that, and
        // unzip reading the result proves that an ordinary zip comes back.
        Assert.False(packed.AsSpan().StartsWith("PK"u8));
        var zipFile = _kit.Sub("stripped.zip");
        File.WriteAllBytes(zipFile, Corvane.Utilities.Util.Strip(packed));
        var (code, content, err) = PackerKit.Run("unzip", "-p", zipFile, "gen/net/protocol.pb");
        Assert.True(code == 0, err);
        Assert.Equal("\n\u0003abc", content);
    }
}

/// <summary>Env-var secrets are process-wide: these run alone.</summary>
[Collection("PackerSecrets")]
public sealed class PackerEncryptTests : IDisposable
{
    private readonly PackerKit _kit = new();
    private const string KeyHex = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f";
    private const string IvHex = "f0e0d0c0b0a090807060504030201000";

    public void Dispose()
    {
        // Setting a variable to null removes it, so no key or IV from one test reaches the next,
        // not even after a failure.
        Environment.SetEnvironmentVariable(FileUtility.KeyVariable, null);
        Environment.SetEnvironmentVariable(FileUtility.IvVariable, null);
        _kit.Dispose();
    }

    /// <summary>
    /// The first two rows give the same key and IV, once in hex and once in Base64. The last two
    /// arguments are the hex form for openssl, so each accepted spelling must lead to the same raw
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData(KeyHex, IvHex, KeyHex, IvHex)]
    [InlineData("AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=", "8ODQwLCgkIBwYFBAMCAQAA==", KeyHex, IvHex)]
    // A 32- and a 16-character text stand for their own UTF-8 bytes.
    [InlineData("0123456789abcdefghijklmnopqrstuv", "ABCDEFGHIJKLMNOP",
        "303132333435363738396162636465666768696a6b6c6d6e6f70717273747576", "4142434445464748494a4b4c4d4e4f50")]
    public void EncryptedFilesDecryptWithOpenssl(string key, string iv, string keyHex, string ivHex)
    {
        var dir = _kit.Sub("sa");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        var plain = Encoding.UTF8.GetBytes("package file contents, not a multiple of sixteen");
        // The file to encrypt lies in a subfolder and a .meta file lies above it, which shows that
        // the command goes down into folders and passes over .meta files.
        File.WriteAllBytes(Path.Combine(dir, "sub", "a.bin"), plain);
        File.WriteAllText(Path.Combine(dir, "a.bin.meta"), "meta stays");
        Environment.SetEnvironmentVariable(FileUtility.KeyVariable, key);
        Environment.SetEnvironmentVariable(FileUtility.IvVariable, iv);

        var (code, stdout, err) = PackerKit.Cli("encrypt", dir);
        Assert.True(code == 0, err);
        Assert.Contains("加密完成...", stdout);
        Assert.Equal("meta stays", File.ReadAllText(Path.Combine(dir, "a.bin.meta")));
        var enc = Path.Combine(dir, "sub", "a.bin");
        Assert.NotEqual(plain, File.ReadAllBytes(enc));

        var outFile = _kit.Sub("dec.bin");
        // With -K and -iv openssl takes the raw key and IV, so no password or salt header is
        // involved. By default it also checks and removes the padding, which makes a wrong key or
        // mode very likely to end in an error.
        var (oc, _, oerr) = PackerKit.Run("openssl", "enc", "-d", "-aes-256-cbc", "-K", keyHex, "-iv", ivHex, "-in", enc, "-out", outFile);
        Assert.True(oc == 0, oerr);
        Assert.Equal(plain, File.ReadAllBytes(outFile));
    }

    /// <summary>
    /// A null leaves the variable unset. The third row has four characters, which fit none of the
    /// accepted forms of a 32-byte key.
    /// </summary>
    [Theory]
    [InlineData(null, IvHex, "PACKER_AES_KEY is not set")]
    [InlineData(KeyHex, null, "PACKER_AES_IV is not set")]
    [InlineData("abcd", IvHex, "PACKER_AES_KEY must be 32 bytes")]
    public void AMissingOrMalformedSecretIsAClearErrorAndTouchesNothing(string key, string iv, string message)
    {
        var dir = _kit.Sub("sa");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "f"), "plain");
        Environment.SetEnvironmentVariable(FileUtility.KeyVariable, key);
        Environment.SetEnvironmentVariable(FileUtility.IvVariable, iv);
        var (code, _, err) = PackerKit.Cli("encrypt", dir);
        Assert.Equal(1, code);
        Assert.Contains(message, err);
        // The message may name the variable but not repeat its value; abcd is the key from the
        // third row.
        Assert.DoesNotContain("abcd", err);
        Assert.Equal("plain", File.ReadAllText(Path.Combine(dir, "f")));
    }
}

/// <summary>
/// The string must match the one on the encryption tests, since xUnit joins a class to its
/// collection by that name. The class itself stays empty and only carries the attribute.
/// </summary>
[CollectionDefinition("PackerSecrets", DisableParallelization = true)]
public sealed class PackerSecretsCollection { }

/// <summary>Tests that run the engine's frame loop and scene objects.</summary>
[CollectionDefinition("PackerEngine")]
public sealed class PackerEngineCollection { }

/// <summary>What the packer prints while it packs.</summary>
public sealed class PackerProgressTests : IDisposable
{
    private readonly PackerKit _kit = new();

    public void Dispose() => _kit.Dispose();

    // The packer as a person runs it: its own process, so no assembly a test happened to load is known to it.
    private static (int code, string stdout, string stderr) PackerProcess(params string[] args) =>
        PackerKit.Run("dotnet", new[] { typeof(PackerCli).Assembly.Location }.Concat(args).ToArray());

    [Fact]
    public void The_sample_packs_without_warnings_and_its_progress_reads_in_bundle_order()
    {
        var (code, stdout, err) = PackerProcess("pack", PackerKit.SampleGame(), _kit.Sub("p"), "--version", "1.0.0");
        Assert.True(code == 0, err);
        Assert.DoesNotContain("warning:", stdout + err);
        // The groups are the running number, the total and the bundle name: a line starting with
        // [3/27] text and a space gives 3, 27 and text. Other output lines do not match and drop
        // out.
        var progress = stdout.Split('\n').Select(l => Regex.Match(l, @"^\[(\d+)/(\d+)\] (\S+) ")).Where(m => m.Success).ToArray();
        // Without this check, output with no progress lines would pass the comparisons below,
        // because they hold for empty lists.
        Assert.True(progress.Length > 3, stdout);
        Assert.Equal(Enumerable.Range(1, progress.Length).Select(n => n.ToString()), progress.Select(m => m.Groups[1].Value));
        Assert.All(progress, m => Assert.Equal(progress.Length.ToString(), m.Groups[2].Value));
        var names = progress.Select(m => m.Groups[3].Value).ToArray();
        // The printed order must be ordinal, the same order in which the manifest lists its
        // bundles.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
    }

    [Fact]
    public void A_warning_follows_the_progress_line_of_its_bundle()
    {
        var game = _kit.CopyOfGame();
        // An unknown component type is only worth a warning: unlike a template that is not valid
        // JSON, it lets the pack finish with code 0.
        File.WriteAllText(Path.Combine(game, "Assets/BundleResources/world/odd.prefab"),
            "{ \"name\": \"odd\", \"components\": [ { \"type\": \"NoSuchPart\" } ] }");
        var (code, stdout, err) = PackerProcess("pack", game, _kit.Sub("p"));
        Assert.True(code == 0, err);
        var lines = stdout.Split('\n');
        int warning = Array.FindIndex(lines, l => l.StartsWith("warning: Assets/BundleResources/world/odd.prefab: component type 'NoSuchPart'", StringComparison.Ordinal));
        // Being above zero rules out both a missing warning, which gives -1, and one on the first
        // line, which would have no progress line before it.
        Assert.True(warning > 0, stdout);
        Assert.Matches(@"^\[\d+/\d+\] world ", lines[warning - 1]);
        Assert.Single(lines, l => l.StartsWith("warning:", StringComparison.Ordinal));
    }
}
