using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Corvane.Formats;

/// <summary>
/// Layout of a bundle (all integers little-endian), starting at the bundle's data offset in its file:
/// header (28 bytes): "CVAB", u16 format version, u16 reserved, u32 TOC length, u32 TOC CRC, u64 data length, u32 header CRC;
/// TOC: u16-prefixed UTF-8 bundle name, u32 entry count, then per entry a u16-prefixed UTF-8 asset name,
/// u8 kind, u64 offset into the data area, u64 length, u32 payload CRC; then the data area.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "CVAB"u8;
    public const ushort Version = 1;
    public const int HeaderSize = 28;
    public const int MaxTocSize = 64 * 1024 * 1024;
}

internal readonly struct TocEntry
{
    public readonly string Name;
    public readonly AssetKind Kind;
    public readonly long Offset;
    public readonly long Length;
    public readonly uint Crc;

    public TocEntry(string name, AssetKind kind, long offset, long length, uint crc)
    {
        Name = name; Kind = kind; Offset = offset; Length = length; Crc = crc;
    }
}

internal sealed class BundleToc
{
    public string BundleName;
    public TocEntry[] Entries;
    public long DataStart;   // absolute position of the data area in the source
    public long DataLength;
    public Dictionary<string, int[]> ByName; // case-insensitive name -> entry indexes

    /// <summary>Reads and checks header and table of contents; null with a reason when the bytes are not a bundle.</summary>
    public static BundleToc Read(IByteSource src, long baseOffset, out string reason)
    {
        reason = null;
        if (baseOffset < 0 || src.Length - baseOffset < BundleFormat.HeaderSize)
        {
            reason = src.Length < baseOffset ? "file is shorter than the data offset" : "file too short for a bundle header";
            return null;
        }
        Span<byte> h = stackalloc byte[BundleFormat.HeaderSize];
        src.ReadExactly(baseOffset, h);
        if (!h[..4].SequenceEqual(BundleFormat.Magic)) { reason = "no bundle signature at the data offset"; return null; }
        if (Crc32.Compute(h[..24]) != BinaryPrimitives.ReadUInt32LittleEndian(h[24..])) { reason = "header checksum mismatch"; return null; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(h[4..]);
        if (version != BundleFormat.Version) { reason = $"unsupported bundle format version {version}"; return null; }
        uint tocLen = BinaryPrimitives.ReadUInt32LittleEndian(h[8..]);
        uint tocCrc = BinaryPrimitives.ReadUInt32LittleEndian(h[12..]);
        ulong dataLen = BinaryPrimitives.ReadUInt64LittleEndian(h[16..]);
        if (tocLen > BundleFormat.MaxTocSize) { reason = "table of contents too large"; return null; }
        long tocStart = baseOffset + BundleFormat.HeaderSize;
        long available = src.Length - tocStart;
        if (tocLen > available || dataLen > (ulong)(available - tocLen)) { reason = "file is truncated"; return null; }

        var toc = new byte[tocLen];
        src.ReadExactly(tocStart, toc);
        if (Crc32.Compute(toc) != tocCrc) { reason = "table of contents checksum mismatch"; return null; }

        try
        {
            var r = new SpanReader(toc);
            var result = new BundleToc
            {
                BundleName = r.String(),
                DataStart = tocStart + tocLen,
                DataLength = (long)dataLen,
            };
            uint count = r.U32();
            if (count > tocLen / 23) { reason = "table of contents is malformed"; return null; }
            result.Entries = new TocEntry[count];
            var byName = new Dictionary<string, int[]>((int)count, StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < count; i++)
            {
                string name = r.String();
                var kind = (AssetKind)r.U8();
                ulong off = r.U64(), len = r.U64();
                uint crc = r.U32();
                if (off > dataLen || len > dataLen - off) { reason = $"entry '{name}' lies outside the data area"; return null; }
                result.Entries[i] = new TocEntry(name, kind, (long)off, (long)len, crc);
                // Names repeat only across kinds, so the per-name arrays stay tiny.
                byName[name] = byName.TryGetValue(name, out var prev) ? [.. prev, i] : [i];
            }
            if (!r.AtEnd) { reason = "table of contents has trailing bytes"; return null; }
            result.ByName = byName;
            return result;
        }
        catch (FormatException e)
        {
            reason = "table of contents is malformed: " + e.Message;
            return null;
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private ref struct SpanReader
    {
        private readonly ReadOnlySpan<byte> _s;
        private int _p;
        public SpanReader(ReadOnlySpan<byte> s) { _s = s; _p = 0; }
        public bool AtEnd => _p == _s.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _s.Length - _p < n) throw new FormatException("unexpected end");
            var r = _s.Slice(_p, n);
            _p += n;
            return r;
        }

        public byte U8() => Take(1)[0];
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public string String()
        {
            int n = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
            try { return StrictUtf8.GetString(Take(n)); }
            catch (ArgumentException) { throw new FormatException("bad name text"); }
        }
    }
}

/// <summary>Random-access bytes behind a bundle: an open file or a memory block.</summary>
internal interface IByteSource : IDisposable
{
    long Length { get; }
    long BytesRead { get; }
    void ReadExactly(long position, Span<byte> destination);
}

internal sealed class FileByteSource : IByteSource
{
    private readonly SafeFileHandle _handle;
    private long _read;

    public FileByteSource(string path)
    {
        // Others may replace or delete the file while we hold it (downloads write beside it).
        _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.RandomAccess);
        Length = RandomAccess.GetLength(_handle);
    }

    public long Length { get; }
    public long BytesRead => Interlocked.Read(ref _read);

    public void ReadExactly(long position, Span<byte> destination)
    {
        while (destination.Length > 0)
        {
            int n = RandomAccess.Read(_handle, destination, position);
            if (n <= 0) throw new EndOfStreamException("bundle file ended early (changed while open?)");
            Interlocked.Add(ref _read, n);
            position += n;
            destination = destination[n..];
        }
    }

    public void Dispose() => _handle.Dispose();
}

internal sealed class MemoryByteSource : IByteSource
{
    private byte[] _data;
    private long _read;

    public MemoryByteSource(byte[] data) => _data = data;
    public long Length => _data?.Length ?? 0;
    public long BytesRead => Interlocked.Read(ref _read);

    public void ReadExactly(long position, Span<byte> destination)
    {
        var d = _data ?? throw new ObjectDisposedException("bundle memory");
        if (position < 0 || position > d.Length - destination.Length) throw new EndOfStreamException("read past the bundle data");
        d.AsSpan((int)position, destination.Length).CopyTo(destination);
        Interlocked.Add(ref _read, destination.Length);
    }

    public void Dispose() => _data = null;
}
