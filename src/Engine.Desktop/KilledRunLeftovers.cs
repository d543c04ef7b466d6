namespace Engine.Desktop;

/// <summary>
/// The player's folders in the shared temp folder carry the id of the process that made them, so a start can tell
/// and remove what a killed run left without touching those of players still running.
/// </summary>
public static class KilledRunLeftovers
{
    private static readonly string[] Prefixes = { "shell-sound-", "corvane-models-" };

    /// <summary>A new owner-only folder "PREFIX&lt;pid&gt;-&lt;random&gt;" in the temp folder.</summary>
    public static string NewTempFolder(string prefix) =>
        Directory.CreateTempSubdirectory($"{prefix}{Environment.ProcessId}-").FullName;

    /// <summary>Removes the folders of processes that no longer run; returns how many.</summary>
    public static int RemoveFromTemp()
    {
        int removed = 0;
        if (!OperatingSystem.IsLinux()) return 0; // whether a process still runs is read from /proc
        foreach (var prefix in Prefixes)
        {
            string[] dirs;
            try { dirs = Directory.GetDirectories(Path.GetTempPath(), prefix + "*"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var dir in dirs)
            {
                var rest = Path.GetFileName(dir)[prefix.Length..];
                int dash = rest.IndexOf('-');
                if (dash <= 0 || !int.TryParse(rest[..dash], out int pid) || pid == Environment.ProcessId) continue;
                if (Directory.Exists("/proc/" + pid)) continue;
                try
                {
                    Directory.Delete(dir, true);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        return removed;
    }
}
