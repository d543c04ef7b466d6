/*
 * Serialises named payloads into the bundle layout: a fixed-size header, a table of contents, then
 * the payloads back to back. Add and its shortcuts collect entries in memory and check name, kind
 * and duplicates; nothing is encoded until WriteTo runs. ToArray and WriteFile put the optional
 * prefix first and then call WriteTo, so a reader must be given the prefix length as its offset.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// Builds a bundle file. Output depends only on what was added (entries are sorted by name and kind),
/// so the same input always gives the same bytes.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly SortedDictionary<(string name, AssetKind kind), byte[]> _entries = new(new KeyOrder());
    /// <summary>
    /// Holds upper-cased names, so "Icon" and "icon" of the same kind clash, while a texture and a
    /// text may share a name.
    /// </summary>
    private readonly HashSet<(string, AssetKind)> _taken = new(); // names are looked up without regard to case

    public AssetBundleWriter(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) throw new ArgumentException("a bundle needs a name", nameof(bundleName));
        CheckName(bundleName);
        BundleName = bundleName;
    }

    public string BundleName { get; }
    public int Count => _entries.Count;

    public IEnumerable<(string name, AssetKind kind)> Entries => _entries.Keys;

    public AssetBundleWriter Add(string assetName, AssetKind kind, byte[] payload)
    {
        if (string.IsNullOrEmpty(assetName)) throw new ArgumentException("an asset needs a name", nameof(assetName));
        CheckName(assetName);
        if (!AssetKinds.IsKnown(kind)) throw new ArgumentOutOfRangeException(nameof(kind), $"unknown asset kind {kind}");
        ArgumentNullException.ThrowIfNull(payload);
        if (!_taken.Add((assetName.ToUpperInvariant(), kind)))
            throw new ArgumentException($"bundle '{BundleName}' already has a {kind} asset named '{assetName}'");
        // The array is kept by reference, so changing it before writing changes what is written.
        _entries.Add((assetName, kind), payload);
        return this;
    }

    public AssetBundleWriter AddText(string assetName, string text) => Add(assetName, AssetKind.Text, Encoding.UTF8.GetBytes(text ?? ""));
    public AssetBundleWriter AddBytes(string assetName, byte[] bytes) => Add(assetName, AssetKind.Text, bytes);
    public AssetBundleWriter AddTexture(string assetName, byte[] pngOrJpeg) => Add(assetName, AssetKind.Texture, pngOrJpeg);
    public AssetBundleWriter AddManifest(AssetBundleManifest manifest) =>
        Add(AssetBundleManifest.AssetName, AssetKind.Manifest, manifest.ToJsonBytes());

    private static void CheckName(string n)
    {
        // Names are stored behind a two-byte length, so the limit counts UTF-8 bytes, not
        // characters.
        if (Encoding.UTF8.GetByteCount(n) > ushort.MaxValue) throw new ArgumentException("name too long");
    }

    /// <summary>The bundle bytes, preceded by <paramref name="prefix"/> (the file's filler bytes).</summary>
    public byte[] ToArray(ReadOnlySpan<byte> prefix = default)
    {
        using var ms = new MemoryStream();
        ms.Write(prefix);
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>Writes the file through a temporary beside it, so a failed write never leaves a partial bundle.</summary>
    public void WriteFile(string path, ReadOnlySpan<byte> prefix = default)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary shares the target's directory, so the move needn't cross volumes; the
        // process id keeps two processes writing the same path apart.
        var tmp = path + ".tmp" + Environment.ProcessId;
        try
        {
            // The inner block closes the stream before the move, because the file is opened
            // without sharing.
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(prefix);
                WriteTo(fs);
            }
            File.Move(tmp, path, true);
        }
        catch
        {
            // An IOException from the clean-up is swallowed so that the first error is the one
            // rethrown.
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

    public void WriteTo(Stream output)
    {
        // The table is built in memory first because the header, written ahead of it, carries its
        // length and checksum.
        var toc = new MemoryStream();
        Span<byte> b8 = stackalloc byte[8];
        WriteString(toc, BundleName);
        BinaryPrimitives.WriteUInt32LittleEndian(b8, (uint)_entries.Count);
        toc.Write(b8[..4]);
        // Offsets count from the first payload byte: payloads of 10 and 5 bytes get offsets 0 and
        // 10, and the final value, 15, goes into the header as the total.
        long offset = 0;
        foreach (var ((name, kind), payload) in _entries)
        {
            WriteString(toc, name);
            toc.WriteByte((byte)kind);
            BinaryPrimitives.WriteUInt64LittleEndian(b8, (ulong)offset); toc.Write(b8);
            BinaryPrimitives.WriteUInt64LittleEndian(b8, (ulong)payload.Length); toc.Write(b8);
            BinaryPrimitives.WriteUInt32LittleEndian(b8, Crc32.Compute(payload)); toc.Write(b8[..4]);
            offset += payload.Length;
        }
        var tocBytes = toc.ToArray();
        if (tocBytes.Length > BundleFormat.MaxTocSize) throw new InvalidOperationException("too many assets in one bundle");

        Span<byte> h = stackalloc byte[BundleFormat.HeaderSize];
        BundleFormat.Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(h[8..], (uint)tocBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(h[12..], Crc32.Compute(tocBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(h[16..], (ulong)offset);
        // This checksum covers the first 24 header bytes, so it must be computed after those
        // fields are filled in.
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], Crc32.Compute(h[..24]));
        output.Write(h);
        output.Write(tocBytes);
        // Payloads must follow in the order used for the table above, or the stored offsets would
        // point at the wrong data.
        foreach (var payload in _entries.Values) output.Write(payload);
    }

    private static void WriteString(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Span<byte> len = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)bytes.Length);
        s.Write(len);
        s.Write(bytes);
    }

    private sealed class KeyOrder : IComparer<(string name, AssetKind kind)>
    {
        public int Compare((string name, AssetKind kind) a, (string name, AssetKind kind) b)
        {
            // Kind breaks ties; without it, two kinds under one name would compare equal and the
            // dictionary would refuse the second.
            int c = string.CompareOrdinal(a.name, b.name);
            return c != 0 ? c : a.kind.CompareTo(b.kind);
        }
    }
}
