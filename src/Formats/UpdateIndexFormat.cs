using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Corvane.Formats;

/// <summary>A binary patch that turns the file <see cref="Name"/> at digest <see cref="FromMD5"/> into <see cref="ToMD5"/>.</summary>
public sealed record PatchEntry(string Name, string FromMD5, string ToMD5, string Path, long Size, string MD5);

/// <summary>A file laid out in a pack: its bytes are those of the pack at <see cref="Offset"/>.</summary>
public sealed record PackedEntry(string Name, string MD5, string Pack, long Offset, long Size);

/// <summary>
/// What a version offers beside its whole files: binary patches from earlier digests and packs of small files.
/// The file lies beside the version list and is gzip of tab-separated lines
/// "patch NAME FROM_MD5 TO_MD5 PATH SIZE PATCH_MD5" and "packed NAME MD5 PACK_PATH OFFSET SIZE" (paths below the
/// version root). Lines of other kinds are skipped, so later kinds can be added; a server without the file offers
/// nothing, and clients then fetch whole files as always.
/// </summary>
public static class UpdateIndexFormat
{
    public const string FileName = "update_index";

    /// <summary>The largest inflated index a client reads.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    public const string PatchFolder = "patches";
    public const string PackFolder = "packs";

    public static string PatchPath(string fromMd5, string toMd5) => PatchFolder + "/" + fromMd5.ToLowerInvariant() + "-" + toMd5.ToLowerInvariant() + ".zst";

    public static string PackPath(string md5) => PackFolder + "/" + md5.ToLowerInvariant() + ".pack";

    public sealed class Index
    {
        public readonly List<PatchEntry> Patches = new();
        public readonly List<PackedEntry> Packed = new();
        public bool IsEmpty => Patches.Count == 0 && Packed.Count == 0;
    }

    public static string Format(Index index)
    {
        var sb = new StringBuilder();
        foreach (var p in index.Patches.OrderBy(p => p.Name, StringComparer.Ordinal).ThenBy(p => p.FromMD5, StringComparer.Ordinal))
            sb.Append("patch\t").Append(Check(p.Name)).Append('\t').Append(p.FromMD5).Append('\t').Append(p.ToMD5).Append('\t')
              .Append(Check(p.Path)).Append('\t').Append(p.Size.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(p.MD5).Append('\n');
        foreach (var p in index.Packed.OrderBy(p => p.Pack, StringComparer.Ordinal).ThenBy(p => p.Offset))
            sb.Append("packed\t").Append(Check(p.Name)).Append('\t').Append(p.MD5).Append('\t').Append(Check(p.Pack)).Append('\t')
              .Append(p.Offset.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(p.Size.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    private static string Check(string name) =>
        VersionListFormat.IsSafeName(name) ? name : throw new ArgumentException($"'{name}' cannot be written to an update index");

    /// <summary>
    /// The entries of the text. The index comes from outside: an entry with an unsafe name or path, a digest that is
    /// not 32 hex digits or a number out of range is dropped, never an error (the whole file stays the way).
    /// </summary>
    public static Index Parse(string text)
    {
        var index = new Index();
        foreach (var line in (text ?? "").Split('\n'))
        {
            var f = line.Split('\t');
            if (f[0] == "patch" && f.Length == 7 && VersionListFormat.IsSafeName(f[1]) && IsDigest(f[2]) && IsDigest(f[3])
                && VersionListFormat.IsSafeName(f[4]) && Number(f[5]) is long size && size > 0 && IsDigest(f[6]))
                index.Patches.Add(new PatchEntry(f[1], f[2], f[3], f[4], size, f[6]));
            else if (f[0] == "packed" && f.Length == 6 && VersionListFormat.IsSafeName(f[1]) && IsDigest(f[2])
                     && VersionListFormat.IsSafeName(f[3]) && Number(f[4]) is long offset && Number(f[5]) is long length
                     && offset <= long.MaxValue - length)
                index.Packed.Add(new PackedEntry(f[1], f[2], f[3], offset, length));
        }
        return index;
    }

    private static long? Number(string s) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static bool IsDigest(string s) => s.Length == 32 && s.All(Uri.IsHexDigit);

    public static byte[] Compress(Index index) => VersionListFormat.Compress(Format(index));

    /// <summary>The index of the gzip bytes; a body that is no gzip or inflates beyond <see cref="MaxBytes"/> is <see cref="InvalidDataException"/>.</summary>
    public static Index Decompress(byte[] gzip) => Parse(VersionListFormat.Decompress(gzip, MaxBytes));
}
