using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Corvane.Tools;
using DevServer;
using TestKit;
using Corvane.Funnel;
using Corvane.Gate;
using Corvane.Patch;
using Corvane.Resources;
using Corvane.Session;
using Corvane.Startup;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace EndToEnd.Tests;

// The in-process clients drive process-wide state (paths, frame loop, the shell's session): one at a time. Tests
// whose clients are processes of their own stay outside and run beside them.
[CollectionDefinition("Engine")]
public sealed class EngineCollection
{
}

/// <summary>
/// One client and one dev server on loopback: a copy of the sample game packed as the installed package 1.0.0,
/// a content root to publish versions into, a data directory, and the client run in-process on the manual clock.
/// Web requests complete in real time, so frames are stepped until a condition holds, bounded by real time.
/// </summary>
internal sealed class UpdateWorld : IAsyncDisposable
{
    public const string Stage = "china_release_white";
    public const string PackageVersion = "1.0.0";

    public readonly string Root = Path.Combine(Path.GetTempPath(), "e2e-update-" + Guid.NewGuid().ToString("N"));
    public string Game => Path.Combine(Root, "game");
    public string Package => Path.Combine(Root, "package");
    public string Data => Path.Combine(Root, "data");
    public string Content => Path.Combine(Root, "content");
    public string GatePath => Path.Combine(Root, "gate.json");

    public RunningServer Server { get; private set; }

    /// <summary>The client's log from the world's start.</summary>
    public readonly LogTap Lines = new();

    public static string Bundles => "Bundles/" + KResourceModule.PlatformName_Linux + "/";

    private UpdateWorld()
    {
    }

    /// <summary>Server up, sample game copied and pointed at it, package 1.0.0 packed.</summary>
    public static async Task<UpdateWorld> StartAsync()
    {
        var w = new UpdateWorld();
        Directory.CreateDirectory(w.Content);
        Directory.CreateDirectory(w.Data);
        CopyDir(SampleGame(), w.Game);
        w.Server = await DevServerHost.StartAsync(new DevServerOptions
        {
            ContentRoot = w.Content,
            HttpPort = 0,
            GateConfigPath = w.GatePath,
            EventsPath = Path.Combine(w.Root, "events.db"),
        });
        var url = w.Server.HttpUrl;
        w.EditGame("Assets/StreamingAssets/stage", Stage);
        w.EditGame("Assets/StreamingAssets/config.json",
            $"{{\"{Stage}\": {{\"Gate\": \"{url}\", \"ExamineGate\": \"{url}\", \"Hotupdate\": \"{url}\", \"WhiteHotupdate\": \"{url}\", \"BackupGates\": []}}}}");
        Packer.Pack(new PackOptions { GameDir = w.Game, PackageDir = w.Package, Version = PackageVersion });
        return w;
    }

    private static string SampleGame([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "game"));

    private static void CopyDir(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    public void EditGame(string rel, string text) => Write(Path.Combine(Game, rel), text);

    public void Gate(string json) => File.WriteAllText(GatePath, json);

    public PublishResult Publish(string version, bool preRelease = false) =>
        Publisher.Publish(new PublishOptions { GameDir = Game, ContentRoot = Content, Version = version, PreRelease = preRelease, BasePackage = Package });

    /// <summary>Publishes as <see cref="Publish"/> does, with the options <paramref name="edit"/> sets (patches, packs).</summary>
    public PublishResult PublishWith(string version, Action<PublishOptions> edit)
    {
        var o = new PublishOptions { GameDir = Game, ContentRoot = Content, Version = version, BasePackage = Package };
        edit(o);
        return Publisher.Publish(o);
    }

    /// <summary>Packs the installed package 1.0.0 again from the game as it is now.</summary>
    public void Repack() => Packer.Pack(new PackOptions { GameDir = Game, PackageDir = Package, Version = PackageVersion });

    public void EditGameBytes(string rel, byte[] bytes) => WriteBytes(Path.Combine(Game, rel), bytes);

        /// <summary>The published list of a version, as text.</summary>
    public string ServedList(string version) => FileVersionList.Decompress(File.ReadAllBytes(Path.Combine(Content, version, Bundles + "version_list")));

    public void ServeList(string version, string text) =>
        WriteBytes(Path.Combine(Content, version, Bundles + "version_list"), FileVersionList.Compress(text));

    /// <summary>Serves the list gzipped as another tool would (its own compression level and header); returns the bytes.</summary>
    public byte[] ServeListAsGzip(string version, string text)
    {
        using var ms = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes(text));
        var bytes = ms.ToArray();
        WriteBytes(Path.Combine(Content, version, Bundles + "version_list"), bytes);
        return bytes;
    }

    public string PackageList() => FileVersionList.Decompress(File.ReadAllBytes(Path.Combine(Package, Bundles + "version_list")));

    public string DataFile(string rel) => Path.Combine(Data, rel);

    public string DataText(string rel) => File.ReadAllText(DataFile(rel));

    public void WriteData(string rel, string text) => Write(DataFile(rel), text);

    /// <summary>Request paths the server has served, in order, once no request has been recorded for a moment.</summary>
    public List<string> Served() => Settled().Select(r => r.Path).ToList();

    /// <summary>
    /// A reply can reach the client a moment before the server records its request; waits until the record stays
    /// unchanged for 100 ms.
    /// </summary>
    public IReadOnlyList<ServedRequest> Settled()
    {
        var last = Server.Requests;
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        Wait.Until(() =>
        {
            var now = Server.Requests;
            if (now.Count != last.Count) quiet.Restart();
            last = now;
            return quiet.ElapsedMilliseconds >= 100;
        }, "the server's request record to settle", 20);
        return last;
    }

    // ---------------------------------------------------------------- the client

    /// <summary>A fresh client process state and the start-up scene; its first frames run the start-up sequence.</summary>
    public Main StartClient()
    {
        _inProcess = true;
        Application.isEditor = false;
        Application.streamingAssetsPath = Package;
        Application.persistentDataPath = Data;
        PlayerPrefs.FilePath = Path.Combine(Data, "preferences.db");
        Runtime.Reset(new ManualClock());
        FreshShell();
        Lines.Clear();
        PlayerPrefs.SetString(GateConfig.countryKey, "VN");
        return StartupScene.Build(debugConsole: false).GetComponent<Main>();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <paramref name="realSeconds"/> of real time.</summary>
    public static void Until(Func<bool> condition, string what, double realSeconds = 60) => ShellProcess.Until(condition, what, realSeconds);

    /// <summary>Steps frames for <paramref name="realSeconds"/> of real time.</summary>
    public static void Pump(double realSeconds) => ShellProcess.Pump(realSeconds);

    /// <summary>Steps until the client has logged <paramref name="step"/> (see <see cref="Steps"/>) at least <paramref name="times"/> times.</summary>
    public void UntilStep(string step, int times = 1, double realSeconds = 60) =>
        Until(() => CountStep(step) >= times, $"'{step}' x{times}; steps so far: " + string.Join(", ", Steps()), realSeconds);

    /// <summary>Steps until the client has posted the funnel event <paramref name="evt"/> ("NAME KEY VALUE").</summary>
    public void UntilFunnel(string evt, double realSeconds = 60) =>
        Until(() => Lines.Funnel().Contains(evt), $"the funnel event '{evt}'", realSeconds);

    /// <summary>
    /// The start-up, update and restart steps that ran, in order, named as in the code, read from the lines each
    /// step logs.
    /// </summary>
    public string[] Steps() => Lines.Lines.Select(StepOf).Where(s => s != null).ToArray();

    private static string StepOf(string line) => line switch
    {
        "gotoGame!!!!!!" => "Main.GotoGame",
        "FinishHot_Update1111111111111111111111111111111111111111111111111" => "Main.FinishHotUpdate",
        "进入重启环节" => "Main.doStartGame",
        _ when line.StartsWith("HULoading.", StringComparison.Ordinal) => line,
        _ when line.StartsWith("initVars ", StringComparison.Ordinal) => "GameVersion.CheckUpdate",
        _ => null,
    };

    public int CountStep(string step) => Steps().Count(s => s == step);

    public int CountStepPrefix(string prefix) => Steps().Count(s => s.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The funnel events the client has posted, as "NAME KEY VALUE", in the order it made them.</summary>
    public string[] Posted() => Lines.Funnel();

    public int CountFunnel(string evt) => Posted().Count(e => e == evt);

    public static string Funnel(LossReason reason) => $"custom_loss {reason} 1";

    /// <summary>The shell as a fresh process finds it (see <see cref="ShellProcess.FreshShell"/>).</summary>
    public static void FreshShell() => ShellProcess.FreshShell();

    public static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    public static string Md5Text(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private static void Write(string path, string text) => WriteBytes(path, Encoding.UTF8.GetBytes(text));

    private static void WriteBytes(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // Set once a client ran in this process; a world whose clients are processes leaves the process state alone.
    private bool _inProcess;

    public async ValueTask DisposeAsync()
    {
        Lines.Dispose();
        if (_inProcess)
        {
            Runtime.Reset(new ManualClock());
            PlayerPrefs.Close();
            PlayerPrefs.FilePath = null;
            Application.ResetPaths();
            ClientSession.EndProcess();
        }
        if (Server != null) await Server.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
