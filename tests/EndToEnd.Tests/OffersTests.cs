/*
 * Publishes version 1.0.1 with patches or packs, optionally damages what the server offers, then
 * runs a client update and compares the installed files and the server's request log with what was
 * expected. The order is fixed: publish first, tamper with the content or add faults next, and
 * call Update last. PublishPatched prepares the patch tests, while the pack tests publish small
 * text files of their own.
 */
using Corvane.Formats;
using Corvane.Tools;
using DevServer;
using static EndToEnd.Tests.UpdateWorld;

namespace EndToEnd.Tests;

/// <summary>An update that offers patches and packs, against the dev server: what comes over the wire, and the fallbacks.</summary>
[Collection("Engine")]
public sealed class OffersTests : IAsyncLifetime
{
    /// <summary>
    /// Relative name shared by the game's assets, the served version and the client's data
    /// directory; each use adds its own prefix.
    /// </summary>
    private const string Big = "patch/big.bin";
    private UpdateWorld _w;
    /// <summary>
    /// Set by PublishPatched: _v0 is the package's copy and _v1 the content of 1.0.1.
    /// </summary>
    private byte[] _v0, _v1;

    public async Task InitializeAsync() => _w = await UpdateWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    /// <summary>
    /// The seed makes the bytes the same on every run, and random bytes hardly compress, so a small
    /// patch must come from reusing the old copy.
    /// </summary>
    private static byte[] Noise(int size, int seed)
    {
        var b = new byte[size];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>The package holds a 300 KB file; 1.0.1 changes 2 KB of it and offers a patch from the package's copy.</summary>
    private PublishResult PublishPatched()
    {
        _v0 = Noise(300_000, 1);
        _w.EditGameBytes("Assets/StreamingAssets/" + Big, _v0);
        // Repacking must happen between the two edits: it puts _v0 into the package, which the
        // publish below uses as the base of the patch.
        _w.Repack();
        // 150,000 + 2,000 + 148,000 bytes: the length stays 300,000 and the bytes after the change
        // keep their offsets.
        _v1 = _v0[..150_000].Concat(Noise(2_000, 2)).Concat(_v0[152_000..]).ToArray();
        _w.EditGameBytes("Assets/StreamingAssets/" + Big, _v1);
        return _w.PublishWith("1.0.1", o => o.PatchFrom.Add(_w.Package));
    }

    private string IndexPath => Path.Combine(_w.Content, "1.0.1", Bundles + UpdateIndexFormat.FileName);

    private UpdateIndexFormat.Index Index => UpdateIndexFormat.Decompress(File.ReadAllBytes(IndexPath));

    /// <summary>
    /// Overwrites the published index, so it has to run after PublishPatched and before the client
    /// starts.
    /// </summary>
    private void Serve(UpdateIndexFormat.Index index) => File.WriteAllBytes(IndexPath, UpdateIndexFormat.Compress(index));

    private void Update()
    {
        _w.StartClient();
        _w.UntilStep("Main.FinishHotUpdate");
    }

    [Fact]
    public void A_changed_file_comes_as_a_patch_from_the_package_copy()
    {
        var r = PublishPatched();
        var patch = Assert.Single(r.Offered.Patches);
        Update();

        Assert.Equal(_v1, File.ReadAllBytes(_w.DataFile(Big)));
        var served = _w.Settled();
        Assert.DoesNotContain(served, q => q.Path == "/1.0.1/" + Big);
        var fetched = Assert.Single(served, q => q.Path == "/1.0.1/" + patch.Path);
        // The limit is 300,000 / 20 = 15,000 bytes, which leaves room for the 2,000 new random
        // bytes plus overhead.
        Assert.True(fetched.Bytes < _v1.Length / 20, $"{fetched.Bytes} bytes of patch for {_v1.Length}");
        Assert.Contains($"patched {Big}: {patch.Size} bytes for {_v1.Length}", _w.Lines.Lines);
    }

    // Each way a patch can fail: the whole file is fetched in the same pass, once, and installed.
    public static TheoryData<string> Failures() => new()
    {
        "no copy at the digest named", "the copy changed on disk", "the patch damaged", "the patch missing",
        "a result with another digest", "the patch transfer dropped",
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_patch_that_fails_falls_back_to_the_whole_file_in_the_same_pass(string failure)
    {
        // The switch has no default: a name without a case would leave the patch intact, and the
        // check for one whole-file request would then fail.
        var r = PublishPatched();
        var patch = r.Offered.Patches.Single();
        var patchFile = Path.Combine(_w.Content, "1.0.1", patch.Path);
        switch (failure)
        {
            case "no copy at the digest named":
                // No copy has this digest, so the client finds nothing to apply the patch to.
                Serve(With(patch with { FromMD5 = Md5Text("another copy") }));
                break;
            case "the copy changed on disk":
                // A clone is changed so that _v0 keeps the published bytes; the package's file no
                // longer matches the digest the patch starts from.
                var changed = (byte[])_v0.Clone();
                changed[10] ^= 0xff;
                File.WriteAllBytes(Path.Combine(_w.Package, Big), changed);
                break;
            case "the patch damaged":
                var bytes = File.ReadAllBytes(patchFile);
                // One flipped bit keeps the length, so comparing sizes would not reveal the
                // damage.
                bytes[bytes.Length / 2] ^= 0x40;
                File.WriteAllBytes(patchFile, bytes);
                break;
            case "the patch missing":
                File.Delete(patchFile);
                break;
            case "a result with another digest":
                // A sound patch from the same copy, to other bytes than the list names.
                var other = PatchMaker.Make(_v0, Noise(300_000, 3)[..1000].Concat(_v0[1000..]).ToArray());
                File.WriteAllBytes(patchFile, other);
                // The index gets the new patch's size and digest, so the download itself checks
                // out and the mismatch shows only in the rebuilt file.
                Serve(With(patch with { Size = other.Length, MD5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(other)) }));
                break;
            case "the patch transfer dropped":
                // The fault names the patch's path alone, so the whole file still downloads
                // undisturbed.
                _w.Server.AddFaults(new FaultRule { Path = "/1.0.1/" + patch.Path, DropAfterBytes = 100 });
                break;
        }
        Update();

        Assert.Equal(_v1, File.ReadAllBytes(_w.DataFile(Big)));
        Assert.Single(_w.Served(), p => p == "/1.0.1/" + Big);
        Assert.Contains(_w.Lines.Lines, l => l.StartsWith($"patch for {Big} not used: ", StringComparison.Ordinal));
        // The fallback must succeed within the pass, without the update being reported as
        // incomplete, and leave no partial download behind.
        Assert.DoesNotContain(_w.Lines.Lines, l => l.StartsWith("UpdateRes not complete", StringComparison.Ordinal));
        Assert.False(File.Exists(_w.DataFile(Big + ".dlpart")));
    }

    /// <summary>
    /// The resulting index offers this one patch and no packs.
    /// </summary>
    private UpdateIndexFormat.Index With(PatchEntry patch)
    {
        var index = new UpdateIndexFormat.Index();
        index.Patches.Add(patch);
        return index;
    }

    [Fact]
    public void Small_files_come_out_of_packs_by_range_and_a_damaged_one_alone_is_fetched_again()
    {
        for (int i = 0; i < 30; i++)
            _w.EditGame($"Assets/StreamingAssets/patch/s{i:D2}.txt", new string((char)('a' + i % 26), 2000 + i));
        // The files are 2,000 to 2,029 bytes long, under the 8,192 limit, so they all go into
        // packs.
        var r = _w.PublishWith("1.0.1", o => o.PackBelow = 8192);
        var damaged = r.Offered.Packed.Single(p => p.Name == "patch/s07.txt");
        var packFile = Path.Combine(_w.Content, "1.0.1", damaged.Pack);
        var pack = File.ReadAllBytes(packFile);
        // Offset is where s07's bytes begin in the pack, so the flipped bit spoils that file and
        // leaves its neighbours intact.
        pack[damaged.Offset + 5] ^= 1;
        File.WriteAllBytes(packFile, pack);
        Update();

        for (int i = 0; i < 30; i++)
        {
            var name = $"patch/s{i:D2}.txt";
            Assert.Equal(Md5(Path.Combine(_w.Content, "1.0.1", name)), Md5(_w.DataFile(name)));
        }
        var served = _w.Settled().Where(q => q.Path.StartsWith("/1.0.1/", StringComparison.Ordinal)).ToList();
        var ranges = served.Where(q => q.Path.StartsWith("/1.0.1/packs/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(ranges);
        Assert.All(ranges, q => Assert.Equal(206, q.Status));
        // With 30 or more packed files, at most five requests means that neighbouring files are
        // fetched together in one range.
        Assert.True(ranges.Count <= 5, $"{ranges.Count} range requests for {r.Offered.Packed.Count} files");
        // Of the packed files, only the damaged one came whole.
        var packed = r.Offered.Packed.Select(p => "/1.0.1/" + p.Name).ToHashSet();
        // Comparing sequences also checks the count: s07 is requested whole exactly once.
        Assert.Equal(new[] { "/1.0.1/patch/s07.txt" }, served.Select(q => q.Path).Where(packed.Contains));
    }

    [Fact]
    public void A_server_that_ignores_ranges_gives_the_files_whole()
    {
        for (int i = 0; i < 4; i++) _w.EditGame($"Assets/StreamingAssets/patch/s{i}.txt", new string('x', 1000 + i));
        var r = _w.PublishWith("1.0.1", o => o.PackBelow = 8192);
        // A plain file server without range support: the whole pack with 200.
        _w.Server.AddFaults(new FaultRule { Prefix = "/1.0.1/packs/", Status = 200, Body = "not the range" });
        Update();

        foreach (var f in r.Offered.Packed)
            Assert.Equal(f.MD5, Md5(_w.DataFile(f.Name)));
        // The pack request was answered with status 200 and a short text, so correct digests are
        // possible only if each file was then requested by its own path.
        Assert.All(r.Offered.Packed, f => Assert.Contains("/1.0.1/" + f.Name, _w.Served()));
    }
}
