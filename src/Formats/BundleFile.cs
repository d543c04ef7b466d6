using System.Text;

namespace Corvane.Formats;

/// <summary>
/// Byte transformations of the package files: the reversible archive dressing (escape/strip) and the name-derived
/// filler that precedes every bundle's data in its file.
/// </summary>
public static class BundleFile
{
    // Dressed data starts with this mark; anything without it is not ours and passes through Strip unchanged.
    private static ReadOnlySpan<byte> DressMark => new byte[] { 0x1B, (byte)'C', (byte)'V', (byte)'X' };
    private const uint KeySeed = 0x2545F491u;

    /// <summary>The dressed form of <paramref name="data"/>: the mark, then the bytes mixed with a position-keyed stream.
    /// Empty when there is nothing to dress.</summary>
    public static byte[] Dress(byte[] data)
    {
        if (data == null || data.Length == 0) return Array.Empty<byte>();
        var r = new byte[DressMark.Length + data.Length];
        DressMark.CopyTo(r);
        Mix(data, r.AsSpan(DressMark.Length));
        return r;
    }

    /// <summary>The plain bytes of dressed data; empty when <paramref name="data"/> is not dressed.</summary>
    public static byte[] Undress(byte[] data)
    {
        if (data == null || data.Length <= DressMark.Length || !data.AsSpan().StartsWith(DressMark)) return Array.Empty<byte>();
        var r = new byte[data.Length - DressMark.Length];
        Mix(data.AsSpan(DressMark.Length), r);
        return r;
    }

    /// <summary>Dresses the bytes; returns the input itself when the transformation yields nothing.</summary>
    public static byte[] Escape(byte[] data)
    {
        var r = Dress(data);
        return r.Length == 0 ? data : r;
    }

    /// <summary>Undresses the bytes (a packed Lua archive back to its zip); returns the input itself when it is not dressed.</summary>
    public static byte[] Strip(byte[] data)
    {
        var r = Undress(data);
        return r.Length == 0 ? data : r;
    }

    // XOR with a xorshift32 stream: its own inverse, so one routine dresses and undresses.
    private static void Mix(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        uint s = KeySeed;
        for (int i = 0; i < src.Length; i++)
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            dst[i] = (byte)(src[i] ^ (s >> 24));
        }
    }

    /// <summary>32-bit FNV-1a over the bytes followed by a final avalanche mix.</summary>
    public static int ComputeHash(byte[] bytes)
    {
        uint h = 2166136261u;
        if (bytes != null)
            foreach (byte b in bytes)
            {
                h ^= b;
                h *= 16777619u;
            }
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return unchecked((int)h);
    }

    /// <summary>The filler bytes that precede the data of the bundle file <paramref name="name"/>: a leading part of the
    /// dressed file name (without folder and extension), as long as the hash of the dressed name says.</summary>
    public static byte[] NameBytes(string name)
    {
        var stem = Path.GetFileNameWithoutExtension((name ?? "").Replace('\\', '/').Split('/')[^1]);
        var escaped = Escape(Encoding.ASCII.GetBytes(stem));
        if (escaped.Length == 0) return Array.Empty<byte>();
        // Widened before Abs: the absolute value of int.MinValue does not fit in an int.
        long count = Math.Abs((long)ComputeHash(escaped)) % escaped.Length;
        return escaped.AsSpan(0, (int)count).ToArray();
    }

    /// <summary>Where the bundle data begins in the bundle file <paramref name="name"/>.</summary>
    public static ulong Offset(string name) => (ulong)NameBytes(name).Length;
}
