using Corvane.Diagnostics;
using Engine.Core;
using TestKit;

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
    private readonly LogTap _log = new();

    public LogWorld()
    {
        // The facade's own start value (the process world reads the log at debug level).
        Log.LogLevel = LogLevel.Info;
    }

    /// <summary>Engine log lines with the marker, in order.</summary>
    public (string Text, string Stack, LogType Type)[] Lines =>
        _log.Entries.Where(e => e.Text.Contains(Marker, StringComparison.Ordinal)).Select(e => (e.Text, e.Stack, e.Type)).ToArray();

    public void Package(string name, string text) => File.WriteAllText(Path.Combine(PackageDir, name), text);

    public void Dispose()
    {
        _log.Dispose();
        _process.Dispose();
    }
}
