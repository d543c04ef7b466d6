/*
 * Writes three bundle files once into a temporary directory, then times opening them and loading
 * text assets from them. The cold, open-only and tiny-asset benchmarks open and unload their own
 * bundle in each call, while the warm one reads from a bundle that Setup leaves open. Each file
 * starts with the same 13 filler bytes, so each open has to pass that length as the offset.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Corvane.Formats;
using Engine.Content;

namespace Bench;

/// <summary>Opening bundles and taking assets out of them; a small asset from a 100 MB bundle should cost what it
/// costs from a 1 MB bundle, because only the table of contents and the asset's own bytes are read.</summary>
[MemoryDiagnoser]
public class BundleBench
{
    private string _dir, _many, _big, _small;
    private AssetBundle _warm;
    private string[] _names;

    /// <summary>
    /// Must not exceed the 200 names Setup creates, because the loops index _names directly.
    /// </summary>
    [Params(50)]
    public int N;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("bundle-bench-").FullName;
        // 13 bytes long; the benchmarks pass that number as a literal, so changing this text means
        // changing them too.
        var filler = Encoding.ASCII.GetBytes("0123456789abc");
        var rnd = new Random(1);

        var many = new AssetBundleWriter("many");
        _names = Enumerable.Range(0, 200).Select(i => "asset" + i).ToArray();
        foreach (var n in _names)
        {
            var b = new byte[1024];
            rnd.NextBytes(b);
            many.AddBytes(n, b);
        }
        _many = Path.Combine(_dir, "many");
        many.WriteFile(_many, filler);

        _big = Write("big", 100 * 1024 * 1024, filler, rnd);
        _small = Write("small", 1024 * 1024, filler, rnd);

        // Loading the first N assets here means TakeWarm asks only for assets that were already
        // loaded once.
        _warm = AssetBundle.LoadFromFile(_many, (ulong)filler.Length);
        foreach (var n in _names.Take(N)) _warm.LoadAsset<TextAsset>(n);
    }

    private string Write(string name, int blobSize, byte[] filler, Random rnd)
    {
        var blob = new byte[blobSize];
        rnd.NextBytes(blob);
        var path = Path.Combine(_dir, name);
        new AssetBundleWriter(name).AddBytes("blob", blob).AddText("tiny", "a small asset").WriteFile(path, filler);
        return path;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Unloads the bundles before the directory that holds their files is deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_dir, true);
    }

    [Benchmark(Description = "open 200-asset bundle + take N assets (cold)")]
    public int LoadAndTakeCold()
    {
        // Returning the summed sizes keeps the loads from being discarded as unused work.
        var b = AssetBundle.LoadFromFile(_many, 13);
        int total = 0;
        for (int i = 0; i < N; i++) total += (int)b.LoadAsset<TextAsset>(_names[i]).dataSize;
        b.Unload(true);
        return total;
    }

    [Benchmark(Description = "take N assets from an open bundle (warm)")]
    public int TakeWarm()
    {
        int total = 0;
        for (int i = 0; i < N; i++) total += (int)_warm.LoadAsset<TextAsset>(_names[i]).dataSize;
        return total;
    }

    [Benchmark(Description = "open + release a 200-asset bundle (memory held per bundle)")]
    public bool OpenOnly()
    {
        var b = AssetBundle.LoadFromFile(_many, 13);
        bool ok = b.IsLoaded;
        b.Unload(false);
        return ok;
    }

    [Benchmark(Description = "small asset from a 100 MB bundle")]
    public int SmallFromBig() => TakeTiny(_big);

    [Benchmark(Description = "small asset from a 1 MB bundle")]
    public int SmallFromSmall() => TakeTiny(_small);

    /// <summary>
    /// Both callers load the same 13-character text, so only the size of the neighbouring blob
    /// differs.
    /// </summary>
    private static int TakeTiny(string path)
    {
        var b = AssetBundle.LoadFromFile(path, 13);
        int n = b.LoadAsset<TextAsset>("tiny").text.Length;
        b.Unload(true);
        return n;
    }
}
