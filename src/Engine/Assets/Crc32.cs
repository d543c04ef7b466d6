/*
 * Computes the checksum a byte at a time from a 256-entry table; Compute is Append started at 0,
 * and data can be fed in pieces by passing each result to the next Append.
 */
namespace Engine;

/// <summary>CRC-32 (IEEE 802.3, reflected 0xEDB88320) for the bundle header, table of contents and payloads.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Append(0, data);

    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        // Undoes the closing inversion of the previous call, which is what makes chaining work.
        uint c = ~crc;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}
