using Corvane.Diagnostics;
using Corvane.Session;
using Corvane.Startup;
using Engine.Core;
using Engine.Platform;

namespace TestKit;

/// <summary>
/// The one test world of the shell: a fresh client process for one test. Its own temporary folder with the package
/// (streaming assets), the data directory and the preferences; the frame loop on a manual clock; the shell as a
/// process finds it before start-up (<see cref="ClientSession.EndProcess"/>, no list of classes to reset); the log
/// at debug level and recorded. The test worlds of the layers add their fixtures (servers, scripts, bundles) on top.
/// </summary>
public sealed class ShellProcess : IDisposable
{
    public readonly string Root;
    public readonly string PackageDir;
    public readonly string DataDir;

    /// <summary>The client's log from the world's start.</summary>
    public readonly LogTap Lines = new();

    public ShellProcess(string name, bool editor = false, string packageDir = null)
    {
        Root = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        PackageDir = packageDir ?? Path.Combine(Root, "package");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(PackageDir);
        Directory.CreateDirectory(DataDir);
        Application.isEditor = editor;
        Application.streamingAssetsPath = PackageDir;
        Application.persistentDataPath = DataDir;
        PlayerPrefs.FilePath = Path.Combine(DataDir, "preferences.db");
        Screen.SetSize(Main.DesignWidth, Main.DesignHeight);
        Screen.SetSafeArea(null);
        Runtime.Reset(new ManualClock());
        FreshShell();
    }

    /// <summary>The shell as a fresh process finds it, its log at debug level and not filtered, so that tests can read it.</summary>
    public static void FreshShell()
    {
        ClientSession.EndProcess();
        Log.LogLevel = LogLevel.Debug;
        Log.ReloadStage(() => false);
    }

    /// <summary>Steps frames, with a short real pause between them so that work in real time (web requests, threads)
    /// moves, until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <paramref name="realSeconds"/>.</summary>
    public static void Until(Func<bool> condition, string what, double realSeconds = 20) =>
        Runtime.StepUntil(condition, realSeconds, what, wallDeadline: true);

    /// <summary>As <see cref="Until(Func{bool}, string, double)"/>, the failure described by <paramref name="describe"/>
    /// when it happens (e.g. with the log so far).</summary>
    public static void Until(Func<bool> condition, Func<string> describe, double realSeconds = 20)
    {
        try
        {
            Until(condition, "the condition", realSeconds);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"waited {realSeconds:0.###} s for {describe()}");
        }
    }

    /// <summary>Steps frames with a short real pause between them for <paramref name="realSeconds"/>.</summary>
    public static void Pump(double realSeconds)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        Until(() => DateTime.UtcNow >= end, "the pause", realSeconds + 5);
    }

    public void Dispose()
    {
        Lines.Dispose();
        Runtime.Reset(new ManualClock());
        ClientSession.EndProcess();
        PlayerPrefs.Close();
        PlayerPrefs.FilePath = null;
        Application.ResetPaths();
        Application.isEditor = false;
        Screen.SetSize(Main.DesignWidth, Main.DesignHeight);
        Screen.SetSafeArea(null);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
