namespace Corvane;

/// <summary>
/// An ordered record of the start-up and restart steps that reached their targets. The stand-ins and the UI
/// facade write to it so that the order of a sequence can be checked without a device.
/// </summary>
internal static class CallTrace
{
    private static readonly object Gate = new();
    private static readonly List<string> s_entries = new();

    public static void Add(string entry)
    {
        lock (Gate) s_entries.Add(entry);
    }

    public static IReadOnlyList<string> Entries
    {
        get { lock (Gate) return s_entries.ToArray(); }
    }

    public static void Clear()
    {
        lock (Gate) s_entries.Clear();
    }
}
