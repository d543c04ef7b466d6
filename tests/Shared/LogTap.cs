using Engine.Core;

namespace TestKit;

/// <summary>
/// The engine log of the running client as plain messages (the shell's "[time]" prefix and trailing rule cut off),
/// in the order they were written, from any thread.
/// </summary>
public sealed class LogTap : IDisposable
{
    private readonly object _lock = new();
    private readonly List<string> _lines = new();
    private readonly LogCallback _hook;

    public LogTap()
    {
        _hook = (message, _, _) =>
        {
            lock (_lock) _lines.Add(Plain(message));
        };
        Application.logMessageReceivedThreaded += _hook;
    }

    public static string Plain(string message)
    {
        message ??= "";
        if (message.StartsWith('[') && message.IndexOf(']') is var close and > 0 && close <= 14 && message[1] is >= '0' and <= '9')
            message = message[(close + 1)..];
        int end = message.IndexOf("\n\n", StringComparison.Ordinal);
        return end >= 0 ? message[..end] : message;
    }

    public string[] Lines
    {
        get { lock (_lock) return _lines.ToArray(); }
    }

    /// <summary>Lines equal to <paramref name="line"/>.</summary>
    public int Count(string line) => Lines.Count(l => l == line);

    /// <summary>Lines that start with one of the prefixes, in order.</summary>
    public string[] Starting(params string[] prefixes) =>
        Lines.Where(l => prefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal))).ToArray();

    /// <summary>
    /// The funnel events posted so far, in the order they were made, as "NAME KEY VALUE" (the client's debug line
    /// "TrackGameEvent NAME KEY VALUE"), keeping those that start with <paramref name="prefix"/>. Needs the log at
    /// debug level.
    /// </summary>
    public string[] Funnel(string prefix = "") => Lines
        .Where(l => l.StartsWith("TrackGameEvent ", StringComparison.Ordinal))
        .Select(l => l["TrackGameEvent ".Length..])
        .Where(e => e.StartsWith(prefix, StringComparison.Ordinal))
        .ToArray();

    /// <summary>The funnel events answered so far ("Report Event: NAME,key:KEY,value:VALUE ,deviceOS: OS" lines).</summary>
    public int Answered(string prefix = "") =>
        Lines.Count(l => l.StartsWith("Report Event: " + prefix, StringComparison.Ordinal));

    public bool Has(string line) => Count(line) > 0;

    public void Clear()
    {
        lock (_lock) _lines.Clear();
    }

    public void Dispose() => Application.logMessageReceivedThreaded -= _hook;
}
