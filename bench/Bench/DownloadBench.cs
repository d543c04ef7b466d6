/*
 * Times a client update and its comparison tools in one process. Setup starts the servers that the
 * parameters call for and has Data build or reuse the published files and an installable package;
 * the benchmark methods then work on that Data. RunClient drives the engine's frame loop and
 * learns the phases solely from log lines, so its timings depend on the exact text the client
 * logs. Servers and data sets sit in static fields and carry over from one parameter case to the
 * next. The first touch of Data registers the process-exit handler that stops the dev server and
 * removes the files.
 */
using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Corvane.Diagnostics;
using Corvane.Gate;
using Corvane.Patch;
using Corvane.Resources;
using Corvane.Session;
using Corvane.Startup;
using Corvane.Utilities;
using Engine.Core;
using Engine.Platform;
using Corvane.Formats;
using Corvane.Update;

namespace Bench;

/// <summary>
/// A hot update over loopback, from the update check to the restart, against curl fetching the same files five at
/// a time from the same content server (the dev server, or nginx as the CDN); and the digest check of the
/// download list against md5sum. The client runs in this process on the real clock at its own frame rate (35 per
/// second), once with the default one-new-transfer-per-frame rule and once with it lifted
/// ("downloadStartsPerFrame=0"); the longest frame of the download and of the list check is reported. Figures of
/// each run are printed as "// " lines; data lives under /tmp and is deleted when the process ends. nginx is
/// installed with apt when it is missing and the benchmark runs as root; it is started on a loopback port and
/// stopped by its process id.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*DownloadBench*'
/// </summary>
[Config(typeof(OneShot))]
[MemoryDiagnoser]
public class DownloadBench
{
    /// <summary>
    /// Runs in process, with no warmup and one invocation per iteration. Staying in this process is
    /// what lets the static servers and data sets outlive a single case; a toolchain that starts a
    /// process per case would build them again every time.
    /// </summary>
    private sealed class OneShot : ManualConfig
    {
        public OneShot() => AddJob(Job.Dry.WithToolchain(InProcessNoEmitToolchain.Instance).WithWarmupCount(0).WithInvocationCount(1).WithUnrollFactor(1));
    }

    [Params("20x50MB", "2000x20KB")]
    public string Set;

    [Params("dev", "nginx")]
    public string Cdn;

    /// <summary>
    /// Keyed by set and CDN, such as "20x50MB/dev", because the package's config.json names the
    /// content URL and so differs between the two CDNs.
    /// </summary>
    private static readonly Dictionary<string, Data> s_sets = new();
    private static Server s_server;
    private static Nginx s_nginx;
    private Data _d;

    [GlobalSetup]
    public void Setup()
    {
        // The first use of Data.Root also runs Data's static constructor, so the clean-up is
        // registered before any server starts or any file is written.
        var content = Path.Combine(Data.Root, "content");
        // The dev server is needed in the nginx case too: it stays the gate there, and nginx
        // supplies just the content URL.
        s_server ??= Server.Start(content);
        if (Cdn == "nginx") s_nginx ??= Nginx.Start(content);
        var key = Set + "/" + Cdn;
        // A set already made for the other CDN is passed in as the last argument, so its files are
        // shared. After "20x50MB/dev", the case "20x50MB/nginx" writes a new package and none of
        // the 50 MB files.
        if (!s_sets.TryGetValue(key, out _d))
            s_sets[key] = _d = Data.Make(Set, s_server.Url, Cdn == "nginx" ? s_nginx.Url : s_server.Url, s_sets.Values.FirstOrDefault(x => x.Name == Set));
    }

    [Benchmark]
    public void Client() => Report(RunClient(_d, startsPerFrame: 1));

    [Benchmark]
    public void ClientLifted() => Report(RunClient(_d, startsPerFrame: 0));

    [Benchmark]
    public void Curl()
    {
        var outDir = Path.Combine(Data.Root, "curl-" + _d.Name);
        // Removes what an earlier run may have left, so that curl starts with no output files.
        // This and the writing of the config stay outside the stopwatch, though BenchmarkDotNet's
        // own figure includes them.
        DeleteDir(outDir);
        var cfg = new StringBuilder();
        foreach (var f in _d.Files)
            cfg.Append("url = \"").Append(_d.VersionUrl).Append('/').Append(f.Name).Append("\"\noutput = \"")
               .Append(Path.Combine(outDir, f.Name)).Append("\"\n");
        var cfgPath = Path.Combine(Data.Root, "curl-" + _d.Name + ".cfg");
        File.WriteAllText(cfgPath, cfg.ToString());
        var sw = Stopwatch.StartNew();
        // --create-dirs is needed because the file names contain directories. --fail turns an HTTP
        // error into a failing exit code, which Exec raises as an exception instead of letting a
        // saved error page pass as a download.
        Exec("curl", "--parallel", "--parallel-max", "5", "-s", "-S", "--fail", "--create-dirs", "-K", cfgPath);
        Console.WriteLine($"// curl {_d.Name} from {Cdn}: {sw.Elapsed.TotalSeconds:0.000} s");
        DeleteDir(outDir);
    }

    [Benchmark]
    public void DigestCheckList()
    {
        if (Cdn != "dev") return; // no server involved
        // The copies are made on the first call, before the stopwatch starts, so copying does not
        // count in the printed time.
        var dir = _d.CheckDir();
        Application.persistentDataPath = dir;
        ClientSession.EndProcess();
        KResourceModule.Instance(false);
        var list = new FileVersionList("", false, GameVersion.AnswerSource());
        // The remote entries carry the digests of the very files copied into the directory, so the
        // check has to read them all and should list none. The test on NeedDown_loadFiles below
        // turns anything else into a failure.
        foreach (var f in _d.Files) list.Remote[f.Name] = f;
        // Frame by frame as the loading screen runs it, unpaced: the longest stretch between two waits is the
        // longest frame the check would cause.
        var sw = Stopwatch.StartNew();
        var (frames, longest) = RunFrames(list.genDownloadList());
        // The wall time includes the 1 ms sleep RunFrames makes at every frame wait; the longest
        // frame does not. The floor printed below allows 40 files per frame: 2000 files give 50 /
        // 35 = 1.429 s, and 20 files give 1 / 35 = 0.029 s.
        var wall = sw.Elapsed.TotalSeconds;
        if (list.NeedDown_loadFiles.Count != 0) throw new InvalidOperationException("current files were listed for download");
        long bytes = _d.Files.Sum(f => f.Size);
        Console.WriteLine($"// genDownloadList {_d.Name}: {wall:0.000} s unpaced ({bytes / wall / 1048576:0} MB/s), longest frame {longest * 1000:0.0} ms, " +
                          $"{frames} frame waits (floor at 35 fps {Math.Ceiling(_d.Files.Count / 40.0) / 35.0:0.000} s)");
    }

    /// <summary>
    /// Reads the same directory as DigestCheckList, so both figures cover the same bytes: 1000 MiB
    /// for "20x50MB" and about 39 MiB for "2000x20KB". A missing file makes md5sum exit with an
    /// error, and Exec throws.
    /// </summary>
    [Benchmark]
    public void DigestCheckMd5sum()
    {
        if (Cdn != "dev") return;
        var dir = _d.CheckDir();
        var sw = Stopwatch.StartNew();
        Exec("md5sum", _d.Files.Select(f => Path.Combine(dir, f.Name)).ToArray());
        var wall = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"// md5sum {_d.Name}: {wall:0.000} s ({_d.Files.Sum(f => f.Size) / wall / 1048576:0} MB/s)");
    }

    // ---------------------------------------------------------------- the client

    internal sealed record Run(string Name, string Cdn, int StartsPerFrame, double Total, double List, double Check, double Download, double Finish,
        long BaseWorkingSet, long PeakWorkingSet, long BaseHeap, long PeakHeap, int Files, double LongestCheckFrame, double LongestDownloadFrame,
        double LongestWork, string LongestAfter, double RestartFrame, string Trace);

    /// <summary>
    /// Prints the phases beside the least time the frame rate allows. With one start per frame,
    /// 2000 files need at least 2000 / 35 = 57.143 s and 20 files 0.571 s; with starts lifted that
    /// floor is 0. The longest work, the restart frame and the trace are not printed here.
    /// </summary>
    private static void Report(Run r)
    {
        Console.WriteLine($"// client {r.Name} from {r.Cdn}, {(r.StartsPerFrame == 0 ? "starts lifted" : r.StartsPerFrame + " start per frame")}: " +
                          $"{r.Total:0.000} s check->restart (list {r.List:0.000}, compare {r.Check:0.000}, download {r.Download:0.000}, save+restart {r.Finish:0.000}); " +
                          $"floors at 35 fps: start limit {(r.StartsPerFrame == 0 ? 0 : r.Files / 35.0):0.000} s, list building {Math.Ceiling(r.Files / 40.0) / 35.0:0.000} s; " +
                          $"longest frame: list check {r.LongestCheckFrame * 1000:0} ms, download {r.LongestDownloadFrame * 1000:0} ms");
        Console.WriteLine($"// memory {r.Name}: working set {Mb(r.BaseWorkingSet)} -> peak {Mb(r.PeakWorkingSet)} MB, " +
                          $"GC heap {Mb(r.BaseHeap)} -> peak {Mb(r.PeakHeap)} MB");
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0");

    /// <summary>
    /// Binds the shared runner to a data set. Just the first three files are compared by digest
    /// afterwards, which keeps the verification short for large sets.
    /// </summary>
    private Run RunClient(Data d, int startsPerFrame) =>
        RunClient(d.Name, Cdn, d.Package, d.Files.Take(3), d.Files.Count, "downloadStartsPerFrame=" + startsPerFrame, startsPerFrame, Data.Root);

    /// <summary>
    /// One update of the client in this process, from the check to the restart, with the build parameters
    /// <paramref name="otherParam"/>; <paramref name="check"/> are compared with the files installed. Besides the
    /// phases, the longest frame's work (update to the end of the frame, from the list's parse to the restart).
    /// </summary>
    internal static Run RunClient(string name, string cdn, string package, IEnumerable<FileVersion> check, int files, string otherParam,
        int startsPerFrame, string root)
    {
        // The data directory starts empty, so nothing from an earlier run can count as already
        // downloaded.
        var data = Path.Combine(root, "client-data");
        DeleteDir(data);
        Directory.CreateDirectory(data);
        // Rewritten on every run, because Client and ClientLifted share one package directory and
        // differ only in this setting.
        File.WriteAllText(Path.Combine(package, "otherParam.txt"), otherParam);
        Application.isEditor = false;
        Application.streamingAssetsPath = package;
        Application.persistentDataPath = data;
        PlayerPrefs.FilePath = Path.Combine(data, "preferences.db");
        Runtime.Reset(new RealClock());
        ClientSession.EndProcess();
        Log.LogLevel = LogLevel.Info;
        Log.ReloadStage(() => false);
        PlayerPrefs.SetString(GateConfig.countryKey, "VN");
        StartupScene.Build(debugConsole: false);
        // The garbage of making the data (or of the run before) is not the update's: collected before it starts.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // The phases are read from the lines the client logs as it enters them.
        var marks = new System.Collections.Concurrent.ConcurrentDictionary<string, double>();
        (string prefix, string mark)[] wanted =
        {
            ("initVars ", "check"), ("HULoading.SetLoadingTip 解析版本信息文件", "parse"), ("download_files", "begin"),
            ("HULoading.SetLoadingTip 保存版本信息", "end"), ("进入重启环节", "restart"),
        };
        // Bench-only trace: when each step of the update first shows in the log, from the check's start.
        (string prefix, string mark)[] traced =
        {
            ("GateUrl: ", "gate asked"), ("正常热更", "gate answered"), ("HULoading.SetLoadingTip 下载版本信息文件", "list asked"),
            ("HULoading.SetLoadingTip 解析版本信息文件", "list fetched"), ("update index", "index fetched"), ("download_files", "check done"),
            ("Report Event: custom_loss,key:resource_update_end", "downloads done"), ("HULoading.SetLoadingTip 保存版本信息", "install done"),
            ("FinishHot_Update1", "finish"), ("进入重启环节", "restart"),
        };
        // Concurrent, like the marks, because the log event used below can be raised on threads
        // other than the one running the frames.
        var trace = new System.Collections.Concurrent.ConcurrentDictionary<string, double>();
        // Started after the scene is built and the garbage collected, so neither counts. Phase
        // times are differences between marks, which makes the exact zero point matter only to the
        // first frame's length.
        var clock = Stopwatch.StartNew();
        string lastLine = "", longestAfter = "";
        double restartFrame = 0;
        LogCallback hook = (message, _, _) =>
        {
            // Cuts a leading "[...]" tag: "[x]initVars a" becomes "initVars a". Without a bracket,
            // the message is kept whole. The comparison is ordinal and nothing is trimmed, so a
            // prefix must follow the bracket directly.
            int close = message.IndexOf(']');
            var line = close > 0 ? message[(close + 1)..] : message;
            lastLine = line;
            // TryAdd keeps the first time a prefix shows up; later lines with the same prefix do
            // not move the mark.
            foreach (var (prefix, mark) in wanted)
                if (line.StartsWith(prefix, StringComparison.Ordinal)) marks.TryAdd(mark, clock.Elapsed.TotalSeconds);
            foreach (var (prefix, mark) in traced)
                if (line.StartsWith(prefix, StringComparison.Ordinal)) trace.TryAdd(mark, clock.Elapsed.TotalSeconds);
        };
        Application.logMessageReceivedThreaded += hook;
        var proc = Process.GetCurrentProcess();
        long baseWs = 0, peakWs = 0, baseHeap = 0, peakHeap = 0;
        double lastFrame = 0, longestCheck = 0, longestDownload = 0, longestWork = 0;
        // Ends once the restart line has been logged, or after ten minutes, so an update that
        // hangs reaches the exception below instead of looping on.
        Runtime.Run(
            keepRunning: () => !marks.ContainsKey("restart") && clock.Elapsed.TotalMinutes < 10,
            beforeFrame: () =>
            {
                // The time between two frame starts, including any waiting for the frame rate. It
                // describes the frame just ended.
                double now = clock.Elapsed.TotalSeconds, frame = now - lastFrame;
                lastFrame = now;
                // The ended frame is charged to the phase the marks show now. If "download_files"
                // was logged in the middle of it, the whole frame counts as download and not as
                // list check.
                if (marks.ContainsKey("parse") && !marks.ContainsKey("begin")) longestCheck = Math.Max(longestCheck, frame);
                else if (marks.ContainsKey("begin") && !marks.ContainsKey("end")) longestDownload = Math.Max(longestDownload, frame);
                if (!marks.ContainsKey("begin")) return;
                // Process caches its figures, so without the refresh WorkingSet64 would repeat the
                // first reading.
                proc.Refresh();
                long heap = GC.GetTotalMemory(false);
                // Zero means no sample has been taken yet. The base is therefore the first frame
                // start after the download began, and the peaks cover everything from there to the
                // end of the loop, sampled once per frame.
                if (baseWs == 0)
                {
                    baseWs = proc.WorkingSet64;
                    baseHeap = heap;
                }
                peakWs = Math.Max(peakWs, proc.WorkingSet64);
                peakHeap = Math.Max(peakHeap, heap);
            },
            render: () =>
            {
                // lastFrame was set at this frame's start, so this is the work done since then,
                // without the wait that the frame length above includes.
                double work = clock.Elapsed.TotalSeconds - lastFrame;
                // The frame that enters the restart is the restart's own work, reported apart.
                if (marks.ContainsKey("restart"))
                {
                    if (restartFrame == 0) restartFrame = work;
                    return;
                }
                if (!marks.ContainsKey("parse") || work <= longestWork) return;
                longestWork = work;
                // The phase is read from the furthest mark reached, hence the test order end,
                // begin, otherwise compare. The last log line, cut to its first row, hints at
                // which step the long frame was busy with.
                longestAfter = (marks.ContainsKey("end") ? "save+restart" : marks.ContainsKey("begin") ? "download" : "compare") + ": " + lastLine.Split('\n')[0].Trim();
            });
        Application.logMessageReceivedThreaded -= hook;
        // Closed before the data directory is deleted, because the preferences file lies inside
        // it.
        PlayerPrefs.Close();
        if (!marks.ContainsKey("restart"))
            throw new InvalidOperationException("the update did not finish; phases seen: " + string.Join(" | ", marks.Keys));
        // A fast run with wrong bytes is worthless: a digest that differs throws before any result
        // is returned.
        foreach (var f in check)
            if (Util.md5file(Path.Combine(data, f.Name)) != f.MD5) throw new InvalidOperationException("downloaded file differs: " + f.Name);
        // Indexes follow the order of "wanted": 0 check, 1 parse, 2 begin, 3 end, 4 restart.
        // Reordering that array changes the meaning of the figures below. Marks at 0.1, 0.3, 0.5,
        // 2.5 and 2.6 s give list 0.2, compare 0.2, download 2.0, finish 0.1 and total 2.5. A mark
        // that was not seen throws here.
        double T(int i) => marks[wanted[i].mark];
        var run = new Run(name, cdn, startsPerFrame, T(4) - T(0), T(1) - T(0), T(2) - T(1), T(3) - T(2), T(4) - T(3),
            baseWs, peakWs, baseHeap, peakHeap, files, longestCheck, longestDownload, longestWork, longestAfter, restartFrame,
            string.Join(", ", traced.Where(t => trace.ContainsKey(t.mark)).Select(t => $"{t.mark} {(trace[t.mark] - T(0)) * 1000:0}")));
        Console.WriteLine($"// trace {name} ({otherParam}), ms from the check: {run.Trace}");
        // Takes the engine off the real clock again before the directory it was using is removed.
        Runtime.Reset(new ManualClock());
        DeleteDir(data);
        return run;
    }

    /// <summary>Runs a step sequence by hand; its frame waits and the longest stretch of work between two of them.</summary>
    private static (int Frames, double Longest) RunFrames(IEnumerator routine)
    {
        int frames = 0;
        double longest = 0;
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        var sw = Stopwatch.StartNew();
        // The top of the stack is the innermost sequence. A yielded IEnumerator is pushed and run
        // to its end before its parent goes on; anything else, null included, is one frame wait. A
        // routine yielding null, then a nested pair of nulls, then null counts 4 frames. Entering
        // or leaving a nested sequence does not restart the stopwatch, since no frame passes
        // there.
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) { stack.Pop(); continue; }
            if (top.Current is IEnumerator nested) { stack.Push(nested); continue; }
            frames++;
            longest = Math.Max(longest, sw.Elapsed.TotalSeconds);
            // The frame the loading screen would draw here; the workers go on meanwhile.
            Thread.Sleep(1);
            // Restarted after the sleep, so the pause is not taken for work of the routine.
            sw.Restart();
        }
        // The work after the last wait also belongs to a frame, so it competes for the longest.
        return (frames, Math.Max(longest, sw.Elapsed.TotalSeconds));
    }

    // ---------------------------------------------------------------- data and server

    internal sealed class Data
    {
        /// <summary>
        /// The process id keeps two benchmark runs on one machine out of each other's files.
        /// </summary>
        public static readonly string Root = Path.Combine(Path.GetTempPath(), "download-bench-" + Environment.ProcessId);

        static Data()
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                // The server is stopped before the directory goes, as it serves from there and
                // keeps its events database there.
                s_server?.Dispose();
                DeleteDir(Root);
            };
        }

        public string Name;
        public string Package;
        public string VersionUrl;
        public List<FileVersion> Files = new();
        /// <summary>
        /// _content is the published version directory; _check stays null until CheckDir has been
        /// asked for the copies.
        /// </summary>
        private string _content, _check;

        /// <summary>Package 1.0.0 with none of the files; version 1.0.1 publishes all of them (made once per set).</summary>
        public static Data Make(string set, string gateUrl, string contentUrl, Data same)
        {
            // Any name other than "20x50MB" gets the small-file set. The shifts give 52,428,800
            // and 20,480 bytes per file.
            var (count, size) = set == "20x50MB" ? (20, 50 << 20) : (2000, 20 << 10);
            // The URL's hash separates the packages of the two CDNs. It need only be stable within
            // this process, because Root is new for each process.
            var d = new Data { Name = set, Package = Path.Combine(Root, "package-" + set + "-" + Math.Abs(contentUrl.GetHashCode())) };
            var version = Path.Combine(Root, "content", "1.0.1");
            d._content = version;
            d.VersionUrl = contentUrl + "/1.0.1";
            // The published files do not depend on who serves them, so the second CDN takes over
            // the list and the check directory and writes just its own package.
            if (same != null)
            {
                d.Files = same.Files;
                d._check = same._check;
                d.WritePackage(gateUrl, contentUrl);
                return d;
            }
            // Seeded with the count, so a set has repeatable content. Random bytes also leave
            // nothing to gain from compression on the way.
            var rnd = new Random(count);
            var buffer = new byte[1 << 20];
            for (int i = 0; i < count; i++)
            {
                // The count in the path keeps the two sets apart under the one version directory.
                // Files spread over 20 folders: one each for 20 files, 100 each for 2000, with
                // f1999 in d19.
                var name = $"Bundles/Linux/set{count}/d{i % 20}/f{i}";
                var path = Path.Combine(version, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                using (var fs = File.Create(path))
                {
                    // "left" may drop below zero on the last pass, which ends the loop; Math.Min
                    // limits that pass to what remains. A 20 KB file takes one pass of 20,480
                    // bytes, a 50 MB file 50 full buffers.
                    for (long left = size; left > 0; left -= buffer.Length)
                    {
                        int n = (int)Math.Min(buffer.Length, left);
                        rnd.NextBytes(buffer.AsSpan(0, n));
                        fs.Write(buffer, 0, n);
                        // Hashed from the buffer just written, so the file need not be read a
                        // second time.
                        md5.AppendData(buffer, 0, n);
                    }
                }
                // Lower case matters: RunClient compares this text with Util.md5file by plain
                // string inequality.
                d.Files.Add(new FileVersion(name, Convert.ToHexStringLower(md5.GetHashAndReset()), size));
            }
            var list = FileVersionList.Format(d.Files);
            Write(Path.Combine(version, "Bundles/Linux/version_list"), FileVersionList.Compress(list));
            d.WritePackage(gateUrl, contentUrl);
            return d;
        }

        /// <summary>
        /// Describes an installed 1.0.0 whose own version list is empty, so the published files all
        /// count as new. The text in "stage" and the key in config.json are the same name and have
        /// to change together. The URLs go into the JSON unescaped.
        /// </summary>
        private void WritePackage(string gateUrl, string contentUrl)
        {
            Directory.CreateDirectory(Package);
            File.WriteAllText(Path.Combine(Package, "stage"), "china_release_white");
            File.WriteAllText(Path.Combine(Package, "version.txt"), "1.0.0");
            File.WriteAllText(Path.Combine(Package, "config.json"),
                $"{{\"china_release_white\": {{\"Gate\": \"{gateUrl}\", \"Hotupdate\": \"{contentUrl}\", \"BackupGates\": []}}}}");
            Write(Path.Combine(Package, "Bundles/Linux/version_list"), FileVersionList.Compress(""));
        }

        /// <summary>A data directory holding current copies of every file, for the digest check.</summary>
        public string CheckDir()
        {
            // Copied once and remembered, so both digest benchmarks read the same directory.
            if (_check != null) return _check;
            _check = Path.Combine(Root, "check-" + Name);
            foreach (var f in Files)
            {
                var to = Path.Combine(_check, f.Name);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(Path.Combine(_content, f.Name), to, true);
            }
            return _check;
        }
    }

    internal static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The dev server as its own process, as players meet a content server.</summary>
    internal sealed class Server : IDisposable
    {
        private Process _p;
        public string Url;

        public static Server Start(string content)
        {
            // Made here because the server is started before Data.Make has written anything into
            // it.
            Directory.CreateDirectory(content);
            var repo = RepoRoot();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // Port 0 lets the system choose a free one, which is why the address is read back from
            // the output below. The build output goes to a folder outside Root, so it survives the
            // clean-up and a later run can build on it.
            foreach (var a in new[]
                     {
                         "run", "-c", "Release", "--project", Path.Combine(repo, "tools", "DevServer"),
                         "--property:ArtifactsPath=" + Path.Combine(Path.GetTempPath(), "art-download-bench"), "--",
                         "--content", content, "--http", "0", "--events", Path.Combine(Data.Root, "events.db"),
                     })
                psi.ArgumentList.Add(a);
            var s = new Server { _p = Process.Start(psi)! };
            var deadline = DateTime.UtcNow.AddMinutes(3);
            while (s.Url == null)
            {
                // A null line means the output was closed before an address appeared; the error
                // text then explains why the server ended.
                var line = s._p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dev server ended: " + s._p.StandardError.ReadToEnd());
                if (line.StartsWith("listening http://", StringComparison.Ordinal)) s.Url = line["listening ".Length..].Trim();
                if (DateTime.UtcNow > deadline) throw new TimeoutException("dev server did not start");
            }
            // Keep reading its request log so that it never blocks on a full pipe.
            _ = s._p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            _ = s._p.StandardError.BaseStream.CopyToAsync(Stream.Null);
            return s;
        }

        public void Dispose()
        {
            try
            {
                // "dotnet run" starts the server as a child, so killing just the process held here
                // could leave the server running.
                if (!_p.HasExited) _p.Kill(entireProcessTree: true);
                _p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
        }
    }

    /// <summary>nginx serving the content root on a loopback port, as a CDN would; stopped by its process id.</summary>
    internal sealed class Nginx : IDisposable
    {
        private Process _p;
        public string Url;

        public static Nginx Start(string content)
        {
            // Installing needs root; any other user gets an exception saying what to install.
            if (!CanRun("nginx", "-v"))
            {
                if (Environment.UserName != "root") throw new InvalidOperationException("nginx is missing (apt-get install nginx-light)");
                Exec("apt-get", "install", "-y", "-q", "nginx-light");
            }
            var prefix = Path.Combine(Data.Root, "nginx");
            Directory.CreateDirectory(Path.Combine(prefix, "logs"));
            // Binding to port 0 finds a free port. The listener is stopped before nginx starts,
            // since both cannot listen on the same one.
            var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            l.Start();
            int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            var conf = Path.Combine(prefix, "nginx.conf");
            // With the doubled dollar sign, single braces are nginx syntax and double braces
            // insert values. The pid, log and temp paths point below the prefix, so they are
            // removed along with Root.
            File.WriteAllText(conf, $$"""
                worker_processes 4;
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/logs/error.log;
                events { worker_connections 512; }
                http {
                  access_log off;
                  sendfile on;
                  tcp_nopush on;
                  default_type application/octet-stream;
                  client_body_temp_path {{prefix}}/body;
                  proxy_temp_path {{prefix}}/proxy;
                  fastcgi_temp_path {{prefix}}/fastcgi;
                  uwsgi_temp_path {{prefix}}/uwsgi;
                  scgi_temp_path {{prefix}}/scgi;
                  server { listen 127.0.0.1:{{port}}; root {{content}}; }
                }
                """);
            var psi = new ProcessStartInfo("nginx") { RedirectStandardError = true, RedirectStandardOutput = true };
            // "daemon off" keeps nginx in the foreground; otherwise the started process would fork
            // and exit, and Dispose would hold the wrong one.
            foreach (var a in new[] { "-p", prefix, "-c", conf, "-g", "daemon off; user root;" }) psi.ArgumentList.Add(a);
            var n = new Nginx { _p = Process.Start(psi)!, Url = "http://127.0.0.1:" + port };
            // Tries to connect every 100 ms until nginx accepts. Once ten seconds have passed or
            // nginx has exited, the exception filter no longer matches and the SocketException
            // leaves the method.
            for (var deadline = DateTime.UtcNow.AddSeconds(10); ; Thread.Sleep(100))
            {
                try
                {
                    using var c = new System.Net.Sockets.TcpClient("127.0.0.1", port);
                    break;
                }
                catch (System.Net.Sockets.SocketException) when (DateTime.UtcNow < deadline && !n._p.HasExited)
                {
                }
            }
            AppDomain.CurrentDomain.ProcessExit += (_, _) => n.Dispose();
            return n;
        }

        /// <summary>
        /// A program that is not installed makes Process.Start throw Win32Exception, which is
        /// answered with false, as is a non-zero exit code.
        /// </summary>
        private static bool CanRun(string file, string arg)
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo(file, arg) { RedirectStandardError = true, RedirectStandardOutput = true })!;
                p.WaitForExit();
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }

        public void Dispose()
        {
            try
            {
                if (!_p.HasExited) _p.Kill(entireProcessTree: true);
                _p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
        }
    }

    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        // The compiler fills in "here" with this source file's path at build time, so the search
        // climbs from the source tree and not from the working directory. The source must
        // therefore still be where it was compiled.
        var repo = Path.GetDirectoryName(here);
        while (repo != null && !File.Exists(Path.Combine(repo, "ClientShell.sln"))) repo = Path.GetDirectoryName(repo);
        return repo ?? throw new InvalidOperationException("cannot find the repository (ClientShell.sln) above " + here);
    }

    internal static void Exec(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the program runs; if one were left unread, a full pipe
        // could block the program and WaitForExit with it. Only the error text is kept, for the
        // exception.
        var stdout = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed ({p.ExitCode}): {stderr.Result}");
    }

    internal static void DeleteDir(string dir)
    {
        // A missing directory is fine, and an IOException is swallowed so that a file in use does
        // not end the benchmark. Other exceptions, such as denied access, still reach the caller.
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }
}
