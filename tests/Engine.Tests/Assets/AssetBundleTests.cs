/*
 * Checks that bundles built with AssetBundleWriter come back through AssetBundle as working engine
 * objects, and that damaged bundle input gives null instead. Sample packs one fixed set of assets
 * that many of the tests share, and where Filler is written in front, the load must be given
 * Filler's length as its offset. Loaded bundles are tracked in static state, so each test relies
 * on disposing its BundleKit to unload what it opened. The final test leaves bundles aside and
 * decodes audio bytes directly.
 */
using System.Numerics;
using System.Text;
using SkiaSharp;
using Corvane.Formats;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Assets;

/// <summary>
/// Tests in the "Engine" collection do not run in parallel with each other, which matters because
/// Runtime and the list of loaded bundles are static.
/// </summary>
[Collection("Engine")]
public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own temp
    /// folder and a freshly reset Runtime.
    /// </summary>
    private readonly BundleKit _kit = new();
    /// <summary>
    /// 32 ASCII bytes, so a bundle written behind them starts at offset 32.
    /// </summary>
    private static readonly byte[] Filler = Encoding.ASCII.GetBytes("\u001BCVXfiller-bytes-before-the-data");

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Packs nine entries under eight names, because "gold" is both a texture and a text. The name
    /// argument changes only the bundle's own name: the references inside "shiny" and "hero" still
    /// say "ui/common", so they point back into this bundle only under the default name.
    /// </summary>
    private static AssetBundleWriter Sample(string name = "ui/common")
    {
        var w = new AssetBundleWriter(name)
            .AddText("readme", "héllo bundle")
            .AddBytes("blob", new byte[] { 0, 1, 2, 250 })
            .AddTexture("gold", BundleKit.Png(8, 4, SKColors.Red))
            .Add("gold", AssetKind.Text, Encoding.UTF8.GetBytes("same name, other kind"));
        // The two regions split the 8x4 image into a left and a right half. "gem" sets its own
        // pivot and pixels per unit, so a loader that drops either value is noticed.
        w.Add("icons", AssetKind.SpriteAtlas, SpriteAtlas.EncodePayload(new[]
        {
            new SpriteAtlas.Region("coin", new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)),
            new SpriteAtlas.Region("gem", new Rect(4, 0, 4, 4), new Vector2(0f, 1f), 50f),
        }, BundleKit.Png(8, 4, SKColors.Blue)));
        w.Add("shiny", AssetKind.Material, Encoding.UTF8.GetBytes(
            """{"shader":"Sprites/Default","color":"#ff000080","floats":{"_Glow":0.25},"mainTexture":{"$bundle":"ui/common","$asset":"gold"}}"""));
        // Four interleaved values over two channels make two samples per channel.
        w.Add("beep", AssetKind.Audio, BundleKit.Wav16(new short[] { 0, 16384, -16384, 32767 }, 2, 8000));
        // Each key is a time and a value, so the curve rises from 0 to 10 over two seconds and
        // then loops.
        w.Add("walk", AssetKind.Animation, Encoding.UTF8.GetBytes(
            """{"wrapMode":"Loop","curves":[{"path":"body","property":"localPosition.x","keys":[[0,0],[2,10]]}]}"""));
        w.Add("hero", AssetKind.AnimatorController, Encoding.UTF8.GetBytes(
            """{"default":"walk","clips":[{"$bundle":"ui/common","$asset":"walk"}]}"""));
        return w;
    }

    /// <summary>
    /// Walks the enum itself, so a new AssetKind without an engine type fails here without anyone
    /// extending the test.
    /// </summary>
    [Fact]
    public void Every_kind_a_bundle_can_hold_loads_as_an_engine_type() =>
        Assert.All(Enum.GetValues<AssetKind>(), k => Assert.NotNull(AssetKinds.TypeOf(k)));

    [Fact]
    public void EveryAssetTypeRoundTripsFromAFileAtAnOffset()
    {
        var path = _kit.Write(Sample(), "common", Filler);
        var b = AssetBundle.LoadFromFile(path, (ulong)Filler.Length);
        Assert.NotNull(b);
        Assert.Equal("ui/common", b.name);
        Assert.Equal(path, b.FilePath);
        // The names come back sorted, and "gold" is listed once although two entries carry it.
        Assert.Equal(new[] { "beep", "blob", "gold", "hero", "icons", "readme", "shiny", "walk" }, b.GetAllAssetNames());
        Assert.True(b.Contains("GOLD"));

        Assert.Equal("héllo bundle", b.LoadAsset<TextAsset>("readme").text);
        Assert.Equal(new byte[] { 0, 1, 2, 250 }, b.LoadAsset<TextAsset>("blob").bytes);
        // The requested type decides between the two "gold" entries: TextAsset finds the text,
        // Texture2D the image.
        Assert.Equal("same name, other kind", b.LoadAsset<TextAsset>("gold").text);

        var tex = b.LoadAsset<Texture2D>("gold");
        Assert.Equal((8, 4), (tex.width, tex.height));
        Assert.Equal(Color.red, tex.GetPixel(1, 1));
        // A second load returns the object already made, and the lookup ignores case.
        Assert.Same(tex, b.LoadAsset<Texture2D>("Gold"));
        // No sprite was packed under this name. Asking for a texture entry as a Sprite gives one
        // that covers the whole image and shares the loaded texture.
        var sprite = b.LoadAsset<Sprite>("gold");
        Assert.Same(tex, sprite.texture);
        Assert.Equal(new Rect(0, 0, 8, 4), sprite.rect);

        var atlas = b.LoadAsset<SpriteAtlas>("icons");
        Assert.Equal(2, atlas.spriteCount);
        var gem = atlas.GetSprite("gem");
        Assert.Equal(new Rect(4, 0, 4, 4), gem.rect);
        // The stored pivot is a fraction of the region, while the sprite reports pixels: (0, 1)
        // times 4x4 gives (0, 4).
        Assert.Equal(new Vector2(0, 4), gem.pivot);
        Assert.Equal(50f, gem.pixelsPerUnit);
        // Unlike LoadAsset, GetSprite makes a new sprite on each call, so callers must not compare
        // its results by reference.
        Assert.NotSame(gem, atlas.GetSprite("gem"));
        Assert.Null(atlas.GetSprite("nope"));

        var mat = b.LoadAsset<Material>("shiny");
        Assert.Equal("Sprites/Default", mat.shaderName);
        Assert.Equal(0.25f, mat.GetFloat("_Glow"));
        // The last two hex digits of "#ff000080" are the alpha: 0x80 is 128, and 128 / 255 is
        // about 0.502.
        Assert.Equal(128 / 255f, mat.color.a, 3);
        Assert.Same(tex, mat.mainTexture);

        var clip = b.LoadAsset<AudioClip>("beep");
        Assert.Equal((2, 8000, 2), (clip.channels, clip.frequency, clip.samples));
        // 16-bit samples are divided by 32768, so 16384 becomes 0.5 and the largest value, 32767,
        // stays just below 1.
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 32767 / 32768f }, clip.SampleData.ToArray());

        var walk = b.LoadAsset<AnimationClip>("walk");
        Assert.Equal(2f, walk.length);
        // Time 3 lies past the two-second end and wraps to 1, halfway between the keys, which
        // gives 5. Without the loop the result would be the end value, 10.
        Assert.Equal(5f, walk.Evaluate("body", "localPosition.x", 3f));
        var ctrl = b.LoadAsset<RuntimeAnimatorController>("hero");
        Assert.Same(walk, ctrl.GetClip("walk"));
        Assert.Equal("walk", ctrl.defaultClip);

        // An existing name of the wrong kind and an unknown name both give null rather than an
        // exception.
        Assert.Null(b.LoadAsset<AudioClip>("readme"));
        Assert.Null(b.LoadAsset<TextAsset>("missing"));
        // The three text entries are "readme", "blob" and the text named "gold".
        Assert.Equal(3, b.LoadAllAssets<TextAsset>().Length);
    }

    [Fact]
    public void WriterOutputIsDeterministicAndRefusesDuplicates()
    {
        // Two separately built writers must agree byte for byte, so nothing that varies between
        // runs, such as a time stamp, may enter the format.
        Assert.Equal(Sample().ToArray(), Sample().ToArray());
        // "README" clashes with "readme" because names are compared without case. The two "gold"
        // entries in Sample are accepted because their kinds differ.
        Assert.Throws<ArgumentException>(() => Sample().AddText("README", "again"));
    }

    [Fact]
    public void ASmallAssetOfABigBundleReadsOnlyItsOwnBytes()
    {
        // 24 MiB of seeded random data, the same on each run and practically incompressible, so
        // the big entry really takes up its size in the file.
        var big = new byte[24 * 1024 * 1024];
        new Random(7).NextBytes(big);
        var path = _kit.Write(new AssetBundleWriter("big").AddBytes("huge", big).AddText("tiny", "small"), "big", Filler);
        var b = AssetBundle.LoadFromFile(path, (ulong)Filler.Length);
        Assert.Equal("small", b.LoadAsset<TextAsset>("tiny").text);
        Assert.True(new FileInfo(path).Length > big.Length);
        // This must be checked before "huge" is loaded. The upper bound leaves room for the
        // header, the table and the small text, and the lower bound shows that reads are counted
        // at all.
        Assert.InRange(b.BytesRead, 1, 4096);
        Assert.Equal(big.Length, b.LoadAsset<TextAsset>("huge").dataSize);
    }

    /// <summary>
    /// Each case turns a good file, Filler included, into a bad one. Positions are counted from the
    /// end of Filler so that the damage lands in the bundle and not in the bytes before it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenFiles => new()
    {
        { "truncated in the header", f => f[..(Filler.Length + 10)] },
        { "truncated in the table", f => f[..(Filler.Length + 40)] },
        { "truncated in the data", f => f[..^5] },
        { "header bit flipped", f => Flip(f, Filler.Length + 9) },
        { "table bit flipped", f => Flip(f, Filler.Length + 30) },
        { "foreign file", _ => BundleKit.Png(4, 4, SKColors.Green) },
        { "empty file", _ => Array.Empty<byte>() },
    };

    /// <summary>
    /// Inverts a single bit in a copy, the smallest damage possible, and leaves the input array
    /// untouched.
    /// </summary>
    private static byte[] Flip(byte[] f, int at)
    {
        var c = (byte[])f.Clone();
        c[at] ^= 0x10;
        return c;
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileIsNotABundle(string what, Func<byte[], byte[]> damage)
    {
        var path = _kit.Path("broken-" + what.Replace(' ', '-'));
        File.WriteAllBytes(path, damage(Sample().ToArray(Filler)));
        Assert.Null(AssetBundle.LoadFromFile(path, (ulong)Filler.Length));
        Assert.True(_kit.Logged(path, LogType.Error));
        // A failed load must not leave a half-opened bundle in the list of loaded ones.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void AWrongOffsetOrAMissingFileIsLoggedAndGivesNothing()
    {
        var path = _kit.Write(Sample(), "common", Filler);
        // Offset 0 points at Filler instead of the bundle, and the next offset, 2 to the power 40,
        // lies far beyond the end of the file.
        Assert.Null(AssetBundle.LoadFromFile(path, 0));
        Assert.Null(AssetBundle.LoadFromFile(path, 1UL << 40));
        var missing = _kit.Path("nowhere");
        Assert.Null(AssetBundle.LoadFromFile(missing));
        Assert.True(_kit.Logged(missing, LogType.Error));
        Assert.Null(AssetBundle.LoadFromMemory(Sample().ToArray(Filler), 3));
    }

    [Fact]
    public void ACorruptedAssetIsRefusedWhileTheOthersStillLoad()
    {
        var bytes = Sample().ToArray(Filler);
        // The text is stored as plain UTF-8, so its position can be found by searching the file
        // for its bytes.
        int at = IndexOf(bytes, Encoding.UTF8.GetBytes("héllo bundle"));
        bytes[at] ^= 0xFF;
        var path = _kit.Path("payload-damaged");
        File.WriteAllBytes(path, bytes);
        var b = AssetBundle.LoadFromFile(path, (ulong)Filler.Length);
        // Opening the bundle succeeded, so damage inside a payload shows up only when that asset
        // is loaded, and it costs only that asset.
        Assert.Null(b.LoadAsset<TextAsset>("readme"));
        Assert.True(_kit.Logged("'readme'", LogType.Error));
        Assert.NotNull(b.LoadAsset<Texture2D>("gold"));
    }

    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i <= hay.Length - needle.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        // Throws rather than returning -1, so a test cannot go on with a position that means
        // nothing.
        throw new InvalidOperationException("not found");
    }

    [Fact]
    public void UnloadFalseKeepsTakenAssetsAndKillsTheHandle()
    {
        var b = AssetBundle.LoadFromFile(_kit.Write(Sample(), "common"));
        var tex = b.LoadAsset<Texture2D>("gold");
        // With false, only the bundle goes: the texture already taken stays alive, but nothing
        // more can be loaded through the handle.
        b.Unload(false);
        Assert.False(b.IsLoaded);
        Assert.True(b.FileDataReleased);
        Assert.True(EngineObject.IsAlive(tex));
        Assert.Null(b.LoadAsset<TextAsset>("readme"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The file is free again: it can be replaced and reopened.
        File.WriteAllBytes(b.FilePath, Sample().ToArray());
        Assert.NotNull(AssetBundle.LoadFromFile(b.FilePath));
    }

    [Fact]
    public void UnloadTrueDestroysEveryAssetTakenFromTheBundle()
    {
        var b = AssetBundle.LoadFromMemory(Sample().ToArray());
        var taken = new EngineObject[] { b.LoadAsset<Texture2D>("gold"), b.LoadAsset<Sprite>("gold"), b.LoadAsset<SpriteAtlas>("icons"), b.LoadAsset<AudioClip>("beep") };
        // Fetched before the unload, so that the atlas's inner texture, which was never loaded by
        // name, can be checked afterwards too.
        var atlasTexture = ((SpriteAtlas)taken[2]).texture;
        b.Unload(true);
        Assert.False(b.FileDataReleased);
        Assert.All(taken, o => Assert.True(o.IsDestroyed));
        Assert.True(atlasTexture.IsDestroyed);
    }

    [Fact]
    public void UnloadAllAssetBundlesUnloadsEveryBundle()
    {
        var a = AssetBundle.LoadFromMemory(Sample("a").ToArray());
        var c = AssetBundle.LoadFromFile(_kit.Write(Sample("c"), "c"));
        var text = c.LoadAsset<TextAsset>("readme");
        Assert.Equal(2, AssetBundle.GetAllLoadedAssetBundles().Count);
        Assert.Same(c, AssetBundle.FindLoaded("C"));
        // Passing false here as well keeps the text taken from "c" alive while both bundles leave
        // the list.
        AssetBundle.UnloadAllAssetBundles(false);
        Assert.False(a.IsLoaded || c.IsLoaded);
        Assert.True(EngineObject.IsAlive(text));
        Assert.Null(AssetBundle.FindLoaded("c"));
    }

    [Fact]
    public void AsyncLoadsCompleteOnTheMainThread()
    {
        var path = _kit.Write(Sample(), "common", Filler);
        var req = AssetBundle.LoadFromFileAsync(path, (ulong)Filler.Length);
        bool completedOnMain = false;
        // The flag is set inside the callback, so it records the thread that raised the event and
        // not the one that started the load.
        req.completed += _ => completedOnMain = Runtime.IsMainThread;
        Runtime.StepUntil(() => req.isDone, 60, "the bundle to load", wallDeadline: true);
        Assert.True(completedOnMain);
        var assetReq = req.assetBundle.LoadAssetAsync<TextAsset>("readme");
        Runtime.StepUntil(() => assetReq.isDone, 60, "the asset to load", wallDeadline: true);
        Assert.Equal("héllo bundle", ((TextAsset)assetReq.asset).text);
        // Reading the result early waits for it.
        Assert.Null(AssetBundle.LoadFromFileAsync(_kit.Path("absent")).assetBundle);
    }

    // Worker threads finish in real time, not on the manual clock: a generous wall-clock bound, so a busy machine
    // cannot fail the test.

    [Fact]
    public void OggVorbisAndFloatWavDecode()
    {
        var ogg = AudioClip.Decode(File.ReadAllBytes(BundleKit.Fixture("tone.ogg")), "tone");
        Assert.Equal((2, 22050), (ogg.channels, ogg.frequency));
        // Length and loudness are checked within bounds because Vorbis is lossy. The loudness
        // check also rules out a decoder that returns only silence.
        Assert.InRange(ogg.length, 0.24f, 0.26f);
        Assert.Contains(ogg.SampleData.ToArray(), s => Math.Abs(s) > 0.2f);

        var f = new MemoryStream();
        var bw = new BinaryWriter(f);
        bw.Write("RIFF"u8); bw.Write(36 + 8 + 1); bw.Write("WAVE"u8);
        // The declared size of 1 leaves out the pad byte. A reader that skips only the declared
        // size would look for "fmt " one byte too early.
        bw.Write("LIST"u8); bw.Write(1); bw.Write((byte)0); bw.Write((byte)0); // odd-sized chunk with its pad byte
        // Format tag 3 means IEEE float: one channel, 44100 Hz, 4 bytes per sample, 32 bits.
        bw.Write("fmt "u8); bw.Write(16); bw.Write((short)3); bw.Write((short)1); bw.Write(44100); bw.Write(44100 * 4); bw.Write((short)4); bw.Write((short)32);
        bw.Write("data"u8); bw.Write(8); bw.Write(0.75f); bw.Write(-1f);
        var wav = AudioClip.Decode(f.ToArray());
        Assert.Equal(new[] { 0.75f, -1f }, wav.SampleData.ToArray());

        Assert.Throws<FormatException>(() => AudioClip.Decode(Encoding.ASCII.GetBytes("not audio at all")));
    }
}
