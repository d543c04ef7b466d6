using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Measures text with the font file the text will be drawn with, so that layout (rich-text runs, link areas) is
/// the same headless and in a window. Without a font file it estimates from the font size.
/// </summary>
internal static class TextMetrics
{
    private static readonly Dictionary<string, SKTypeface> s_faces = new();

    public static float Width(string text, float size, Font font)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return 0;
        var face = Face(font?.FilePath ?? Font.DefaultCjk?.FilePath);
        if (face != null)
        {
            using var f = new SKFont(face, size);
            return f.MeasureText(text);
        }
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += r.Value < 0x1100 ? size * 0.55f : size;
        return w;
    }

    private static SKTypeface Face(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        lock (s_faces)
        {
            if (s_faces.TryGetValue(path, out var f)) return f;
            try { f = File.Exists(path) ? SKTypeface.FromFile(path) : null; }
            catch (Exception) { f = null; }
            s_faces[path] = f;
            return f;
        }
    }
}
