using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Corvane;

/// <summary>
/// The version list file: UTF-8 lines "name=md5=size" separated by line feeds, gzip-compressed as a whole.
/// </summary>
public partial class FileVersionList
{
    public const string VersionListFileName = "version_list";

    /// <summary>Entries by name, each with <c>Url</c> = <paramref name="hostUrl"/> + "/" + name. A line with other than
    /// three fields is skipped (logged unless empty); a repeated name or a size that is not a number is an error.
    /// A name that could lead outside the persistent data directory is logged and skipped: the list comes from
    /// outside and its names become file paths.</summary>
    public static Dictionary<string, FileVersion> parse(string hostUrl, string content)
    {
        var result = new Dictionary<string, FileVersion>(StringComparer.Ordinal);
        foreach (var line in (content ?? "").Split('\n'))
        {
            var f = line.Split('=');
            if (f.Length != 3)
            {
                if (f[0].Length > 0) Log.Info("Invalid file info: " + f[0]);
                continue;
            }
            var sizeText = f[2].Trim();
            long size = 0;
            if (sizeText.Length > 0 && !long.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out size))
                throw new FormatException($"version list entry '{f[0]}' has a size that is not a decimal integer: '{sizeText}'");
            if (result.ContainsKey(f[0]))
                throw new FormatException($"version list names '{f[0]}' twice");
            if (!IsSafeName(f[0]) || IsStateFile(f[0]))
            {
                Log.Warning("[Unsafe Path] version list entry skipped: {0}", f[0]);
                continue;
            }
            result[f[0]] = new FileVersion(f[0], f[1], size) { Url = hostUrl + "/" + f[0] };
        }
        // A name that is also a folder of another ("a" and "a/b") cannot be both on disk.
        foreach (var name in result.Keys.ToArray())
        {
            for (int k = name.IndexOf('/'); k > 0; k = name.IndexOf('/', k + 1))
            {
                var folder = name.Substring(0, k);
                if (!result.ContainsKey(folder)) continue;
                Log.Warning("[Unsafe Path] version list entry skipped: {0}", folder);
                Log.Warning("[Unsafe Path] version list entry skipped: {0}", name);
                result.Remove(folder);
                result.Remove(name);
                break;
            }
        }
        return result;
    }

    /// <summary>
    /// Whether a list name is a plain relative path that stays inside the persistent data directory: not empty,
    /// not absolute, no drive letter or other ":", no backslash, no ".." segment, no control character.
    /// </summary>
    public static bool IsSafeName(string name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/' || name.Contains('\\') || name.Contains(':')) return false;
        foreach (var c in name)
            if (char.IsControl(c)) return false;
        // Folders (".", "./", "a/", "a/.") are no files; ".." could leave the directory.
        var segs = name.Split('/');
        foreach (var seg in segs)
            if (seg.Length == 0 || seg == "..") return false;
        if (segs[^1] == ".") return false;
        // A download is written beside its target under this suffix first.
        if (name.EndsWith(DownloadTask.StagingSuffix, StringComparison.OrdinalIgnoreCase)) return false;
        return !Path.IsPathRooted(name);
    }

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
            var prefs = Path.GetFullPath(Engine.PlayerPrefs.FilePath);
            string[] state =
            {
                prefs, prefs + "-wal", prefs + "-shm", prefs + "-journal",
                Path.GetFullPath(Path.Combine(Engine.Application.persistentDataPath, Engine.SystemInfo.DeviceIdFileName)),
                Path.GetFullPath(doc + Version.TransferedVersionFileName),
                Path.GetFullPath(doc + versionListPath()),
                Path.GetFullPath(doc + InstallJournal.FileName),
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
    public static string UnzipList(byte[] body)
    {
        using var input = new MemoryStream(body ?? Array.Empty<byte>());
        using var gz = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[1 << 16];
        int n;
        while ((n = gz.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > MaxListBytes)
                throw new InvalidDataException($"the version list inflates beyond {MaxListBytes} bytes");
            output.Write(buffer, 0, n);
        }
        return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>The list text for the entries, sorted by name, one line each ending in a line feed.</summary>
    public static string Format(IEnumerable<FileVersion> files)
    {
        var sb = new StringBuilder();
        foreach (var f in files.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (f.Name.Contains('=') || f.Name.Contains('\n'))
                throw new ArgumentException($"file name '{f.Name}' cannot be written to a version list");
            sb.Append(f.ToLine()).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Gzip of the text's UTF-8 bytes at compression level 6 (the same bytes for the same text).</summary>
    public static byte[] Compress(string text)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, new ZLibCompressionOptions { CompressionLevel = 6 }, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes(text ?? ""));
        return ms.ToArray();
    }

    public static string Decompress(byte[] gzip)
    {
        using var gz = new GZipStream(new MemoryStream(gzip ?? Array.Empty<byte>()), CompressionMode.Decompress);
        using var outMs = new MemoryStream();
        gz.CopyTo(outMs);
        return Encoding.UTF8.GetString(outMs.ToArray());
    }
}
