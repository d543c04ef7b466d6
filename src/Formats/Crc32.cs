namespace Corvane.Formats;

/// <summary>CRC-32 (IEEE 802.3, as zip and gzip use it) of bundle headers, tables and payloads.</summary>
internal static class Crc32
{
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
