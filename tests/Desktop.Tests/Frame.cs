/*
 * Copies a texture's raw bytes once and answers questions about single pixels or whole areas. The
 * counting methods and InkBox scan the pixels through At and leave the colour test to the caller,
 * such as Reddish, Lit or a test's own predicate.
 */
using Engine.Core;
using Engine.Rendering;

namespace Desktop.Tests;

/// <summary>Pixel questions about a captured frame (RGBA, top row first).</summary>
internal sealed class Frame
{
    private readonly byte[] _px;
    public int Width { get; }
    public int Height { get; }

    public Frame(Texture2D t)
    {
        _px = t.GetRawTextureData();
        Width = t.width;
        Height = t.height;
    }

    public (byte r, byte g, byte b) At(int x, int y)
    {
        // Four bytes per pixel, rows without padding: in a frame 10 wide, (3, 2) starts at byte (2
        // * 10 + 3) * 4 = 92. Callers keep x and y in range.
        int i = (y * Width + x) * 4;
        return (_px[i], _px[i + 1], _px[i + 2]);
    }

    public static bool Reddish((byte r, byte g, byte b) c) => c.r > 150 && c.g < 90 && c.b < 90;
    public static bool Lit((byte r, byte g, byte b) c) => Math.Max(c.r, Math.Max(c.g, c.b)) > 100;

    /// <summary>
    /// The area is cut to the frame and its edges truncated to whole pixels; the far edges are
    /// exclusive.
    /// </summary>
    public int Count(Func<(byte r, byte g, byte b), bool> test, Rect area)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)area.y); y < Math.Min(Height, (int)area.yMax); y++)
            for (int x = Math.Max(0, (int)area.x); x < Math.Min(Width, (int)area.xMax); x++)
                if (test(At(x, y))) n++;
        return n;
    }

    /// <summary>Matching pixels outside all of the given areas.</summary>
    public int CountOutside(Func<(byte r, byte g, byte b), bool> test, params Rect[] areas)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (test(At(x, y)) && !areas.Any(a => x >= a.x && x < a.xMax && y >= a.y && y < a.yMax)) n++;
        return n;
    }

    /// <summary>Width and height of the box around the matching pixels of an area (0 when none).</summary>
    public (int width, int height) InkBox(Func<(byte r, byte g, byte b), bool> test, Rect area)
    {
        // x1 stays -1 when nothing matches; otherwise both ends count, so a single pixel gives 1 x
        // 1.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = Math.Max(0, (int)area.y); y < Math.Min(Height, (int)area.yMax); y++)
            for (int x = Math.Max(0, (int)area.x); x < Math.Min(Width, (int)area.xMax); x++)
                if (test(At(x, y))) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        return x1 < 0 ? (0, 0) : (x1 - x0 + 1, y1 - y0 + 1);
    }
}
