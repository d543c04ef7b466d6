using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Corvane;
using Engine;

namespace Bench;

/// <summary>
/// A hot update over loopback, from the update check to the restart, against curl fetching the same files five at
/// a time; and the digest check of the download list against md5sum. The client runs in this process on the real
/// clock at its own frame rate (35 per second), and once more with frames unpaced so that the share of the
/// per-frame limits (one new transfer per frame, 40 list entries per frame) shows. Figures of each run are printed
/// as "// " lines; data lives under /tmp and is deleted when the process ends.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*DownloadBench*'
/// </summary>
[Config(typeof(OneShot))]
[MemoryDiagnoser]
public class DownloadBench
{
    private sealed class OneShot : ManualConfig
    {
        public OneShot() => AddJob(Job.Dry.WithToolchain(InProcessNoEmitToolchain.Instance).WithWarmupCount(0).WithInvocationCount(1).WithUnrollFactor(1));
    }

    [Params("20x50MB", "2000x20KB")]
    public string Set;

    private static readonly Dictionary<string, Data> s_sets = new();
    private static Server s_server;
    private Data _d;

    [GlobalSetup]
    public void Setup()
    {
        s_server ??= Server.Start(Path.Combine(Data.Root, "content"));
        if (!s_sets.TryGetValue(Set, out _d)) s_sets[Set] = _d = Data.Make(Set, s_server.Url);
    }

    [Benchmark]
    public void Client() => Report(RunClient(_d, unpaced: false));

    [Benchmark]
    public void ClientUnpaced() => Report(RunClient(_d, unpaced: true));

    [Benchmark]
    public void Curl()
    {
        var outDir = Path.Combine(Data.Root, "curl-" + _d.Name);
        DeleteDir(outDir);
        var cfg = new StringBuilder();
        foreach (var f in _d.Files)
            cfg.Append("url = \"").Append(_d.VersionUrl).Append('/').Append(f.Name).Append("\"\noutput = \"")
               .Append(Path.Combine(outDir, f.Name)).Append("\"\n");
        var cfgPath = Path.Combine(Data.Root, "curl-" + _d.Name + ".cfg");
        File.WriteAllText(cfgPath, cfg.ToString());
        var sw = Stopwatch.StartNew();
        Exec("curl", "--parallel", "--parallel-max", "5", "-s", "-S", "--fail", "--create-dirs", "-K", cfgPath);
        Console.WriteLine($"// curl {_d.Name}: {sw.Elapsed.TotalSeconds:0.000} s");
        DeleteDir(outDir);
    }

    [Benchmark]
    public void DigestCheckList()
    {
        var dir = _d.CheckDir();
        Application.persistentDataPath = dir;
        ClientSession.EndProcess();
        KResourceModule.Instance(false);
        var list = new FileVersionList("", false, GameVersion.AnswerSource());
        foreach (var f in _d.Files) list.Remote[f.Name] = f;
        var sw = Stopwatch.StartNew();
        int frames = RunToEnd(list.genDownloadList());
        var cpu = sw.Elapsed.TotalSeconds;
        if (list.NeedDown_loadFiles.Count != 0) throw new InvalidOperationException("current files were listed for download");
        Console.WriteLine($"// genDownloadList {_d.Name}: {cpu:0.000} s unpaced, {frames} frame waits = {frames / 35.0:0.000} s at 35 fps");
    }

    [Benchmark]
    public void DigestCheckMd5sum()
    {
        var dir = _d.CheckDir();
        var sw = Stopwatch.StartNew();
        Exec("md5sum", _d.Files.Select(f => Path.Combine(dir, f.Name)).ToArray());
        Console.WriteLine($"// md5sum {_d.Name}: {sw.Elapsed.TotalSeconds:0.000} s");
    }

    // ---------------------------------------------------------------- the client

    private sealed record Run(string Name, bool Unpaced, double Total, double List, double Check, double Download, double Finish,
        long BaseWorkingSet, long PeakWorkingSet, long BaseHeap, long PeakHeap, int Files, double FrameRate);

    private static void Report(Run r)
    {
        Console.WriteLine($"// client {r.Name}{(r.Unpaced ? " unpaced" : "")}: {r.Total:0.000} s check->restart " +
                          $"(list {r.List:0.000}, compare {r.Check:0.000}, download {r.Download:0.000}, save+restart {r.Finish:0.000}); " +
                          $"floors at 35 fps: start limit {r.Files / 35.0:0.000} s, list building {Math.Ceiling(r.Files / 40.0) / 35.0:0.000} s");
        Console.WriteLine($"// memory {r.Name}: working set {Mb(r.BaseWorkingSet)} -> peak {Mb(r.PeakWorkingSet)} MB, " +
                          $"GC heap {Mb(r.BaseHeap)} -> peak {Mb(r.PeakHeap)} MB");
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0");

    private static Run RunClient(Data d, bool unpaced)
    {
        var data = Path.Combine(Data.Root, "client-data");
        DeleteDir(data);
        Directory.CreateDirectory(data);
        Application.isEditor = false;
        Application.streamingAssetsPath = d.Package;
        Application.persistentDataPath = data;
        PlayerPrefs.FilePath = Path.Combine(data, "preferences.db");
        Runtime.Reset(new RealClock());
        ClientSession.EndProcess();
        Log.LogLevel = LogLevel.Info;
        Log.ReloadStage(() => false);
        PlayerPrefs.SetString(GateConfig.countryKey, "VN");
        StartupScene.Build(debugConsole: false);

        // The phases are read from the lines the client logs as it enters them.
        var marks = new System.Collections.Concurrent.ConcurrentDictionary<string, double>();
        (string prefix, string mark)[] wanted =
        {
            ("initVars ", "check"), ("HULoading.SetLoadingTip 解析版本信息文件", "parse"), ("download_files", "begin"),
            ("HULoading.SetLoadingTip 保存版本信息", "end"), ("进入重启环节", "restart"),
        };
        var clock = Stopwatch.StartNew();
        LogCallback hook = (message, _, _) =>
        {
            int close = message.IndexOf(']');
            var line = close > 0 ? message[(close + 1)..] : message;
            foreach (var (prefix, mark) in wanted)
                if (line.StartsWith(prefix, StringComparison.Ordinal)) marks.TryAdd(mark, clock.Elapsed.TotalSeconds);
        };
        Application.logMessageReceivedThreaded += hook;
        var proc = Process.GetCurrentProcess();
        long baseWs = 0, peakWs = 0, baseHeap = 0, peakHeap = 0;
        Runtime.Run(
            keepRunning: () => !marks.ContainsKey("restart") && clock.Elapsed.TotalMinutes < 10,
            beforeFrame: () =>
            {
                if (unpaced && Main.Instance != null) Application.targetFrameRate = 1000;
                if (!marks.ContainsKey("begin")) return;
                proc.Refresh();
                long heap = GC.GetTotalMemory(false);
                if (baseWs == 0)
                {
                    baseWs = proc.WorkingSet64;
                    baseHeap = heap;
                }
                peakWs = Math.Max(peakWs, proc.WorkingSet64);
                peakHeap = Math.Max(peakHeap, heap);
            });
        Application.logMessageReceivedThreaded -= hook;
        PlayerPrefs.Close();
        if (!marks.ContainsKey("restart"))
            throw new InvalidOperationException("the update did not finish; phases seen: " + string.Join(" | ", marks.Keys));
        foreach (var f in d.Files.Take(3))
            if (Util.md5file(Path.Combine(data, f.Name)) != f.MD5) throw new InvalidOperationException("downloaded file differs: " + f.Name);
        double T(int i) => marks[wanted[i].mark];
        var run = new Run(d.Name, unpaced, T(4) - T(0), T(1) - T(0), T(2) - T(1), T(3) - T(2), T(4) - T(3),
            baseWs, peakWs, baseHeap, peakHeap, d.Files.Count, unpaced ? 1000 : 35);
        Runtime.Reset(new ManualClock());
        DeleteDir(data);
        return run;
    }

    private static int RunToEnd(IEnumerator routine)
    {
        int frames = 0;
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) { stack.Pop(); continue; }
            if (top.Current is IEnumerator nested) stack.Push(nested);
            else frames++;
        }
        return frames;
    }

    // ---------------------------------------------------------------- data and server

    private sealed class Data
    {
        public static readonly string Root = Path.Combine(Path.GetTempPath(), "download-bench-" + Environment.ProcessId);

        static Data()
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                s_server?.Dispose();
                DeleteDir(Root);
            };
        }

        public string Name;
        public string Package;
        public string VersionUrl;
        public List<FileVersion> Files = new();
        private string _content, _check;

        /// <summary>Package 1.0.0 with none of the files; version 1.0.1 publishes all of them.</summary>
        public static Data Make(string set, string serverUrl)
        {
            var (count, size) = set == "20x50MB" ? (20, 50 << 20) : (2000, 20 << 10);
            var d = new Data { Name = set, Package = Path.Combine(Root, "package-" + set) };
            var version = Path.Combine(Root, "content", "1.0.1");
            d._content = version;
            d.VersionUrl = serverUrl + "/1.0.1";
            var rnd = new Random(count);
            var buffer = new byte[1 << 20];
            for (int i = 0; i < count; i++)
            {
                var name = $"Bundles/Linux/set{count}/d{i % 20}/f{i}";
                var path = Path.Combine(version, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                using (var fs = File.Create(path))
                {
                    for (long left = size; left > 0; left -= buffer.Length)
                    {
                        int n = (int)Math.Min(buffer.Length, left);
                        rnd.NextBytes(buffer.AsSpan(0, n));
                        fs.Write(buffer, 0, n);
                        md5.AppendData(buffer, 0, n);
                    }
                }
                d.Files.Add(new FileVersion(name, Convert.ToHexStringLower(md5.GetHashAndReset()), size));
            }
            var list = FileVersionList.Format(d.Files);
            Write(Path.Combine(version, "Bundles/Linux/version_list"), FileVersionList.Compress(list));

            Directory.CreateDirectory(d.Package);
            File.WriteAllText(Path.Combine(d.Package, "stage"), "china_release_white");
            File.WriteAllText(Path.Combine(d.Package, "version.txt"), "1.0.0");
            File.WriteAllText(Path.Combine(d.Package, "config.json"),
                $"{{\"china_release_white\": {{\"Gate\": \"{serverUrl}\", \"Hotupdate\": \"{serverUrl}\", \"BackupGates\": []}}}}");
            Write(Path.Combine(d.Package, "Bundles/Linux/version_list"), FileVersionList.Compress(""));
            return d;
        }

        /// <summary>A data directory holding current copies of every file, for the digest check.</summary>
        public string CheckDir()
        {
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

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The dev server as its own process, as players meet a content server.</summary>
    private sealed class Server : IDisposable
    {
        private Process _p;
        public string Url;

        public static Server Start(string content)
        {
            Directory.CreateDirectory(content);
            var repo = RepoRoot();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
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
                if (!_p.HasExited) _p.Kill(entireProcessTree: true);
                _p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
        }
    }

    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var repo = Path.GetDirectoryName(here);
        while (repo != null && !File.Exists(Path.Combine(repo, "ClientShell.sln"))) repo = Path.GetDirectoryName(repo);
        return repo ?? throw new InvalidOperationException("cannot find the repository (ClientShell.sln) above " + here);
    }

    private static void Exec(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed ({p.ExitCode}): {stderr.Result}");
    }

    private static void DeleteDir(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }
}
