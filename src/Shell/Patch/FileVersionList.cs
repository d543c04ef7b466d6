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
    public static Dictionary<string, FileVersion> parse(string hostUrl, string content) =>
        VersionListFormat.Parse(hostUrl, content,
            skipped: name => Log.Info("Invalid file info: " + name),
            unsafeName: name => Log.Warning("[Unsafe Path] version list entry skipped: {0}", name),
            accept: name => !IsStateFile(name));

    public static bool IsSafeName(string name) => VersionListFormat.IsSafeName(name);

    /// <summary>
    /// Whether the name, below the persistent data directory, is one of the client's own state files: the
    /// preferences, the installation id, the transferred-version mark, the installed version list, the install journal.
    /// "version.txt" is not among them: lists carry it.
    /// </summary>
    public static bool IsStateFile(string name)
    {
        try
        {
            var doc = KResourceModule.DocumentPath;
            if (string.IsNullOrEmpty(doc)) return false;
            var full = Path.GetFullPath(doc + name);
            var prefs = Path.GetFullPath(Engine.Platform.PlayerPrefs.FilePath);
            string[] state =
            {
                prefs, prefs + "-wal", prefs + "-shm", prefs + "-journal",
                Path.GetFullPath(Path.Combine(Engine.Core.Application.persistentDataPath, Engine.Platform.SystemInfo.DeviceIdFileName)),
                Path.GetFullPath(doc + Version.TransferedVersionFileName),
                Path.GetFullPath(doc + versionListPath()),
                Path.GetFullPath(doc + InstallJournal.FileName),
                Path.GetFullPath(doc + InstalledRepair.FileName),
            };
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
