using Corvane.Formats;
using Corvane.Diagnostics;
using Corvane.Resources;
using Engine.Core;
using Engine.Platform;

namespace Corvane.Patch;

/// <summary>The version list of the client: the file format itself is <see cref="VersionListFormat"/>.</summary>
public partial class FileVersionList
{
    public const string VersionListFileName = VersionListFormat.FileName;

    /// <summary>Entries by name (see <see cref="VersionListFormat.Parse"/>); the client's own state files are no
    /// entries either. Skipped lines and unsafe names are logged.</summary>
    public static Dictionary<string, FileVersion> parse(string hostUrl, string content) => parse(hostUrl, content, StatePaths());

    // The state files' paths are worked out once, not for every entry of a list of thousands.
    private static string[] StatePaths()
    {
        try { return StateFiles(); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return Unknown; }
    }

    private static Dictionary<string, FileVersion> parse(string hostUrl, string content, string[] state)
    {
        return VersionListFormat.Parse(hostUrl, content,
            skipped: name => Log.Info("Invalid file info: " + name),
            unsafeName: name => Log.Warning("[Unsafe Path] version list entry skipped: {0}", name),
            accept: name => !IsStateFile(state, name));
    }

    public static bool IsSafeName(string name) => VersionListFormat.IsSafeName(name);

    /// <summary>
    /// Whether the name, below the persistent data directory, is one of the client's own state files: the
    /// preferences, the installation id, the transferred-version mark, the installed version list, the install journal.
    /// "version.txt" is not among them: lists carry it.
    /// </summary>
    public static bool IsStateFile(string name)
    {
        try { return IsStateFile(StateFiles(), name); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return true; }
    }

    // State paths that could not be worked out: every name counts as one.
    private static readonly string[] Unknown = Array.Empty<string>();

    // The full paths of the state files; null when there is no data directory yet.
    private static string[] StateFiles()
    {
        var doc = KResourceModule.DocumentPath;
        if (string.IsNullOrEmpty(doc)) return null;
        var prefs = Path.GetFullPath(Engine.Platform.PlayerPrefs.FilePath);
        return new[]
        {
            prefs, prefs + "-wal", prefs + "-shm", prefs + "-journal",
            Path.GetFullPath(Path.Combine(Engine.Core.Application.persistentDataPath, Engine.Platform.SystemInfo.DeviceIdFileName)),
            Path.GetFullPath(doc + Version.TransferedVersionFileName),
            Path.GetFullPath(doc + versionListPath()),
            Path.GetFullPath(doc + InstallJournal.FileName),
            Path.GetFullPath(doc + InstalledRepair.FileName),
        };
    }

    private static bool IsStateFile(string[] state, string name)
    {
        if (state == null) return false;
        if (ReferenceEquals(state, Unknown)) return true;
        // Only a name ending in a state file's own name can be one: the full path is worked out for those alone
        // (a list of thousands would spend a frame on it). Trailing dots and blanks go, as some systems drop them.
        var last = name[(name.LastIndexOf('/') + 1)..].TrimEnd('.', ' ');
        bool candidate = false;
        foreach (var p in state)
            if (p.EndsWith(last, StringComparison.OrdinalIgnoreCase) && (p.Length == last.Length || p[p.Length - last.Length - 1] is '/' or '\\'))
                candidate = true;
        if (!candidate) return false;
        try
        {
            var full = Path.GetFullPath(KResourceModule.DocumentPath + name);
            foreach (var p in state)
                if (string.Equals(p, full, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return true;
        }
    }

    /// <summary>Whether <paramref name="root"/> + <paramref name="relPath"/> resolves to a path below <paramref name="root"/>.</summary>
    internal static bool IsInside(string root, string relPath)
    {
        try
        {
            var full = Path.GetFullPath(root).Replace('\\', '/');
            if (!full.EndsWith('/')) full += "/";
            var target = Path.GetFullPath(full + relPath).Replace('\\', '/');
            return target.Length > full.Length && target.StartsWith(full, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>The largest inflated version list taken from a server; real lists are a few megabytes at most.</summary>
    public const int MaxListBytes = 64 * 1024 * 1024;

    /// <summary>The gunzipped list text; a body that inflates beyond <see cref="MaxListBytes"/> is unreadable.</summary>
    public static string UnzipList(byte[] body) => VersionListFormat.Decompress(body, MaxListBytes);

    public static string Format(IEnumerable<FileVersion> files) => VersionListFormat.Format(files);

    public static byte[] Compress(string text) => VersionListFormat.Compress(text);

    public static string Decompress(byte[] gzip) => VersionListFormat.Decompress(gzip);
}
