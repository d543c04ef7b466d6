using Corvane;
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

    /// <summary>A package of one stage with its version and an empty configuration.</summary>
    public void Stage(string stage, string config = "{}")
    {
        Package("stage", stage);
        Package("config.json", config);
        Package("version.txt", "1.0.0");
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

    public static DesktopCorvaneSdk Sdk => (DesktopCorvaneSdk)InitSdk.Native;

    /// <summary>Trace entries that start with one of the prefixes, in order.</summary>
    public static string[] Trace(params string[] prefixes) =>
        CallTrace.Entries.Where(e => prefixes.Length == 0 || prefixes.Any(p => e.StartsWith(p, StringComparison.Ordinal))).ToArray();

    public static int Count(string entry) => CallTrace.Entries.Count(e => e == entry);

    public void Dispose()
    {
        Runtime.Reset(new ManualClock());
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
