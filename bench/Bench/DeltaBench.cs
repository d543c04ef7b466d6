/*
 * Builds a 1.0.1 content tree and a matching 1.0.0 package for each requested case, runs the real
 * client against them, and prints its medians beside those of curl or zstd. Run starts the gate
 * server, nginx and the proxies, then calls PatchCase, ManyCase and BigCase one after another. The
 * cases share the one Version directory, so each starts by emptying it with Fresh and must finish
 * before the next begins. Within a case the files, list and index are written first, and Offer
 * then hides or restores the index to switch between patches or packs and whole files.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Corvane.Formats;
using Corvane.Tools;
using static Bench.DownloadBench;
using Corvane.Patch;

namespace Bench;

/// <summary>
/// Patches, packs and the unpaced list check, side by side with their references in one run, nginx as the CDN,
/// the median of 3 runs each (SHELL_BENCH_RUNS sets another count):
///   patch   one 1 MiB stretch changed in a 50 MiB bundle: bytes fetched against the bundle, the update against curl
///           fetching the bundle and the client fetching it whole, the patch against `zstd --patch-from`
///   patch-phone  the same through the proxy with a 50 ms round trip and 40 Mbit/s
///   phone   2000 x 20 KiB behind a loopback proxy that adds a 50 ms round trip, packs and both settings lifted,
///           against curl fetching the same bytes as one file through the same proxy
///   loop    the same files on plain loopback, both settings lifted, against curl --parallel-max 5
///   big     20 x 50 MiB whole files, the client's defaults, against curl --parallel-max 5
///   many    10,000 x 4 KiB, packs and both settings lifted: the longest frame's work from the list to the restart
/// Run: dotnet run -c Release --project bench/Bench -- delta [patch|patch-phone|phone|loop|big|many ...]
/// </summary>
internal static class DeltaBench
{
    private static readonly string Root = Data.Root;
    private static string Content => Path.Combine(Root, "content");
    /// <summary>
    /// The directory name is also the "/1.0.1/" segment in the URLs given to curl, so the two must
    /// change together.
    /// </summary>
    private static string Version => Path.Combine(Content, "1.0.1");
    /// <summary>
    /// A missing, unparsable, zero or negative setting falls back to 3, so the medians have at
    /// least one run to work on.
    /// </summary>
    private static int Runs => int.TryParse(Environment.GetEnvironmentVariable("SHELL_BENCH_RUNS"), out var n) && n > 0 ? n : 3;

    /// <summary>
    /// Client looks for the first of these two settings in the text, so its spelling matters there
    /// as well.
    /// </summary>
    private const string Lifted = "downloadStartsPerFrame=0,downloadChecksPerFrame=0";

    /// <summary>
    /// With no arguments all six cases run. A name that matches no case is ignored, and the order
    /// is fixed by the code below, not by the arguments.
    /// </summary>
    public static int Run(string[] args)
    {
        var wanted = args.Length > 0 ? args.ToHashSet() : new HashSet<string> { "patch", "patch-phone", "phone", "loop", "big", "many" };
        Directory.CreateDirectory(Content);
        // This server's URL goes to the cases as the gate, while nginx, directly or through a
        // proxy, delivers the content.
        using var server = Server.Start(Content);
        using var nginx = Nginx.Start(Content);
        int port = new Uri(nginx.Url).Port;
        // Adds no delay; the loopback patch case goes through it for its byte counter.
        using var near = new DelayProxy(port, TimeSpan.Zero);
        using var phone = new DelayProxy(port, TimeSpan.FromMilliseconds(50));
        // 50 ms and 40 Mbit/s: a good phone connection.
        using var link = new DelayProxy(port, TimeSpan.FromMilliseconds(50), 5e6);
        var lines = new List<string>();
        // Prints a result as soon as its case ends and keeps it, so that all results can be
        // repeated together after the client's own output.
        void Say(string line)
        {
            Console.WriteLine("// " + line);
            lines.Add(line);
        }
        if (wanted.Contains("patch")) PatchCase("loopback", server.Url, near, Say);
        if (wanted.Contains("patch-phone")) PatchCase("50 ms, 40 Mbit/s", server.Url, link, Say);
        if (wanted.Contains("phone")) ManyCase("phone", 2000, 20 << 10, server.Url, phone.Url, phone, Say);
        if (wanted.Contains("loop")) ManyCase("loop", 2000, 20 << 10, server.Url, nginx.Url, null, Say);
        if (wanted.Contains("big")) BigCase(server.Url, nginx.Url, Say);
        if (wanted.Contains("many")) ManyCase("many", 10_000, 4 << 10, server.Url, nginx.Url, null, Say);
        Console.WriteLine();
        foreach (var l in lines) Console.WriteLine(l);
        return 0;
    }

    /// <summary>
    /// Averages the two middle values when the count is even: 1, 2, 3, 10 gives 2.5. An empty
    /// sequence throws, so callers must pass only lists that were filled.
    /// </summary>
    private static double Median(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, and random bytes barely compress, so a
    /// patch cannot look small merely because its content packed well.
    /// </summary>
    private static byte[] Noise(long size, int seed)
    {
        var b = new byte[size];
        new Random(seed).NextBytes(b);
        return b;
    }

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>
    /// Also removes an index left by the previous case, including one that Offer had renamed.
    /// </summary>
    private static void Fresh()
    {
        DeleteDir(Version);
        Directory.CreateDirectory(Version);
    }

    /// <summary>Package 1.0.0: the files given, its list naming them, pointed at the gate and the content URL.</summary>
    private static string Package(string name, string gateUrl, string contentUrl, IEnumerable<(FileVersion File, byte[] Bytes)> files)
    {
        var dir = Path.Combine(Root, "package-" + name);
        DeleteDir(dir);
        Directory.CreateDirectory(dir);
        // This text must equal the top-level key in config.json below, which holds the gate and
        // content addresses.
        File.WriteAllText(Path.Combine(dir, "stage"), "china_release_white");
        File.WriteAllText(Path.Combine(dir, "version.txt"), "1.0.0");
        File.WriteAllText(Path.Combine(dir, "config.json"),
            $"{{\"china_release_white\": {{\"Gate\": \"{gateUrl}\", \"Hotupdate\": \"{contentUrl}\", \"BackupGates\": []}}}}");
        var listed = new List<FileVersion>();
        foreach (var (f, bytes) in files)
        {
            Write(Path.Combine(dir, f.Name), bytes);
            listed.Add(f);
        }
        // Written even when no files are given; the package then has an empty list and the client
        // starts with nothing installed.
        Write(Path.Combine(dir, "Bundles/Linux/version_list"), VersionListFormat.Compress(VersionListFormat.Format(listed)));
        return dir;
    }

    private static void ServeList(IEnumerable<FileVersion> files) =>
        Write(Path.Combine(Version, "Bundles/Linux/version_list"), VersionListFormat.Compress(VersionListFormat.Format(files)));

    private static void ServeIndex(UpdateIndexFormat.Index index) =>
        Write(Path.Combine(Version, "Bundles/Linux", UpdateIndexFormat.FileName), UpdateIndexFormat.Compress(index));

    /// <summary>
    /// Hides the index by renaming it, so a request for it finds no file and the client has only
    /// the version list to go by. Calling it twice with the same value changes nothing, and it does
    /// nothing if no index was served.
    /// </summary>
    private static void Offer(bool on)
    {
        var index = Path.Combine(Version, "Bundles/Linux", UpdateIndexFormat.FileName);
        if (on && File.Exists(index + ".off")) File.Move(index + ".off", index, true);
        if (!on && File.Exists(index)) File.Move(index, index + ".off", true);
    }

    /// <summary>
    /// Returns the seconds curl needs for all the URLs. They go through a config file, which avoids
    /// a command line with thousands of arguments, and the outputs are numbered f0, f1 and so on,
    /// so equal file names in different directories cannot collide.
    /// </summary>
    private static double Curl(IEnumerable<string> urls, string name, int parallel = 5)
    {
        var outDir = Path.Combine(Root, "curl-" + name);
        DeleteDir(outDir);
        var cfg = new StringBuilder();
        int i = 0;
        foreach (var u in urls)
            cfg.Append("url = \"").Append(u).Append("\"\noutput = \"").Append(Path.Combine(outDir, "f" + i++)).Append("\"\n");
        var cfgPath = Path.Combine(Root, "curl-" + name + ".cfg");
        File.WriteAllText(cfgPath, cfg.ToString());
        // Starts after the config is written and is read before the outputs are deleted, so only
        // the curl process is timed.
        var sw = Stopwatch.StartNew();
        Exec("curl", "--parallel", "--parallel-max", parallel.ToString(), "-s", "-S", "--fail", "--create-dirs", "-K", cfgPath);
        var t = sw.Elapsed.TotalSeconds;
        DeleteDir(outDir);
        return t;
    }

    /// <summary>
    /// The return type is qualified because Run alone names this class's own method. The number
    /// before Root is 0 when the start limit is lifted and 1 otherwise, derived from the text so
    /// the two cannot disagree.
    /// </summary>
    private static DownloadBench.Run Client(string name, string package, IEnumerable<FileVersion> check, int files, string otherParam) =>
        RunClient(name, "nginx", package, check, files, otherParam, otherParam.Contains("downloadStartsPerFrame=0") ? 0 : 1, Root);

    // ---------------------------------------------------------------- a patch

    private static void PatchCase(string label, string gate, DelayProxy counter, Action<string> say)
    {
        const int size = 50 << 20;
        var from = Noise(size, 1);
        var to = (byte[])from.Clone();
        // Overwrites the bytes from 20 MiB up to 21 MiB and leaves the length alone, so 1 of 50
        // MiB differs, or 2 %.
        Noise(1 << 20, 2).CopyTo(to, 20 << 20);
        var name = "Bundles/Linux/big";
        var oldEntry = new FileVersion(name, Md5(from), size);
        // Name and size match the old entry; only the MD5 tells the client that the file changed.
        var newEntry = new FileVersion(name, Md5(to), size);
        Fresh();
        Write(Path.Combine(Version, name), to);
        ServeList(new[] { newEntry });
        var sw = Stopwatch.StartNew();
        var patch = PatchMaker.Make(from, to);
        var made = sw.Elapsed.TotalSeconds;
        var index = new UpdateIndexFormat.Index();
        // The path is built from both MD5s and is relative to Version, where the patch is written
        // and where the index entry points.
        var rel = UpdateIndexFormat.PatchPath(oldEntry.MD5, newEntry.MD5);
        Write(Path.Combine(Version, rel), patch);
        index.Patches.Add(new PatchEntry(name, oldEntry.MD5, newEntry.MD5, rel, patch.Length, Md5(patch)));
        ServeIndex(index);

        // zstd works on files, so both versions are written out first; the stopwatch restarts
        // afterwards to leave those writes out of its time.
        var pair = Path.Combine(Root, "pair");
        Directory.CreateDirectory(pair);
        File.WriteAllBytes(Path.Combine(pair, "old"), from);
        File.WriteAllBytes(Path.Combine(pair, "new"), to);
        sw.Restart();
        Exec("zstd", "-q", "-f", "--patch-from=" + Path.Combine(pair, "old"), Path.Combine(pair, "new"), "-o", Path.Combine(pair, "cli.zst"));
        var cliMade = sw.Elapsed.TotalSeconds;
        long cli = new FileInfo(Path.Combine(pair, "cli.zst")).Length;
        DeleteDir(pair);

        // The package ships the old bundle, which gives the client the base that the patch applies
        // to.
        var package = Package("patch", gate, counter.Url, new[] { (oldEntry, from) });
        var times = new List<double>();
        var whole = new List<double>();
        var curl = new List<double>();
        long fetched = 0;
        for (int r = 0; r < Runs; r++)
        {
            Offer(true);
            // The whole-file run and curl go through the same proxy, so the count is cleared just
            // before the patched run and read right after it. It covers everything sent to the
            // client, including the list, the index and the HTTP headers.
            counter.ResetCount();
            var run = Client("patch", package, new[] { newEntry }, 1, "");
            Console.WriteLine($"// patch run: list {run.List:0.000} compare {run.Check:0.000} download {run.Download:0.000} finish {run.Finish:0.000}");
            times.Add(run.Total);
            fetched = counter.BytesDown;
            // Without the index the client learns of no patch and fetches the full bundle.
            Offer(false);
            var wholeRun = Client("patch-whole", package, new[] { newEntry }, 1, "");
            Console.WriteLine($"// whole run: list {wholeRun.List:0.000} compare {wholeRun.Check:0.000} download {wholeRun.Download:0.000} finish {wholeRun.Finish:0.000}");
            whole.Add(wholeRun.Total);
            curl.Add(Curl(new[] { counter.Url + "/1.0.1/" + name }, "bundle", 1));
        }
        Offer(true);
        double t = Median(times), w = Median(whole), c = Median(curl);
        // The share is of the bundle's 52,428,800 bytes: a fetch of 1,048,576 would print 2.00 %.
        // In the time ratios a value below 1 means the patched update was faster.
        say($"patch ({label}): 1 MiB changed in a 50 MiB bundle: fetched {fetched} bytes = {100.0 * fetched / size:0.00} % of the bundle (goal <= 5 %); " +
            $"update {t:0.000} s against curl fetching the bundle {c:0.000} s = {t / c:0.00}x (goal < 1), the client fetching it whole {w:0.000} s = {t / w:0.00}x; " +
            $"patch {patch.Length} bytes against zstd --patch-from {cli} = {(double)patch.Length / cli:0.00}x (goal <= 1.2); made in {made:0.00} s (zstd {cliMade:0.00} s)");
    }

    // ---------------------------------------------------------------- many small files

    private static void ManyCase(string label, int count, int size, string gate, string contentUrl, DelayProxy proxy, Action<string> say)
    {
        Fresh();
        var rnd = new Random(count);
        var files = new List<FileVersion>();
        // One buffer serves all files, so each must be written and hashed before the next pass
        // refills it.
        var buffer = new byte[size];
        for (int i = 0; i < count; i++)
        {
            // Spreads the files over 20 directories, 100 in each for 2000 files and 500 for
            // 10,000; f21, for example, lands in d1.
            var name = $"Bundles/Linux/set{count}/d{i % 20}/f{i}";
            rnd.NextBytes(buffer);
            Write(Path.Combine(Version, name), buffer);
            files.Add(new FileVersion(name, Md5(buffer), size));
        }
        ServeList(files);
        var index = new UpdateIndexFormat.Index();
        // Fills the index with the packs it lays out, so it has to run before ServeIndex writes
        // the index to disk.
        int packs = Offers.LayOutPacks(Version, Version, files, 64 << 10, 16 << 20, index);
        ServeIndex(index);
        // The same bytes as one file.
        using (var one = File.Create(Path.Combine(Version, "one")))
            foreach (var f in files) one.Write(File.ReadAllBytes(Path.Combine(Version, f.Name)));

        // An empty package, so all the files have to be downloaded.
        var package = Package(label, gate, contentUrl, Array.Empty<(FileVersion, byte[])>());
        // Picks a sample spread over the whole set: 21 of 2000 files, or 104 of 10,000.
        var check = files.Where((_, i) => i % 97 == 0).ToList();
        var packed = new List<DownloadBench.Run>();
        var paced = new List<DownloadBench.Run>();
        var whole = new List<DownloadBench.Run>();
        var refs = new List<double>();
        var oneFile = new List<double>();
        for (int r = 0; r < Runs; r++)
        {
            Offer(true);
            packed.Add(Client(label, package, check, count, Lifted));
            // Only the "many" report reads these runs; for other labels the list stays empty and
            // must not reach Phases, whose medians would throw.
            if (label == "many") paced.Add(Client(label, package, check, count, ""));
            Offer(false);
            // Behind the slow proxy, whole files take 20 s a run: once is enough to show today's figure.
            if (proxy == null || r == 0) whole.Add(Client(label, package, check, count, Lifted));
            Offer(true);
            oneFile.Add(Curl(new[] { contentUrl + "/1.0.1/one" }, "one", 1));
            // Skipped behind a proxy, where the report compares against the single-file fetch
            // instead.
            if (proxy == null) refs.Add(Curl(files.Select(f => contentUrl + "/1.0.1/" + f.Name), label));
        }
        // Each phase gets its own median, so the phases need not add up to the total. The named
        // step comes from the run at index Count / 2 by longest work: the median run for an odd
        // count, the upper of the two middle runs for an even one.
        string Phases(IEnumerable<DownloadBench.Run> runs) =>
            $"{Median(runs.Select(x => x.Total)):0.000} s (list {Median(runs.Select(x => x.List)):0.000}, compare {Median(runs.Select(x => x.Check)):0.000}, " +
            $"download {Median(runs.Select(x => x.Download)):0.000}, save+restart {Median(runs.Select(x => x.Finish)):0.000}; " +
            $"longest frame's work from the list to the restart {Median(runs.Select(x => x.LongestWork)) * 1000:0.0} ms, in {runs.OrderBy(x => x.LongestWork).ElementAt(runs.Count() / 2).LongestAfter}; " +
            $"the restart's own frame {Median(runs.Select(x => x.RestartFrame)) * 1000:0.0} ms)";
        double p = Median(packed.Select(x => x.Total)), o = Median(oneFile);
        var head = $"{label}: {count} x {size >> 10} KiB in {packs} packs";
        if (proxy != null)
            say($"{head}, 50 ms round trip: update with packs, both settings lifted {Phases(packed)} against curl fetching the same bytes as one file {o:0.000} s = {p / o:0.00}x (goal <= 3); " +
                $"whole files, lifted: {Phases(whole)}");
        else if (label == "many")
            say($"{head}: longest frame's work, packs and both settings lifted: {Median(packed.Select(x => x.LongestWork)) * 1000:0.0} ms, " +
                $"default pace {Median(paced.Select(x => x.LongestWork)) * 1000:0.0} ms, whole files lifted {Median(whole.Select(x => x.LongestWork)) * 1000:0.0} ms (goal <= 28.6 ms); " +
                $"packs lifted {Phases(packed)}; default pace {Phases(paced)}; whole lifted {Phases(whole)}; curl --parallel-max 5 {Median(refs):0.000} s");
        else
        {
            // Reached only without a proxy, so refs and whole hold an entry for each run.
            double c = Median(refs), wh = Median(whole.Select(x => x.Total));
            say($"{head}, loopback: update with packs, both settings lifted {Phases(packed)} against curl --parallel-max 5 {c:0.000} s = {p / c:0.00}x (goal <= 2); " +
                $"whole files, lifted {Phases(whole)} = {wh / c:0.00}x; one file {o:0.000} s");
        }
    }

    // ---------------------------------------------------------------- big files

    private static void BigCase(string gate, string contentUrl, Action<string> say)
    {
        Fresh();
        var files = new List<FileVersion>();
        // Each file is written and hashed in 50 pieces of 1 MiB, so the 1000 MiB of content never
        // has to sit in memory.
        var buffer = new byte[1 << 20];
        var rnd = new Random(20);
        for (int i = 0; i < 20; i++)
        {
            var name = $"Bundles/Linux/big{i}";
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using (var fs = File.Create(Path.Combine(Directory.CreateDirectory(Path.Combine(Version, "Bundles/Linux")).FullName, "big" + i)))
                for (int k = 0; k < 50; k++)
                {
                    rnd.NextBytes(buffer);
                    fs.Write(buffer);
                    md5.AppendData(buffer);
                }
            files.Add(new FileVersion(name, Convert.ToHexStringLower(md5.GetHashAndReset()), 50 << 20));
        }
        // No index is served here, and Fresh removed any earlier one, so the client downloads
        // whole files.
        ServeList(files);
        var package = Package("big", gate, contentUrl, Array.Empty<(FileVersion, byte[])>());
        var client = new List<DownloadBench.Run>();
        var curl = new List<double>();
        for (int r = 0; r < Runs; r++)
        {
            // The empty settings text leaves the client at its defaults; 20 is the number of files
            // in the set, of which the first two are passed as the check sample.
            client.Add(Client("big", package, files.Take(2), 20, ""));
            curl.Add(Curl(files.Select(f => contentUrl + "/1.0.1/" + f.Name), "big"));
        }
        double d = Median(client.Select(x => x.Download)), t = Median(client.Select(x => x.Total)), c = Median(curl);
        // The first ratio sets only the download phase against curl; the second also counts the
        // list, the comparison and the finish, which curl does not have.
        say($"big: 20 x 50 MiB, the client's defaults: download {d:0.000} s, check->restart {t:0.000} s, against curl --parallel-max 5 {c:0.000} s = " +
            $"{d / c:0.00}x download, {t / c:0.00}x whole (goal <= 1.1); longest frame's work {Median(client.Select(x => x.LongestWork)) * 1000:0.0} ms");
    }
}
