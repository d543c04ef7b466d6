/*
 * Covers bundle entries that AssetBundleWriter copies from disk through AddFile. One test builds
 * the same bundle twice, from arrays and from files, and compares the bytes, the returned MD5 and
 * the loaded assets. The other changes a source between AddFile and WriteFile and expects an
 * IOException and an empty output folder.
 */
using System.Diagnostics;
using System.Text;
using Corvane.Formats;
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Assets;

/// <summary>Entries copied from files while the bundle is written: same bytes as entries held in memory, the
/// written file's MD5 as md5sum sees it, and no bundle when a source changed in between.</summary>
[Collection("Engine")]
public sealed class BundleFileEntryTests : IDisposable
{
    private readonly BundleKit _kit = new();
    /// <summary>
    /// Eight ASCII bytes in front of the bundle, so loads must pass offset 8.
    /// </summary>
    private static readonly byte[] Filler = Encoding.ASCII.GetBytes("\u001BCVXfill");

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Equal arguments give equal bytes, so a failing case can be repeated exactly.
    /// </summary>
    private static byte[] Bytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// The sizes cover an empty source, one far below the buffer size, and the buffer boundaries.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(1 << 20)]           // exactly one copy buffer
    [InlineData((3 << 20) + 17)]    // several buffers and a tail
    public void FileEntriesGiveTheBytesOfMemoryEntriesAndTheMd5OfTheFile(int size)
    {
        var big = Bytes(size, size);
        var png = BundleKit.Png(6, 3, SkiaSharp.SKColors.Green);
        File.WriteAllBytes(_kit.Path("big.bin"), big);
        File.WriteAllBytes(_kit.Path("icon.png"), png);

        // Both writers get the same names, kinds and order, so any difference in the output comes
        // from how the content was supplied.
        var fromMemory = new AssetBundleWriter("data/set").Add("big", AssetKind.Text, big).AddTexture("icon", png).AddText("note", "n");
        var fromFiles = new AssetBundleWriter("data/set").AddFile("big", AssetKind.Text, _kit.Path("big.bin"))
            .AddFile("icon", AssetKind.Texture, _kit.Path("icon.png")).AddText("note", "n");
        var md5 = fromFiles.WriteFile(_kit.Path("out/set"), Filler);

        var written = File.ReadAllBytes(_kit.Path("out/set"));
        Assert.Equal(fromMemory.ToArray(Filler), written);
        // md5sum reads the whole file, so the returned hash must cover Filler as well as the
        // bundle.
        Assert.Equal(Md5sum(_kit.Path("out/set")), md5);

        var b = AssetBundle.LoadFromFile(_kit.Path("out/set"), (ulong)Filler.Length);
        Assert.Equal(big, b.LoadAsset<TextAsset>("big").bytes);
        Assert.NotNull(b.LoadAsset<Texture2D>("icon"));
        b.Unload(true);
    }

    /// <summary>
    /// Each change is measured against the source of 4000 bytes made with seed 1. The first keeps
    /// the length, so comparing sizes alone would miss it.
    /// </summary>
    public static TheoryData<string, Action<string>> Changes => new()
    {
        { "same length, other bytes", p => File.WriteAllBytes(p, Bytes(4000, 2)) },
        { "grown", p => File.AppendAllText(p, "x") },
        { "cut short", p => File.WriteAllBytes(p, Bytes(3999, 1)) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ASourceChangedBeforeTheWriteLeavesNoBundle(string what, Action<string> change)
    {
        var src = _kit.Path("src-" + what.Length + ".bin");
        File.WriteAllBytes(src, Bytes(4000, 1));
        // AddFile has to run before the change, since the writer needs an earlier state of the
        // source to compare with.
        var w = new AssetBundleWriter("data/one").AddFile("a", AssetKind.Text, src);
        change(src);

        var e = Assert.ThrowsAny<IOException>(() => w.WriteFile(_kit.Path("out/one")));
        Assert.Contains("changed", e.Message);
        // GetFiles throws if the folder is missing, so this also shows that WriteFile had created
        // "out" and left neither a bundle nor a partial file there.
        Assert.Empty(Directory.GetFiles(_kit.Path("out")));
    }

    /// <summary>
    /// Takes the hash from an independent tool, which must be on the PATH. The output is read to
    /// its end before waiting, because a full pipe would block the process, and the hash is the
    /// text before the first space.
    /// </summary>
    private static string Md5sum(string path)
    {
        var psi = new ProcessStartInfo("md5sum", path) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var line = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return line.Split(' ')[0];
    }
}
