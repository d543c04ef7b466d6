using System.Collections.Concurrent;

namespace Corvane;

/// <summary>
/// Parts of the shell that this player does not implement yet. Each says so once per process, the first time the
/// game uses it, so a silent no-op is never mistaken for the feature.
/// </summary>
public static class StandIn
{
    // Once per process: a restart does not repeat the warning.
    private static readonly ConcurrentDictionary<string, bool> s_warned = new(StringComparer.Ordinal);

    public static void Warn(string what)
    {
        if (s_warned.TryAdd(what, true)) Log.Warning("{0} is not implemented on this player yet; the call does nothing", what);
    }
}
