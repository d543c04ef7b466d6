using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.UI;

namespace Corvane.Tools;

public sealed class WatchOptions
{
    public string GameDir;
    public string PackageDir;
    public string Version;
    public string Stage;

    /// <summary>Written after every pack: "packed ..." when the package changed, "error: ..." when the pack failed.</summary>
    public string SignalFile;

    /// <summary>Texts replaced in the package's config.json after each pack (the dev servers' ports).</summary>
    public List<(string From, string To)> ConfigReplacements = new();

    /// <summary>How long the authoring folder must be quiet before a pack (an editor's save is several events).</summary>
    public TimeSpan Settle = TimeSpan.FromMilliseconds(40);

    public TextWriter Progress = TextWriter.Null;
}

/// <summary>
/// Keeps a package in step with its authoring folder: packs into a staging folder beside the package whenever
/// something under the folder changes, then writes into the package only the files whose bytes changed (each
/// through a temporary file and a rename), removes the ones that went, and writes the signal file. The package
/// keeps the packer's layout exactly; a running client never sees a half-written file.
/// </summary>
public static class Watcher
{
    public const string CommandUsage =
        "  Packer watch GAME_DIR PACKAGE_DIR [--version X.Y.Z] [--stage STAGE] [--signal FILE] [--config-replace OLD=NEW]...";

    public static void Run(WatchOptions o, CancellationToken stop)
    {
        var game = Path.GetFullPath(o.GameDir);
        var package = Path.GetFullPath(o.PackageDir).TrimEnd('/');
        var staging = Path.Combine(Path.GetDirectoryName(package)!, "." + Path.GetFileName(package) + ".watch-" + Environment.ProcessId);
        using var changed = new SemaphoreSlim(0);
        using var fsw = new FileSystemWatcher(game)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            InternalBufferSize = 64 * 1024,
        };
        void OnChange(string path)
        {
            if (!Ignored(game, path)) changed.Release();
        }
        fsw.Changed += (_, e) => OnChange(e.FullPath);
        fsw.Created += (_, e) => OnChange(e.FullPath);
        fsw.Deleted += (_, e) => OnChange(e.FullPath);
        fsw.Renamed += (_, e) => { OnChange(e.OldFullPath); OnChange(e.FullPath); };
        // An overflow loses events, not the change: pack anyway.
        fsw.Error += (_, _) => changed.Release();
        fsw.EnableRaisingEvents = true;
        try
        {
            PackOnce(o, game, staging, package, "start");
            o.Progress.WriteLine($"watch: watching {game}");
            while (!stop.IsCancellationRequested)
            {
                changed.Wait(stop);
                var first = Stopwatch.StartNew();
                while (changed.Wait(o.Settle, stop)) { }
                PackOnce(o, game, staging, package, $"change settled after {first.ElapsedMilliseconds} ms");
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
        finally
        {
            try { if (Directory.Exists(staging)) Directory.Delete(staging, true); } catch (IOException) { }
        }
    }

    /// <summary>Editor leftovers and the folder's own tool files never trigger a pack.</summary>
    private static bool Ignored(string game, string path)
    {
        var rel = Path.GetRelativePath(game, path).Replace('\\', '/');
        if (rel.StartsWith('.') || rel.Contains("/.", StringComparison.Ordinal)) return true;
        var name = Path.GetFileName(rel);
        return name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".swx", StringComparison.Ordinal)
               || name.EndsWith(".tmp", StringComparison.Ordinal) || name == "4913";
    }

    /// <summary>One pack and sync; a failed pack leaves the package as it was and says so in the signal file.</summary>
    public static bool PackOnce(WatchOptions o, string game, string staging, string package, string why)
    {
        var took = Stopwatch.StartNew();
        try
        {
            Packer.Pack(new PackOptions { GameDir = game, PackageDir = staging, Version = o.Version, Stage = o.Stage });
            var config = Path.Combine(staging, "config.json");
            if (o.ConfigReplacements.Count > 0 && File.Exists(config))
            {
                var text = File.ReadAllText(config);
                foreach (var (from, to) in o.ConfigReplacements) text = text.Replace(from, to, StringComparison.Ordinal);
                File.WriteAllText(config, text);
            }
            int n = Sync(staging, package);
            o.Progress.WriteLine($"watch: packed in {took.ElapsedMilliseconds} ms, {n} files changed ({why})");
            Signal(o.SignalFile, $"packed {n} files at {DateTime.UtcNow:O}");
            return true;
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            o.Progress.WriteLine("watch: error: " + e.Message);
            Signal(o.SignalFile, "error: " + e.Message);
            return false;
        }
    }

    /// <summary>Makes target hold exactly the files of source; returns how many were written or removed.</summary>
    public static int Sync(string source, string target)
    {
        Directory.CreateDirectory(target);
        int n = 0;
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(source, file);
            wanted.Add(rel);
            var dest = Path.Combine(target, rel);
            if (SameBytes(file, dest)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            var part = dest + ".syncpart";
            File.Copy(file, part, true);
            File.Move(part, dest, true);
            n++;
        }
        foreach (var file in Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).ToArray())
        {
            if (wanted.Contains(Path.GetRelativePath(target, file))) continue;
            File.Delete(file);
            n++;
        }
        return n;
    }

    private static bool SameBytes(string a, string b)
    {
        var fb = new FileInfo(b);
        if (!fb.Exists || fb.Length != new FileInfo(a).Length) return false;
        return File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
    }

    private static void Signal(string path, string text)
    {
        if (path == null) return;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var part = full + ".part";
        File.WriteAllText(part, text + "\n");
        File.Move(part, full, true);
    }

    /// <summary>The command line: runs until Ctrl-C or SIGTERM.</summary>
    public static int RunCommand(string[] a, TextWriter stdout, TextWriter stderr)
    {
        var positional = new List<string>();
        var o = new WatchOptions { Progress = stdout };
        for (int i = 0; i < a.Length; i++)
        {
            switch (a[i])
            {
                case "--version" when i + 1 < a.Length: o.Version = a[++i]; break;
                case "--stage" when i + 1 < a.Length: o.Stage = a[++i]; break;
                case "--signal" when i + 1 < a.Length: o.SignalFile = a[++i]; break;
                case "--config-replace" when i + 1 < a.Length:
                    var pair = a[++i];
                    int eq = pair.IndexOf('=');
                    if (eq <= 0) return PackerCli.Bad(stderr, $"--config-replace '{pair}' is not OLD=NEW", CommandUsage);
                    o.ConfigReplacements.Add((pair[..eq], pair[(eq + 1)..]));
                    break;
                case "--version" or "--stage" or "--signal" or "--config-replace": return PackerCli.Bad(stderr, $"{a[i]} needs a value", CommandUsage);
                default:
                    if (a[i].StartsWith("--", StringComparison.Ordinal)) return PackerCli.Bad(stderr, $"unknown option '{a[i]}'", CommandUsage);
                    positional.Add(a[i]);
                    break;
            }
        }
        if (positional.Count != 2) return PackerCli.Bad(stderr, "watch takes GAME_DIR and PACKAGE_DIR", CommandUsage);
        if (PackerCli.CheckCommon(positional[0], o.Version, o.Stage) is { } wrong) return PackerCli.Bad(stderr, wrong, CommandUsage);
        o.GameDir = positional[0];
        o.PackageDir = positional[1];
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        Run(o, stop.Token);
        stdout.WriteLine("watch: stopped");
        return 0;
    }
}
