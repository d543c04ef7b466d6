using Corvane.Formats;

namespace Corvane;

/// <summary>The version list of the client: the file format itself is <see cref="VersionListFormat"/>.</summary>
public partial class FileVersionList
{
    public const string VersionListFileName = VersionListFormat.FileName;

    /// <summary>Entries by name (see <see cref="VersionListFormat.Parse"/>); skipped lines and unsafe names are logged.</summary>
    public static Dictionary<string, FileVersion> parse(string hostUrl, string content) =>
        VersionListFormat.Parse(hostUrl, content,
            skipped: name => Log.Info("Invalid file info: " + name),
            unsafeName: name => Log.Warning("[Unsafe Path] version list entry skipped: {0}", name));

    public static bool IsSafeName(string name) => VersionListFormat.IsSafeName(name);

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

    public static string Format(IEnumerable<FileVersion> files) => VersionListFormat.Format(files);

    public static byte[] Compress(string text) => VersionListFormat.Compress(text);

    public static string Decompress(byte[] gzip) => VersionListFormat.Decompress(gzip);
}
