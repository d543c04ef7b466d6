using System.Buffers.Binary;
using System.IO.Compression;

namespace Corvane.Formats;

/// <summary>
/// Gzip read whole or not at all. The base library's inflater ends quietly where its input ends, so a stream cut
/// anywhere (or an empty one) reads as a shorter text; it does check the trailer of every member that arrives whole.
/// What it leaves open is whether the last member ended: its trailer must be the input's last eight bytes, with the
/// CRC-32 and size of the last member's data, which is the inflated text's tail of that size.
/// </summary>
public static class Gzip
{
    private const int MinMember = 18; // 10-byte header, an empty deflate block at least, 8-byte trailer

    /// <summary>Inflates every member of <paramref name="gzip"/> into <paramref name="output"/> (emptied first). A cut-off,
    /// damaged or empty stream, or one inflating beyond <paramref name="maxBytes"/>, throws <see cref="InvalidDataException"/>
    /// saying which.</summary>
    public static void Inflate(ReadOnlySpan<byte> gzip, MemoryStream output, int maxBytes)
    {
        output.SetLength(0);
        if (gzip.Length == 0) throw new InvalidDataException("gzip data is empty");
        if (gzip.Length < MinMember) throw new InvalidDataException($"gzip data of {gzip.Length} bytes is cut off (a member takes at least {MinMember})");
        if (gzip[0] != 0x1f || gzip[1] != 0x8b || gzip[2] != 8) throw new InvalidDataException("data is not gzip (its header is wrong)");
        var bytes = gzip.ToArray();
        try
        {
            using var gz = new GZipStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress);
            var chunk = new byte[1 << 16];
            int n;
            while ((n = gz.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (output.Length + n > maxBytes) throw new InvalidDataException($"gzip data inflates beyond {maxBytes} bytes");
                output.Write(chunk, 0, n);
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("gzip data inflates", StringComparison.Ordinal))
        {
            throw new InvalidDataException(Diagnose(bytes), e);
        }
        // The inflated tail of the trailer's size must carry the trailer's CRC-32: otherwise the last member never
        // ended and the eight bytes are deflate data.
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(gzip[^8..]);
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(gzip[^4..]);
        if (size > output.Length || System.IO.Hashing.Crc32.HashToUInt32(output.GetBuffer().AsSpan((int)(output.Length - size), (int)size)) != crc)
            throw new InvalidDataException("gzip data is cut off (it does not end with the trailer of its last member)");
    }

    /// <summary>The inflated bytes; see <see cref="Inflate(ReadOnlySpan{byte}, MemoryStream, int)"/>.</summary>
    public static byte[] Inflate(ReadOnlySpan<byte> gzip, int maxBytes)
    {
        using var output = new MemoryStream();
        Inflate(gzip, output, maxBytes);
        return output.ToArray();
    }

    // Why the base inflater refused: a single member is inflated raw and held against its trailer, so a wrong
    // CRC-32 or size is named as such instead of the inflater's "unsupported compression method".
    private static string Diagnose(byte[] gzip)
    {
        int p = HeaderLength(gzip);
        if (p < 0 || p > gzip.Length - 8) return "gzip data is damaged (its header is malformed)";
        var crc = new System.IO.Hashing.Crc32();
        long size = 0;
        try
        {
            using var raw = new DeflateStream(new MemoryStream(gzip, p, gzip.Length - 8 - p, writable: false), CompressionMode.Decompress);
            var chunk = new byte[1 << 16];
            int n;
            while ((n = raw.Read(chunk, 0, chunk.Length)) > 0)
            {
                crc.Append(chunk.AsSpan(0, n));
                size += n;
            }
        }
        catch (InvalidDataException)
        {
            return "gzip data is damaged (its deflate data cannot be inflated)";
        }
        uint wantCrc = BinaryPrimitives.ReadUInt32LittleEndian(gzip.AsSpan(gzip.Length - 8));
        uint wantSize = BinaryPrimitives.ReadUInt32LittleEndian(gzip.AsSpan(gzip.Length - 4));
        if ((uint)size != wantSize) return $"gzip data is damaged (its trailer gives {wantSize} bytes, its data inflates to {size})";
        uint got = crc.GetCurrentHashAsUInt32();
        if (got != wantCrc) return $"gzip data is damaged (bad CRC-32: its trailer says {wantCrc:x8}, its data gives {got:x8})";
        return "gzip data is damaged";
    }

    /// <summary>Where the first member's deflate data starts, or -1 when the header does not fit.</summary>
    private static int HeaderLength(byte[] g)
    {
        int flags = g[3], p = 10;
        if ((flags & 4) != 0)
        {
            if (p + 2 > g.Length) return -1;
            p += 2 + BinaryPrimitives.ReadUInt16LittleEndian(g.AsSpan(p));
        }
        if ((flags & 8) != 0) p = SkipZeroTerminated(g, p);
        if (p >= 0 && (flags & 16) != 0) p = SkipZeroTerminated(g, p);
        if (p >= 0 && (flags & 2) != 0) p += 2;
        return p;
    }

    private static int SkipZeroTerminated(byte[] g, int p)
    {
        if (p < 0 || p >= g.Length) return -1;
        int z = Array.IndexOf(g, (byte)0, p);
        return z < 0 ? -1 : z + 1;
    }
}
