/*
 * Times two child processes on one generated folder and compares their medians. Setup builds the
 * packer, writes the input tree under a per-process temp directory and leaves the paths in _game
 * and _packer, which PackerVsTar then reads. Child processes are started through Run, which throws
 * on a non-zero exit code; Timed wraps it with GNU time and reads the figures back from a report
 * file in the same temp directory. The result is in the printed lines, because the benchmark
 * method spans all the rounds of both programs.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;

namespace Bench;

/// <summary>
/// The packer against `tar cf` on the same authoring folder of 2000 files / 500 MB (20 bundles of 100 files of
/// 250 kB, random bytes), both as child processes under /usr/bin/time for wall time and peak RSS, three rounds in
/// turn with the files already in the page cache; medians and ratios are printed as "// " lines.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*PackerBench*'
/// </summary>
[Config(typeof(OneShot))]
public class PackerBench
{
    private sealed class OneShot : ManualConfig
    {
        /// <summary>
        /// PackerVsTar does its own rounds, so the job asks for one invocation without warm-up, in
        /// this process.
        /// </summary>
        public OneShot() => AddJob(Job.Dry.WithToolchain(InProcessNoEmitToolchain.Instance).WithWarmupCount(0).WithInvocationCount(1).WithUnrollFactor(1));
    }

    /// <summary>
    /// 20 × 100 × 250,000 bytes is 500 MB; the printed summary spells these totals out as text, so
    /// change both together.
    /// </summary>
    private const int Bundles = 20, FilesPerBundle = 100, FileSize = 250_000, Rounds = 3;
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "packer-bench-" + Environment.ProcessId);

    private string _game, _packer;

    [GlobalSetup]
    public void Setup()
    {
        // Climbs from the binaries to the folder holding the solution; GetDirectoryName gives null
        // at the file system root, which ends the search with the exception.
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "ClientShell.sln"))) repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("repository root not found");
        // Built here, ahead of the timed runs, so compiling is not charged to the packer.
        Run("dotnet", "build", Path.Combine(repo, "tools/Packer/Packer.csproj"), "-c", "Release", "-v", "q", "--nologo");
        _packer = Path.Combine(repo, "artifacts/bin/Packer/release/Packer.dll");

        _game = Path.Combine(Root, "game");
        var sa = Path.Combine(_game, "Assets/StreamingAssets");
        var confs = Path.Combine(_game, "Assets/BundleResources/confs");
        Directory.CreateDirectory(sa);
        Directory.CreateDirectory(confs);
        File.WriteAllText(Path.Combine(sa, "stage"), "release");
        File.WriteAllText(Path.Combine(sa, "version.txt"), "1.0.0");
        File.WriteAllText(Path.Combine(sa, "config.json"), "{}");
        File.WriteAllText(Path.Combine(confs, "bundle.txt"), """[{ "Dir": "Assets/BundleResources", "Strategy": "LastDir", "MD5": false }]""");
        // The fixed seed writes the same bytes on each run, which keeps runs comparable.
        var rng = new Random(11);
        var buf = new byte[FileSize];
        for (int b = 0; b < Bundles; b++)
        {
            var dir = Path.Combine(_game, "Assets/BundleResources/data", $"d{b:00}");
            Directory.CreateDirectory(dir);
            for (int f = 0; f < FilesPerBundle; f++)
            {
                rng.NextBytes(buf);
                File.WriteAllBytes(Path.Combine(dir, $"f{f:000}.bytes"), buf);
            }
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(Root, true); } catch (IOException) { } };
    }

    [Benchmark]
    public void PackerVsTar()
    {
        var pack = new List<(double s, long kb)>();
        var tar = new List<(double s, long kb)>();
        Timed("tar", "cf", Path.Combine(Root, "warm.tar"), "-C", _game, "Assets"); // page cache warm for both
        for (int r = 0; r < Rounds; r++)
        {
            pack.Add(Timed("dotnet", _packer, "pack", _game, Path.Combine(Root, "package")));
            tar.Add(Timed("tar", "cf", Path.Combine(Root, "game.tar"), "-C", _game, "Assets"));
            Console.WriteLine($"// round {r + 1}: packer {pack[^1].s:0.000} s {pack[^1].kb / 1024.0:0.0} MB, tar {tar[^1].s:0.000} s {tar[^1].kb / 1024.0:0.0} MB");
        }
        // Sorts and takes element Count / 2, which is index 1 of three rounds. Time and RSS are
        // sorted separately, so the two medians may come from different rounds.
        double Med(List<(double s, long kb)> l, bool rss) => l.Select(x => rss ? x.kb / 1024.0 : x.s).Order().ElementAt(l.Count / 2);
        Console.WriteLine($"// packer 2000 files / 500 MB: {Med(pack, false):0.000} s, peak RSS {Med(pack, true):0.0} MB (median of {Rounds})");
        Console.WriteLine($"// tar cf same folder:        {Med(tar, false):0.000} s, peak RSS {Med(tar, true):0.0} MB");
        Console.WriteLine($"// ratio packer / tar time:   {Med(pack, false) / Med(tar, false):0.00} (goal <= 2); packer peak RSS goal <= 150 MB");
    }

    // Wall seconds and peak RSS (kB) of one child process, from GNU time.
    private static (double s, long kb) Timed(string file, params string[] args)
    {
        var report = Path.Combine(Root, "time.txt");
        // With -o the figures go to a file, apart from whatever the child writes to stderr.
        Run("/usr/bin/time", new[] { "-f", "%e %M", "-o", report, file }.Concat(args).ToArray());
        // A last line of "1.84 92160" gives 1.84 s and 92160 kB, printed as 90.0 MB.
        var parts = File.ReadAllText(report).Trim().Split('\n')[^1].Split(' ');
        return (double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read; reading them one after the
        // other could deadlock once the child fills the second pipe.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}");
    }
}
