namespace Engine.Desktop;

/// <summary>
/// The bytes of one font face ready for the rasteriser, plus the vertical metrics the layout needs.
/// The rasteriser reads only plain .ttf/.otf data from offset 0, so a face of a collection (.ttc) is
/// rebuilt as a standalone font: its table directory first, then the whole collection, offsets shifted.
/// </summary>
public sealed class FontFile
{
    public string Path { get; }
    public byte[] Data { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }

    /// <summary>Requested font size (the em in pixels) times this is the size to ask the rasteriser for,
    /// which scales ascender-to-descender to the asked size.</summary>
    public float PixelHeightPerEm => UnitsPerEm > 0 && Ascender - Descender > 0 ? (Ascender - Descender) / (float)UnitsPerEm : 1f;

    private FontFile(string path, byte[] data)
    {
        Path = path;
        Data = data;
        if (FindTable(data, "head") is int head && head + 20 <= data.Length) UnitsPerEm = U16(data, head + 18);
        if (FindTable(data, "hhea") is int hhea && hhea + 8 <= data.Length)
        {
            Ascender = (short)U16(data, hhea + 4);
            Descender = (short)U16(data, hhea + 6);
        }
    }

    /// <summary>Reads a .ttf, .otf or the given face of a .ttc. Throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static FontFile Load(string path, int faceIndex = 0)
    {
        var bytes = File.ReadAllBytes(path);
        return new FontFile(path, Standalone(bytes, faceIndex));
    }

    public static byte[] Standalone(byte[] data, int faceIndex = 0)
    {
        if (data.Length < 12) throw new InvalidDataException("font file too short");
        if (!(data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f'))
        {
            CheckDirectory(data, 0);
            return data;
        }
        int faces = (int)U32(data, 8);
        if (faceIndex < 0 || faceIndex >= faces) throw new InvalidDataException($"font collection has {faces} faces, no face {faceIndex}");
        int dir = (int)U32(data, 12 + 4 * faceIndex);
        CheckDirectory(data, dir);
        int tables = U16(data, dir + 4);
        int dirLen = 12 + 16 * tables;
        var buf = new byte[dirLen + data.Length];
        Array.Copy(data, dir, buf, 0, dirLen);
        Array.Copy(data, 0, buf, dirLen, data.Length);
        for (int i = 0; i < tables; i++)
        {
            int p = 12 + 16 * i + 8;
            uint o = U32(buf, p) + (uint)dirLen;
            buf[p] = (byte)(o >> 24); buf[p + 1] = (byte)(o >> 16); buf[p + 2] = (byte)(o >> 8); buf[p + 3] = (byte)o;
        }
        return buf;
    }

    private static void CheckDirectory(byte[] data, int at)
    {
        if (at < 0 || at + 12 > data.Length) throw new InvalidDataException("font table directory out of range");
        uint tag = U32(data, at);
        // TrueType outlines (0x00010000 or 'true') or CFF outlines ('OTTO').
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) throw new InvalidDataException("not a TrueType/OpenType font");
        int tables = U16(data, at + 4);
        if (at + 12 + 16 * tables > data.Length) throw new InvalidDataException("font table directory truncated");
    }

    private static int? FindTable(byte[] data, string tag)
    {
        int tables = U16(data, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > data.Length) break;
            if (data[rec] == tag[0] && data[rec + 1] == tag[1] && data[rec + 2] == tag[2] && data[rec + 3] == tag[3])
                return (int)U32(data, rec + 8);
        }
        return null;
    }

    private static int U16(byte[] d, int i) => (d[i] << 8) | d[i + 1];
    private static uint U32(byte[] d, int i) => (uint)((d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3]);
}
