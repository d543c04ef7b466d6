using System.Diagnostics;
using Corvane;
using DevServer;
using Engine;

namespace Shell.Tests;

/// <summary>
/// A fresh process for one test: manual clock, a temporary package and data directory, own preferences file,
/// and the shell's process-wide state back at its start values.
/// </summary>
internal sealed class ShellWorld : IDisposable
{
    public readonly string Root;
    public readonly string PackageDir;
    public readonly string DataDir;

    public ShellWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "shell-gatemain-" + Guid.NewGuid().ToString("N"));
        PackageDir = Path.Combine(Root, "package");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(PackageDir);
        Directory.CreateDirectory(DataDir);
        Application.isEditor = false;
        Application.streamingAssetsPath = PackageDir;
        Application.persistentDataPath = DataDir;
        PlayerPrefs.FilePath = Path.Combine(DataDir, "preferences.db");
        Screen.SetSize(750, 1334);
        Screen.SetSafeArea(null);
        Runtime.Reset(new ManualClock());
        ResetShell();
    }

    public static void ResetShell()
    {
        CallTrace.Clear();
        GateConfig.Reset();
        InitSdk.Reset();
        CrashReportTool.Reset();
        // Page openers are noted, not handed to a browser.
        InitSdk.NativeFactory = () => new RecordingSdk();
        GameVersion.Reset();
        HULoading.Reset();
        UiFramework.Reset();
        KResourceModule.ResetState();
        NetPing.used.Clear();
        Main._isRestarted = false;
    }

    /// <summary>Writes a file of the package; null deletes it.</summary>
    public void Package(string name, string text)
    {
        var path = Path.Combine(PackageDir, name);
        if (text == null) File.Delete(path);
        else File.WriteAllText(path, text);
    }

    private RunningServer _gate;

    /// <summary>The loopback gate of <see cref="StartGate"/>, or null.</summary>
    public RunningServer Gate => _gate;

    /// <summary>
    /// A loopback gate with nothing published, so that every update check answers "no update" and the client
    /// enters the game. Stages written afterwards point their "Gate" at it.
    /// </summary>
    public void StartGate()
    {
        var content = Path.Combine(Root, "content");
        Directory.CreateDirectory(content);
        _gate = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions
        {
            ContentRoot = content,
            HttpPort = 0,
            EventsPath = Path.Combine(Root, "gate-events.db"),
            CertDir = Path.Combine(Root, "certs"),
        })).GetAwaiter().GetResult();
    }

    /// <summary>A package of one stage with its version and a configuration (its gate when one runs).</summary>
    public void Stage(string stage, string config = null)
    {
        Package("stage", stage);
        Package("config.json", config ?? (_gate == null ? "{}" : "{\"" + stage + "\": {\"Gate\": \"" + _gate.HttpUrl + "\"}}"));
        Package("version.txt", "1.0.0");
        // The package's own (empty) version list, which the answer's pre-release check reads.
        var list = Path.Combine(PackageDir, "Bundles", KResourceModule.PlatformName_Linux, "version_list");
        Directory.CreateDirectory(Path.GetDirectoryName(list));
        File.WriteAllBytes(list, Corvane.Util.Zip(""));
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, pausing briefly between them so that web requests,
    /// which run in real time, can finish; false after <paramref name="realSeconds"/>.
    /// </summary>
    public static bool StepUntil(Func<bool> condition, double realSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            Runtime.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The start-up scene with a known country, so that start-up does not ask the device.</summary>
    public Main Start(string stage, bool debugConsole = false)
    {
        Stage(stage);
        PlayerPrefs.SetString(GateConfig.countryKey, "VN");
        var main = StartupScene.Build(debugConsole).GetComponent<Main>();
        Runtime.Step();
        return main;
    }

    public static RecordingSdk Sdk => (RecordingSdk)InitSdk.Native;

    /// <summary>Trace entries that start with one of the prefixes, in order.</summary>
    public static string[] Trace(params string[] prefixes) =>
        CallTrace.Entries.Where(e => prefixes.Length == 0 || prefixes.Any(p => e.StartsWith(p, StringComparison.Ordinal))).ToArray();

    public static int Count(string entry) => CallTrace.Entries.Count(e => e == entry);

    public void Dispose()
    {
        Runtime.Reset(new ManualClock());
        if (_gate != null) Task.Run(() => _gate.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        LuaModule.Reset();
        PlayerPrefs.Close();
        PlayerPrefs.FilePath = null;
        Application.ResetPaths();
        Application.isEditor = false;
        Screen.SetSize(750, 1334);
        Screen.SetSafeArea(null);
        ResetShell();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
