using System.Collections.Concurrent;
using Corvane;
using Engine;

namespace Shell.Tests.Diagnostics;

/// <summary>
/// A fresh engine with temporary package and data directories, the logging facade at its start values, and a
/// record of the engine log lines that carry this world's marker (other tests may log at the same time).
/// </summary>
internal sealed class LogWorld : IDisposable
{
    public readonly string Root;
    public readonly string PackageDir;
    public readonly string DataDir;
    public readonly string Marker = "<" + Guid.NewGuid().ToString("N")[..8] + ">";
    private readonly ConcurrentQueue<(string Text, string Stack, LogType Type)> _lines = new();

    public LogWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "shell-utillog-" + Guid.NewGuid().ToString("N"));
        PackageDir = Path.Combine(Root, "package");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(PackageDir);
        Directory.CreateDirectory(DataDir);
        Application.isEditor = false;
        Application.streamingAssetsPath = PackageDir;
        Application.persistentDataPath = DataDir;
        PlayerPrefs.FilePath = Path.Combine(DataDir, "preferences.db");
        Runtime.Reset(new ManualClock());
        ResetLog();
        Application.logMessageReceivedThreaded += OnLine;
    }

    private void OnLine(string text, string stack, LogType type)
    {
        if (text.Contains(Marker, StringComparison.Ordinal)) _lines.Enqueue((text, stack, type));
    }

    /// <summary>Engine log lines with the marker, in order.</summary>
    public (string Text, string Stack, LogType Type)[] Lines => _lines.ToArray();

    public void Package(string name, string text) => File.WriteAllText(Path.Combine(PackageDir, name), text);

    private static void ResetLog()
    {
        Log.LogLevel = LogLevel.Info;
        Log.IsEditor = false;
        Log.IsLogFile = false;
        Log.ReloadStage(() => false);
        Debuger.RecordPos = 0;
        CVDebugLogger.SetLogHelper(null);
    }

    public void Dispose()
    {
        Application.logMessageReceivedThreaded -= OnLine;
        ResetLog();
        ClientSession.EndProcess();
        Runtime.Reset(new ManualClock());
        PlayerPrefs.Close();
        PlayerPrefs.FilePath = null;
        Application.ResetPaths();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
