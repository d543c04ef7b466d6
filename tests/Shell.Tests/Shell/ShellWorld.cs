using DevServer;
using TestKit;
using Corvane.Formats;
using Corvane.Gate;
using Corvane.Resources;
using Corvane.Sdk;
using Corvane.Startup;
using Corvane.Utilities;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Shell.Tests;

/// <summary>The client process (<see cref="ShellProcess"/>) with a loopback gate and the start-up scene.</summary>
internal sealed class ShellWorld : IDisposable
{
    private readonly ShellProcess _process = new("shell-gatemain");

    public string Root => _process.Root;
    public string PackageDir => _process.PackageDir;
    public string DataDir => _process.DataDir;

    /// <summary>The client's log from the world's start.</summary>
    public LogTap Lines => _process.Lines;

    public ShellWorld() => UseRecordingSdk();

    /// <summary>The shell as a fresh process finds it (see <see cref="ShellProcess.FreshShell"/>).</summary>
    public static void ResetShell()
    {
        ShellProcess.FreshShell();
        UseRecordingSdk();
    }

    // Page openers are noted, not handed to a browser.
    private static void UseRecordingSdk() => InitSdk.NativeFactory = () => new RecordingSdk();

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
        File.WriteAllBytes(list, Corvane.Utilities.Util.Zip(""));
        // Unless a game was packed here: the smallest Lua game, an "Init" that runs, so entering the game succeeds.
        var bundles = Path.GetDirectoryName(list);
        if (File.Exists(Path.Combine(bundles, "confs"))) return;
        var confs = new AssetBundleWriter("confs");
        confs.AddText("bundle", "[{\"Dir\":\"Assets/BundleResources\",\"Strategy\":2,\"MD5\":false}]");
        confs.AddText("filetobundle", "{\"init.lua\": \"main/init.lua\"}");
        confs.WriteFile(Path.Combine(bundles, "confs"), Corvane.Utilities.Util.NameBytes("confs"));
        var main = new AssetBundleWriter("ldt/main");
        main.AddBytes(Corvane.Utilities.Util.MD5Path("init.lua"), "return {}"u8.ToArray());
        main.WriteFile(Path.Combine(bundles, "ldt", "main"), Corvane.Utilities.Util.NameBytes("ldt/main"));
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, pausing briefly between them so that web requests,
    /// which run in real time, can finish; fails naming <paramref name="what"/> after <paramref name="realSeconds"/>.
    /// </summary>
    public static void Until(Func<bool> condition, string what, double realSeconds = 20) => ShellProcess.Until(condition, what, realSeconds);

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

    /// <summary>Log lines that start with one of the prefixes, in order.</summary>
    public string[] Trace(params string[] prefixes) => Lines.Starting(prefixes);

    public int Count(string line) => Lines.Count(line);

    /// <summary>
    /// The start-up and restart steps that ran, in order, named as in the code, read from the lines each step logs
    /// (the world keeps the log at debug level, where the UI framework steps and the funnel posts show).
    /// </summary>
    public string[] Steps() => Lines.Lines.Select(StepOf).Where(s => s != null).ToArray();

    private static string StepOf(string line) => line switch
    {
        "========InitMain===========" => "Main.StartCheckUpdate",
        "gotoGame!!!!!!" => "Main.GotoGame",
        "进入重启环节" => "Main.doStartGame",
        "完成热更" => "Main.doStartGame after a hot update",
        "重新初始化 init" => "LuaModule.CallScript Init",
        // The test package carries no Lua game: running its "Init" fails in the script loader, and says so.
        _ when line.StartsWith("LuaException:", StringComparison.Ordinal) && line.Contains("in function 'require'", StringComparison.Ordinal) => "LuaModule.CallScript Init",
        _ when line.StartsWith("HULoading.", StringComparison.Ordinal) => line,
        _ when line.StartsWith("UiFramework.", StringComparison.Ordinal) => line,
        _ when line.StartsWith("TrackGameEvent ", StringComparison.Ordinal) => line,
        _ when line.StartsWith("InitSdk.Init stage: ", StringComparison.Ordinal) => "InitSdk.Init",
        _ when line.StartsWith("initVars ", StringComparison.Ordinal) => "GameVersion.CheckUpdate",
        _ => null,
    };

    public int CountStep(string step) => Steps().Count(s => s == step);

    /// <summary>The funnel events reported so far, as "NAME KEY VALUE", in the order they were reported.</summary>
    public string[] Funnel(string prefix = "") => Lines.Funnel(prefix);

    public void Dispose()
    {
        Runtime.Reset(new ManualClock());
        if (_gate != null) Task.Run(() => _gate.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _process.Dispose();
    }
}
