using System.Numerics;
using SkiaSharp;
using RL = Raylib_cs;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// Draws text shaped over its font and the installed fallbacks (see <see cref="TextShaper"/>): each line is shaped and
/// rasterised once into a texture, white on clear, and drawn tinted with the text's colour. Lines not drawn for a
/// while are freed, so a counter that changes every frame does not pile textures up.
/// </summary>
internal sealed unsafe class ShapedTextCache : IDisposable
{
    private const int KeepFrames = 90;

    private sealed class Entry
    {
        public RL.Texture2D Texture;
        public int LastFrame;
    }

    private readonly Dictionary<(string text, string font, float size), Entry> _lines = new();
    private int _frame;

    /// <summary>Line textures made so far (a steady text makes its lines once).</summary>
    public int Builds { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 30 != 0) return;
        foreach (var (key, e) in _lines.Where(kv => _frame - kv.Value.LastFrame > KeepFrames).ToList())
        {
            RL.Raylib.UnloadTexture(e.Texture);
            _lines.Remove(key);
        }
    }

    public void Draw(in DrawCommand c, string fontPath)
    {
        var tint = FrameRenderer.ToRl(c.Color);
        foreach (var (line, x, y, size, ascent, lineHeight) in Layout(c, fontPath))
        {
            var tex = Line(line.Text, fontPath, size, ascent, lineHeight, line.Width);
            int pad = Pad(size);
            RL.Raylib.DrawTexture(tex, (int)MathF.Round(x) - pad, (int)MathF.Round(y) - pad, tint);
        }
    }

    /// <summary>The window pixels the text's line pictures cover, as <see cref="Draw"/> places them.</summary>
    public PixelRect Bounds(in DrawCommand c, string fontPath)
    {
        var b = PixelRect.Empty;
        foreach (var (line, x, y, size, _, lineHeight) in Layout(c, fontPath))
        {
            // A line still on screen is still in use, drawn this frame or not.
            if (_lines.TryGetValue((line.Text, fontPath, size), out var e)) e.LastFrame = _frame;
            int pad = Pad(size);
            int x0 = (int)MathF.Round(x) - pad, y0 = (int)MathF.Round(y) - pad;
            int w = (int)MathF.Ceiling(line.Width) + 2 * pad, h = (int)MathF.Ceiling(lineHeight) + 2 * pad;
            b = b.Union(new PixelRect(x0 - 1, y0 - 1, x0 + w + 1, y0 + h + 1));
        }
        return b;
    }

    private static List<(TextLayout.Line line, float x, float y, float size, float ascent, float lineHeight)> Layout(in DrawCommand c, string fontPath)
    {
        var placed = new List<(TextLayout.Line, float, float, float, float, float)>();
        float size = c.FontSize > 0 ? c.FontSize : 14;
        var (ascent, descent) = TextShaper.Metrics(size, fontPath);
        float lineHeight = descent - ascent;
        float Measure(string s) => TextShaper.Measure(s, size, fontPath);
        var texts = c.WordWrap && c.Rect.width > 0
            ? TextShaper.Wrap(c.Text, c.Rect.width, Measure)
            : c.Text.Replace("\r\n", "\n").Split('\n').ToList();
        var lines = texts.Select(t => new TextLayout.Line(t, Measure(t))).ToList();
        foreach (var (line, x, y) in TextLayout.Place(lines, c.Rect, c.Alignment, lineHeight))
            if (line.Text.Length > 0) placed.Add((line, x, y, size, ascent, lineHeight));
        return placed;
    }

    private RL.Texture2D Line(string text, string fontPath, float size, float ascent, float lineHeight, float width)
    {
        var key = (text, fontPath, size);
        if (_lines.TryGetValue(key, out var e))
        {
            e.LastFrame = _frame;
            return e.Texture;
        }
        int pad = Pad(size);
        int w = (int)MathF.Ceiling(width) + 2 * pad, h = (int)MathF.Ceiling(lineHeight) + 2 * pad;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            TextShaper.Draw(canvas, text, pad, pad - ascent, size, fontPath, paint);
        }
        var img = new RL.Image { Data = (void*)bmp.GetPixels(), Width = w, Height = h, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        var tex = RL.Raylib.LoadTextureFromImage(img);
        RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
        Builds++;
        _lines[key] = new Entry { Texture = tex, LastFrame = _frame };
        return tex;
    }

    // Room around the line box: stacked marks and swashes reach past it.
    private static int Pad(float size) => (int)MathF.Ceiling(size / 2) + 2;

    public void Dispose()
    {
        foreach (var e in _lines.Values) RL.Raylib.UnloadTexture(e.Texture);
        _lines.Clear();
    }
}
