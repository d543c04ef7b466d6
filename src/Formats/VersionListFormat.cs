using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Corvane.Formats;

/// <summary>
/// The version list file: UTF-8 lines "name=md5=size" separated by line feeds, gzip-compressed as a whole; and the
/// names it goes by on a content server.
/// </summary>
public static class VersionListFormat
{
    public const string FileName = "version_list";

    /// <summary>Clients write a download beside its target under this suffix first: no list may name such a file.</summary>
    public const string StagingSuffix = ".dlpart";

    /// <summary>The list of a pre-release set of <paramref name="version"/>, beside the hot-update list.</summary>
    public static string PreReleaseFileName(string version) => FileName + "." + version;

    /// <summary>The name a file of a pre-release set is served under: its name and digest.</summary>
    public static string ContentAddressedName(string name, string md5) => name + "." + md5;

    /// <summary>Entries by name, each with <c>Url</c> = <paramref name="hostUrl"/> + "/" + name. A line with other than
    /// three fields is skipped (reported to <paramref name="skipped"/> unless empty); a repeated name or a size that is
    /// not a number is an error. A name that could lead outside the folder it is installed into, or that
    /// <paramref name="accept"/> refuses, is reported to <paramref name="unsafeName"/> and skipped: the list comes
    /// from outside and its names become file paths. A name that is also a folder of another ("a" and "a/b") cannot
    /// be both on disk: both are skipped.</summary>
    public static Dictionary<string, FileVersion> Parse(string hostUrl, string content, Action<string> skipped = null,
        Action<string> unsafeName = null, Func<string, bool> accept = null)
    {
        var result = new Dictionary<string, FileVersion>(StringComparer.Ordinal);
        foreach (var line in (content ?? "").Split('\n'))
        {
            var f = line.Split('=');
            if (f.Length != 3)
            {
                if (f[0].Length > 0) skipped?.Invoke(f[0]);
                continue;
            }
            var sizeText = f[2].Trim();
            long size = 0;
            if (sizeText.Length > 0 && !long.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out size))
                throw new FormatException($"version list entry '{f[0]}' has a size that is not a decimal integer: '{sizeText}'");
            if (result.ContainsKey(f[0]))
                throw new FormatException($"version list names '{f[0]}' twice");
            if (!IsSafeName(f[0]) || (accept != null && !accept(f[0])))
            {
                unsafeName?.Invoke(f[0]);
                continue;
            }
            result[f[0]] = new FileVersion(f[0], f[1], size) { Url = hostUrl + "/" + f[0] };
        }
        foreach (var name in result.Keys.ToArray())
        {
            for (int k = name.IndexOf('/'); k > 0; k = name.IndexOf('/', k + 1))
            {
                var folder = name.Substring(0, k);
                if (!result.ContainsKey(folder)) continue;
                unsafeName?.Invoke(folder);
                unsafeName?.Invoke(name);
                result.Remove(folder);
                result.Remove(name);
                break;
            }
        }
        return result;
    }

    /// <summary>
    /// Whether a list name is a plain relative file path that stays inside the folder it is installed into: not
    /// empty, not absolute, no drive letter or other ":", no backslash, no control character, no empty or ".."
    /// segment, not ending in "." or in the staging suffix.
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
        if (name.EndsWith(StagingSuffix, StringComparison.OrdinalIgnoreCase)) return false;
        return !Path.IsPathRooted(name);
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

    /// <summary>Digests of a list compare without regard to case (servers write them in either).</summary>
    public static bool SameDigest(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>Gzip of the text's UTF-8 bytes at compression level 6 (the same bytes for the same text).</summary>
    public static byte[] Compress(string text)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, new ZLibCompressionOptions { CompressionLevel = 6 }, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes(text ?? ""));
        return ms.ToArray();
    }

    /// <summary>The list text of the gzip bytes; a stream that is cut off, damaged or empty, or that inflates beyond
    /// <paramref name="maxBytes"/>, is unreadable (<see cref="InvalidDataException"/>).</summary>
    public static string Decompress(byte[] gzip, int maxBytes)
    {
        // A portal's page or an empty answer would otherwise surface as the inflater's own words.
        if (gzip == null || gzip.Length < 2 || gzip[0] != 0x1f || gzip[1] != 0x8b)
            throw new InvalidDataException("the version list is not a gzip file");
        using var output = new MemoryStream();
        Gzip.Inflate(gzip ?? Array.Empty<byte>(), output, maxBytes);
        return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    public static string Decompress(byte[] gzip) => Decompress(gzip, int.MaxValue);
}
