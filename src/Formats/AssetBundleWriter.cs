using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Corvane.Formats;

/// <summary>
/// Builds a bundle file. Output depends only on what was added (entries are sorted by name and kind),
/// so the same input always gives the same bytes. Payloads added from files stay on disk until the bundle is
/// written, so a bundle of any size is built in bounded memory.
/// </summary>
public sealed class AssetBundleWriter
{
    private const int CopyBufferSize = 1 << 20;

    // Either the bytes themselves or a file read again when the bundle is written.
    private sealed class Payload
    {
        public byte[] Bytes;
        public string Path;
        public long Length;
        public uint Crc;
    }

    private readonly SortedDictionary<(string name, AssetKind kind), Payload> _entries = new(new KeyOrder());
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
        ArgumentNullException.ThrowIfNull(payload);
        return Put(assetName, kind, new Payload { Bytes = payload, Length = payload.Length, Crc = Crc32.Compute(payload) });
    }

    /// <summary>
    /// An entry whose payload is the file's bytes. The file is read once now for its checksum and once more when
    /// the bundle is written; a file that changed in between fails the write.
    /// </summary>
    public AssetBundleWriter AddFile(string assetName, AssetKind kind, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var (length, crc) = Checksum(path);
        return Put(assetName, kind, new Payload { Path = path, Length = length, Crc = crc });
    }

    private AssetBundleWriter Put(string assetName, AssetKind kind, Payload payload)
    {
        if (string.IsNullOrEmpty(assetName)) throw new ArgumentException("an asset needs a name", nameof(assetName));
        CheckName(assetName);
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), $"unknown asset kind {kind}");
        if (!_taken.Add((assetName.ToUpperInvariant(), kind)))
            throw new ArgumentException($"bundle '{BundleName}' already has a {kind} asset named '{assetName}'");
        _entries.Add((assetName, kind), payload);
        return this;
    }

    private static (long length, uint crc) Checksum(string path)
    {
        var crc = new System.IO.Hashing.Crc32();
        var buf = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = 0;
            for (int n; (n = fs.Read(buf, 0, CopyBufferSize)) > 0; length += n) crc.Append(buf.AsSpan(0, n));
            return (length, crc.GetCurrentHashAsUInt32());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buf);
        }
    }

    public AssetBundleWriter AddText(string assetName, string text) => Add(assetName, AssetKind.Text, Encoding.UTF8.GetBytes(text ?? ""));
    public AssetBundleWriter AddBytes(string assetName, byte[] bytes) => Add(assetName, AssetKind.Text, bytes);
    public AssetBundleWriter AddTexture(string assetName, byte[] pngOrJpeg) => Add(assetName, AssetKind.Texture, pngOrJpeg);

    private static void CheckName(string n)
    {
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

    /// <summary>
    /// Writes the file through a temporary beside it, so a failed write never leaves a partial bundle. Returns the
    /// MD5 of the written file (lower-case hex), computed as its bytes are written.
    /// </summary>
    public string WriteFile(string path, ReadOnlySpan<byte> prefix = default)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp" + Environment.ProcessId;
        try
        {
            string md5;
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, CopyBufferSize))
            using (var hashed = new Md5WriteStream(fs))
            {
                hashed.Write(prefix);
                WriteTo(hashed);
                md5 = hashed.Hex();
            }
            File.Move(tmp, path, true);
            return md5;
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

    public void WriteTo(Stream output)
    {
        var toc = new MemoryStream();
        Span<byte> b8 = stackalloc byte[8];
        WriteString(toc, BundleName);
        BinaryPrimitives.WriteUInt32LittleEndian(b8, (uint)_entries.Count);
        toc.Write(b8[..4]);
        long offset = 0;
        foreach (var ((name, kind), payload) in _entries)
        {
            WriteString(toc, name);
            toc.WriteByte((byte)kind);
            BinaryPrimitives.WriteUInt64LittleEndian(b8, (ulong)offset); toc.Write(b8);
            BinaryPrimitives.WriteUInt64LittleEndian(b8, (ulong)payload.Length); toc.Write(b8);
            BinaryPrimitives.WriteUInt32LittleEndian(b8, payload.Crc); toc.Write(b8[..4]);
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
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], Crc32.Compute(h[..24]));
        output.Write(h);
        output.Write(tocBytes);
        byte[] buf = null;
        try
        {
            foreach (var payload in _entries.Values)
            {
                if (payload.Bytes != null)
                {
                    output.Write(payload.Bytes);
                    continue;
                }
                buf ??= ArrayPool<byte>.Shared.Rent(CopyBufferSize);
                CopyFile(payload, output, buf);
            }
        }
        finally
        {
            if (buf != null) ArrayPool<byte>.Shared.Return(buf);
        }
    }

    private static void CopyFile(Payload p, Stream output, byte[] buf)
    {
        var crc = new System.IO.Hashing.Crc32();
        long copied = 0;
        using (var fs = new FileStream(p.Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            for (int n; copied < p.Length && (n = fs.Read(buf, 0, (int)Math.Min(buf.Length, p.Length - copied))) > 0; copied += n)
            {
                crc.Append(buf.AsSpan(0, n));
                output.Write(buf, 0, n);
            }
        // The table of contents already holds the first reading; a file edited since must not yield a bundle that lies.
        if (copied != p.Length || crc.GetCurrentHashAsUInt32() != p.Crc || new FileInfo(p.Path).Length != p.Length)
            throw new IOException($"'{p.Path}' changed while the bundle was written");
    }

    // Feeds every byte written through to an MD5, so the file is never read back for its digest.
    private sealed class Md5WriteStream(Stream inner) : Stream
    {
        private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);

        public string Hex() => Convert.ToHexStringLower(_md5.GetCurrentHash());

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _md5.AppendData(buffer);
            inner.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void WriteByte(byte value) => Write([value]);
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) _md5.Dispose();
            base.Dispose(disposing);
        }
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
            int c = string.CompareOrdinal(a.name, b.name);
            return c != 0 ? c : a.kind.CompareTo(b.kind);
        }
    }
}
