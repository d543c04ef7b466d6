namespace Corvane;

/// <summary>
/// Gate host probing. For now only the record of backup gates already chosen, which the gate rotation feeds.
/// </summary>
public static class NetPing
{
    /// <summary>Backup entries already recommended or selected.</summary>
    public static readonly HashSet<string> used = new(StringComparer.Ordinal);

    public static void RecordUsed(string entry)
    {
        if (entry != null) used.Add(entry);
    }
}
