using System.Collections.Concurrent;
using Corvane.Diagnostics;
using Engine.Core;

namespace Shell.Tests.Diagnostics;

/// <summary>
/// The client process (<see cref="TestKit.ShellProcess"/>) with the logging facade at its start values, and a
/// record of the engine log lines that carry this world's marker (other tests may log at the same time).
/// </summary>
internal sealed class LogWorld : IDisposable
{
    private readonly TestKit.ShellProcess _process = new("shell-utillog");
    public string Root => _process.Root;
    public string PackageDir => _process.PackageDir;
    public string DataDir => _process.DataDir;
    public readonly string Marker = "<" + Guid.NewGuid().ToString("N")[..8] + ">";
    private readonly ConcurrentQueue<(string Text, string Stack, LogType Type)> _lines = new();

    public LogWorld()
    {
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
        _process.Dispose();
    }
}
