using Corvane.Diagnostics;
using Corvane.Formats;
using Corvane.Net;
using Corvane.Resources;
using Corvane.Session;
using Corvane.Utilities;

namespace Corvane.Patch;

/// <summary>
/// Installed files that no longer match the saved list: a bundle of the data directory that fails to open and whose
/// bytes differ from the list's digest, or one that is gone so that an older packaged copy would stand in for it.
/// Each is remembered in the data directory, and the next update check fetches it again as a download.
/// </summary>
public static class InstalledRepair
{
    /// <summary>The names to fetch again, one a line, in the data directory.</summary>
    public const string FileName = "repair_needed";

    private static string MarkPath => KResourceModule.DocumentPath + FileName;

    /// <summary>Some installed file is known not to match the saved list.</summary>
    public static bool Pending => File.Exists(MarkPath);

    /// <summary>An install has verified every file of its list.</summary>
    public static void Clear()
    {
        Util.DeleteFile(MarkPath);
        Lists.Marked.Clear();
    }

    /// <summary>
    /// Told of each bundle opened from <paramref name="fullPath"/> (null when none was found) or refused there.
    /// Only lookups in the lists unless the bundle failed: then the file's digest is taken once.
    /// </summary>
    public static void Check(string relPath, string fullPath, bool opened)
    {
        try
        {
            var name = KResourceModule.BundlesPathRelative + relPath;
            var saved = Lists.Saved();
            if (saved == null || !saved.TryGetValue(name, out var entry)) return;
            var installed = KResourceModule.DocumentPath + name;
            string why = null;
            if (File.Exists(installed))
            {
                if (!opened && fullPath != null && SamePath(fullPath, installed) && !FileVersionList.SameDigest(Util.md5file(installed), entry.MD5))
                    why = "does not match its digest";
            }
            else if (!Lists.Packaged().TryGetValue(name, out var packaged) || !FileVersionList.SameDigest(packaged.MD5, entry.MD5))
            {
                why = "is missing";
            }
            if (why != null) Mark(name, why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            Log.Warning("installed files: {0} could not be checked: {1}", relPath, e.Message);
        }
    }

    private static void Mark(string name, string why)
    {
        var lists = Lists;
        if (!lists.Marked.Add(name)) return;
        var known = File.Exists(MarkPath) ? File.ReadAllLines(MarkPath) : Array.Empty<string>();
        if (!known.Contains(name)) File.AppendAllText(MarkPath, name + "\n");
        Log.Warning("installed file {0} {1}; the next update check fetches it again", name, why);
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    private static ListCache Lists => ClientSession.Kept.Get<ListCache>();

    /// <summary>The saved list, read again when its file changes, and the package's list.</summary>
    private sealed class ListCache
    {
        public readonly HashSet<string> Marked = new(StringComparer.Ordinal);
        private (string path, DateTime written, long length) _savedKey;
        private Dictionary<string, FileVersion> _saved, _packaged;

        public Dictionary<string, FileVersion> Saved()
        {
            var path = KResourceModule.DocumentPath + FileVersionList.versionListPath();
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            var key = (path, info.LastWriteTimeUtc, info.Length);
            if (_saved != null && key == _savedKey) return _saved;
            _saved = VersionListOf(File.ReadAllBytes(path));
            _savedKey = key;
            return _saved;
        }

        public Dictionary<string, FileVersion> Packaged() =>
            _packaged ??= VersionListOf(ResMgr.LoadInAppFileBytes(FileVersionList.versionListPath()));

        private static Dictionary<string, FileVersion> VersionListOf(byte[] gzip) =>
            gzip == null ? new Dictionary<string, FileVersion>() : Corvane.Formats.VersionListFormat.Parse("", FileVersionList.UnzipList(gzip));
    }
}
