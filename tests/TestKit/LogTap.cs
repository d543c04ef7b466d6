using Engine.Core;

namespace TestKit;

/// <summary>
/// The engine log of the running client as plain messages (the shell's "[time]" prefix and trailing rule cut off),
/// in the order they were written, from any thread.
/// </summary>
public sealed class LogTap : IDisposable
{
    /// <summary>One engine log message as it was logged.</summary>
    public readonly record struct Entry(string Text, string Stack, LogType Type)
    {
        public bool IsError => Type is LogType.Error or LogType.Exception or LogType.Assert;
    }

    private readonly object _lock = new();
    private readonly List<string> _lines = new();
    private readonly List<Entry> _entries = new();
    private readonly LogCallback _hook;
    private readonly bool _mainThreadOnly;

    /// <param name="mainThreadOnly">Only what the frame loop's thread logs (the engine's main-thread log event).</param>
    public LogTap(bool mainThreadOnly = false)
    {
        _mainThreadOnly = mainThreadOnly;
        _hook = (message, stack, type) =>
        {
            lock (_lock)
            {
                _lines.Add(Plain(message));
                _entries.Add(new Entry(message ?? "", stack ?? "", type));
            }
        };
        if (mainThreadOnly) Application.logMessageReceived += _hook;
        else Application.logMessageReceivedThreaded += _hook;
    }

    public LogTap() : this(false)
    {
    }

    /// <summary>The messages, as logged (with the shell's prefix), that <paramref name="action"/> caused, from any thread.</summary>
    public static List<string> During(Action action)
    {
        using var tap = new LogTap();
        action();
        return tap.Raw.ToList();
    }

    /// <summary>The messages as logged, with the shell's prefix and rule.</summary>
    public string[] Raw
    {
        get { lock (_lock) return _entries.Select(e => e.Text).ToArray(); }
    }

    public Entry[] Entries
    {
        get { lock (_lock) return _entries.ToArray(); }
    }

    /// <summary>Errors, exceptions and failed assertions, as logged.</summary>
    public string[] Errors => Entries.Where(e => e.IsError).Select(e => e.Text).ToArray();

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
        lock (_lock)
        {
            _lines.Clear();
            _entries.Clear();
        }
    }

    public void Dispose()
    {
        if (_mainThreadOnly) Application.logMessageReceived -= _hook;
        else Application.logMessageReceivedThreaded -= _hook;
    }
}
