using System.Diagnostics;
using Corvane.Tools;

namespace Tools.Tests.PackerTests;

/// <summary>The packer's watch on a copy of the sample game, in this process: saves become package changes and signals.</summary>
public sealed class WatchTests : IDisposable
{
    private readonly PackerKit _kit = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly string _game, _package, _signal;
    private Task _watch;

    public WatchTests()
    {
        _game = _kit.CopyOfGame();
        _package = _kit.Sub("package");
        _signal = _kit.Sub("reload");
    }

    public void Dispose()
    {
        _stop.Cancel();
        _watch?.Wait(TimeSpan.FromSeconds(10));
        _kit.Dispose();
    }

    private static void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("waited 20 s for " + what);
            Thread.Sleep(5);
        }
    }

    private string SignalText => File.Exists(_signal) ? File.ReadAllText(_signal) : "";

    /// <summary>Starts the watch and waits for its first pack.</summary>
    private void Start()
    {
        var o = new WatchOptions { GameDir = _game, PackageDir = _package, SignalFile = _signal };
        o.ConfigReplacements.Add(("127.0.0.1:5080", "127.0.0.1:6001"));
        _watch = Task.Run(() => Watcher.Run(o, _stop.Token));
        Until(() => SignalText.StartsWith("packed", StringComparison.Ordinal), "the first pack");
    }

    /// <summary>Changes a file of the game and waits for the signal file to say something new.</summary>
    private string Save(string rel, Func<string, string> edit)
    {
        var before = SignalText;
        var path = Path.Combine(_game, rel);
        File.WriteAllText(path, edit(File.ReadAllText(path)));
        Until(() => SignalText != before && SignalText.Length > 0, "the signal after saving " + rel);
        return SignalText;
    }

    [Fact]
    public void A_saved_script_changes_only_its_bundle_and_the_list_and_the_package_matches_a_full_pack()
    {
        Start();
        var times = Directory.GetFiles(_package, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        var before = PackerKit.Snapshot(_package);

        var signal = Save("Assets/LuaScripts~/UI/Lobby.lua", s => "CS.Corvane.Log.Info('saved')\n" + s);

        Assert.StartsWith("packed 2 files", signal);
        var after = PackerKit.Snapshot(_package);
        var changed = after.Keys.Where(k => !before.TryGetValue(k, out var b) || !b.AsSpan().SequenceEqual(after[k])).OrderBy(k => k).ToArray();
        Assert.Equal(new[] { "Bundles/Linux/ldt/ui", "Bundles/Linux/version_list" }, changed);
        // files whose bytes stayed were not written again
        Assert.All(times.Where(t => !changed.Any(c => t.Key.EndsWith(c, StringComparison.Ordinal))),
            t => Assert.Equal(t.Value, File.GetLastWriteTimeUtc(t.Key)));

        var full = PackerKit.Snapshot(PackerKit.Pack(_game, _kit.Sub("full")).PackageDir);
        Assert.Equal(full.Keys.OrderBy(k => k), after.Keys.OrderBy(k => k));
        Assert.All(full.Keys.Where(k => k != "config.json"), k => Assert.Equal(full[k], after[k]));
        Assert.Contains("127.0.0.1:6001", File.ReadAllText(Path.Combine(_package, "config.json")));
    }

    [Fact]
    public void A_failed_pack_is_signalled_and_leaves_the_package_as_it_was()
    {
        Start();
        var before = PackerKit.Snapshot(_package);

        var signal = Save("Assets/BundleResources/world/marker.prefab", _ => "{ not a template");

        Assert.StartsWith("error: ", signal);
        Assert.Contains("marker", signal);
        var now = PackerKit.Snapshot(_package);
        Assert.Equal(before.Keys.OrderBy(k => k), now.Keys.OrderBy(k => k));
        Assert.All(before.Keys, k => Assert.Equal(before[k], now[k]));

        // mended: packed again
        signal = Save("Assets/BundleResources/world/marker.prefab", _ => File.ReadAllText(Path.Combine(PackerKit.SampleGame(), "Assets/BundleResources/world/marker.prefab")));
        Assert.StartsWith("packed", signal);
    }
}
