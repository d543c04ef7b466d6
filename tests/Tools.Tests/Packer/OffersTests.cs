/*
 * Tests the extras a published version can carry: patches from earlier files, packs of small
 * files, and the index that lists them. Patches from PatchMaker are compared with the zstd command
 * line in both directions, then Publisher is run on a copy of the game and its output is checked
 * through the index it wrote. The last test feeds single lines to the index parser. All files live
 * in folders handed out by PackerKit, which is disposed after each test.
 */
using Corvane.Formats;
using Corvane.Tools;
using Corvane.Patch;

namespace Tools.Tests.PackerTests;

/// <summary>Patches and packs a hot update offers beside its files, checked against Debian's zstd.</summary>
public sealed class OffersTests : IDisposable
{
    private readonly PackerKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// A fixed seed gives the same bytes on every run. Random bytes hardly compress, so a small
    /// patch can only come from finding the old content again.
    /// </summary>
    private static byte[] Noise(int size, int seed)
    {
        var b = new byte[size];
        new Random(seed).NextBytes(b);
        return b;
    }

    // An earlier file and its next version: a stretch overwritten, a stretch inserted, a tail cut, bytes appended.
    public static TheoryData<string> Edits() => new() { "overwrite", "insert", "cut", "append" };

    /// <summary>
    /// The input is 1,048,576 bytes long. Overwriting keeps that length, inserting gives 1,058,576,
    /// cutting leaves 700,000 and appending gives 1,068,576.
    /// </summary>
    private static byte[] Edited(byte[] from, string edit) => edit switch
    {
        "overwrite" => from[..300_000].Concat(Noise(4_000, 7)).Concat(from[304_000..]).ToArray(),
        "insert" => from[..500_000].Concat(Noise(10_000, 8)).Concat(from[500_000..]).ToArray(),
        "cut" => from[..700_000],
        "append" => from.Concat(Noise(20_000, 9)).ToArray(),
        _ => throw new ArgumentException(edit),
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Patches_are_zstd_patch_mode_within_a_fifth_of_the_zstd_cli_and_apply_both_ways(string edit)
    {
        var from = Noise(1 << 20, 1);
        var to = Edited(from, edit);
        string Path_(string n) => _k.Sub(n);
        File.WriteAllBytes(Path_("old"), from);
        File.WriteAllBytes(Path_("new"), to);
        var cli = PackerKit.Run("zstd", "-q", "-f", "--patch-from=" + Path_("old"), Path_("new"), "-o", Path_("cli.zst"));
        Assert.True(cli.code == 0, cli.stderr);

        var ours = PatchMaker.Make(from, to);
        var theirs = File.ReadAllBytes(Path_("cli.zst"));
        // A few dozen bytes of frame and block headers either way: they decide nothing for a patch of 91 bytes.
        Assert.True(ours.Length <= theirs.Length * 1.2 + 64, $"patch {ours.Length} bytes, zstd --patch-from {theirs.Length}");
        // The new noise has to be carried whole, and the limit leaves room for it: the insert case
        // allows 52,928 bytes for 10,000 new ones.
        Assert.True(ours.Length < to.Length / 20, $"patch {ours.Length} bytes for {to.Length}");

        // zstd applies ours, and ours applies zstd's: the same format.
        File.WriteAllBytes(Path_("ours.zst"), ours);
        var apply = PackerKit.Run("zstd", "-q", "-d", "-f", "--patch-from=" + Path_("old"), Path_("ours.zst"), "-o", Path_("applied"));
        Assert.True(apply.code == 0, apply.stderr);
        Assert.Equal(to, File.ReadAllBytes(Path_("applied")));
        // Apply is given the length of the result, which the test knows from the new file.
        Assert.Equal(to, PatchMaker.Apply(from, theirs, to.Length));
    }

    private string Game => _k.Sub("game");
    private string Content => _k.Sub("content");

    private void Put(string rel, byte[] bytes)
    {
        var path = Path.Combine(Game, "Assets/StreamingAssets", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Patch sources are given either as an earlier version's name or as a folder. Files under 4096
    /// bytes are packed, in packs of up to 3000, so a file of 3500 bytes ends up in a pack of its
    /// own.
    /// </summary>
    private PublishResult Publish(string version, params string[] patchFrom) => Publisher.Publish(new PublishOptions
    {
        GameDir = Game, ContentRoot = Content, Version = version, BasePackage = _k.Sub("package"),
        PatchFrom = patchFrom.ToList(), PackBelow = 4096, PackSize = 3000,
    });

    [Fact]
    public void A_hot_update_offers_a_patch_per_earlier_digest_and_packs_its_small_files()
    {
        _k.CopyOfGame();
        var big = Noise(400_000, 2);
        Put("data/big.bin", big);
        Put("data/fresh.bin", Noise(50_000, 3));
        PackerKit.Pack(Game, _k.Sub("package"), "1.0.0");

        // Flipping one bit here and another before the second update gives three different
        // versions of big.bin: the package's, 1.0.1's and 1.0.2's.
        big[100_000] ^= 1;
        Put("data/big.bin", big);
        Publish("1.0.1", _k.Sub("package"));
        big[200_000] ^= 1;
        Put("data/big.bin", big);
        // Nothing of the earlier file survives: a patch would be no smaller.
        Put("data/fresh.bin", Noise(50_000, 4));
        // The sizes run from 1000 to 1004, so any three of these files add up to at least 3003
        // bytes and cannot share a pack of 3000.
        for (int i = 0; i < 5; i++) Put($"data/s{i}.txt", Noise(1000 + i, 10 + i));
        var r = Publish("1.0.2", "1.0.1", _k.Sub("package"));

        var dir = r.VersionDir;
        var index = UpdateIndexFormat.Decompress(File.ReadAllBytes(Path.Combine(dir, "Bundles/Linux", UpdateIndexFormat.FileName)));
        var bigName = "data/big.bin";
        var patches = index.Patches.Where(p => p.Name == bigName).ToList();
        var earlier = new[] { Path.Combine(Content, "1.0.1", bigName), Path.Combine(_k.Sub("package"), bigName) };
        // Exactly one patch is expected per earlier version of the file. Both sides are sorted, so
        // the order in the index does not matter.
        Assert.Equal(earlier.Select(PackerKit.Md5).OrderBy(m => m), patches.Select(p => p.FromMD5).OrderBy(m => m));
        Assert.DoesNotContain(index.Patches, p => p.Name == "data/fresh.bin");
        foreach (var p in patches)
        {
            // The digest in the entry tells which earlier file the patch starts from; applied to
            // any other, it would not give the new content.
            var from = earlier.Single(e => PackerKit.Md5(e) == p.FromMD5);
            var patchPath = Path.Combine(dir, p.Path);
            Assert.Equal(p.MD5, PackerKit.Md5(patchPath));
            Assert.True(p.Size < 2000, $"{p.Size} bytes of patch for a one-byte change");
            var apply = PackerKit.Run("zstd", "-q", "-d", "-f", "--patch-from=" + from, patchPath, "-o", _k.Sub("applied"));
            Assert.True(apply.code == 0, apply.stderr);
            Assert.Equal(big, File.ReadAllBytes(_k.Sub("applied")));
        }

        // The small files lie in packs no bigger than asked (a file alone may exceed it), each at its offset.
        var published = r.Published.ToDictionary(f => f.Name);
        var packed = index.Packed.Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal);
        // The packed names must be exactly the published files under the limit. Empty files are
        // left out.
        Assert.Equal(published.Values.Where(f => f.Size is > 0 and < 4096).Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal), packed);
        foreach (var pack in index.Packed.GroupBy(p => p.Pack))
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, pack.Key));
            Assert.True(bytes.Length <= 3000 || pack.Count() == 1);
            // The sizes add up to the pack's length, so there is no padding or header around the
            // files.
            Assert.Equal(pack.Sum(p => p.Size), bytes.Length);
            foreach (var p in pack)
                Assert.Equal(File.ReadAllBytes(Path.Combine(dir, p.Name)), bytes.AsSpan((int)p.Offset, (int)p.Size).ToArray());
        }

        // Published again without them, the version offers nothing beside its files.
        Publisher.Publish(new PublishOptions { GameDir = Game, ContentRoot = Content, Version = "1.0.2", BasePackage = _k.Sub("package") });
        // The same version folder is reused, so the index, patches and packs of the previous run
        // must be gone.
        Assert.False(File.Exists(Path.Combine(dir, "Bundles/Linux", UpdateIndexFormat.FileName)));
        Assert.False(Directory.Exists(Path.Combine(dir, UpdateIndexFormat.PatchFolder)));
        Assert.False(Directory.Exists(Path.Combine(dir, UpdateIndexFormat.PackFolder)));
    }

    /// <summary>
    /// The rows with no entry show a path leading out of the folder, a malformed digest, an
    /// absolute path, an offset whose sum with the size overflows a long, and an unknown kind. Such
    /// lines are skipped without an exception, while a well-formed line of either kind counts once.
    /// </summary>
    [Theory]
    [InlineData("patch\tBundles/a\t0123456789abcdef0123456789abcdef\t0123456789abcdef0123456789abcdef\t../up\t5\t0123456789abcdef0123456789abcdef", 0, 0)]
    [InlineData("patch\tBundles/a\tnot-a-digest\t0123456789abcdef0123456789abcdef\tpatches/x\t5\t0123456789abcdef0123456789abcdef", 0, 0)]
    [InlineData("patch\tBundles/a\t0123456789abcdef0123456789abcdef\t0123456789abcdef0123456789abcdef\tpatches/x\t5\t0123456789abcdef0123456789abcdef", 1, 0)]
    [InlineData("packed\t/etc/passwd\t0123456789abcdef0123456789abcdef\tpacks/p\t0\t5", 0, 0)]
    [InlineData("packed\ta\t0123456789abcdef0123456789abcdef\tpacks/p\t9223372036854775807\t5", 0, 0)]
    [InlineData("packed\ta\t0123456789abcdef0123456789abcdef\tpacks/p\t10\t5", 0, 1)]
    [InlineData("later-kind\tx", 0, 0)]
    public void The_index_drops_entries_it_cannot_trust(string line, int patches, int packed)
    {
        var index = UpdateIndexFormat.Parse(line + "\n");
        Assert.Equal(patches, index.Patches.Count);
        Assert.Equal(packed, index.Packed.Count);
    }
}
