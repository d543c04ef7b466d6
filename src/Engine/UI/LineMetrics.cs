using SkiaSharp;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The vertical measures of a line as the window places it: the baseline sits the font's ascent below the line's
/// top and a line is ascent plus descent high. Emoji pictures and the input's caret are placed with them.
/// </summary>
internal static class LineMetrics
{
    private static readonly Dictionary<string, SKTypeface> s_faces = new();

    /// <summary>Distance from the top of a line to its baseline.</summary>
    public static float Ascent(float size, Font font)
    {
        if (size <= 0) return 0;
        var face = Face(font);
        if (face == null) return size * 0.8f;
        using var f = new SKFont(face, size);
        return -f.Metrics.Ascent;
    }

    /// <summary>Height of one line: ascent plus descent.</summary>
    public static float LineHeight(float size, Font font)
    {
        if (size <= 0) return 0;
        var face = Face(font);
        if (face == null) return size;
        using var f = new SKFont(face, size);
        return f.Metrics.Descent - f.Metrics.Ascent;
    }

    private static SKTypeface Face(Font font)
    {
        var path = font?.FilePath is { Length: > 0 } own && File.Exists(own) ? own : Font.DefaultCjk?.FilePath;
        if (string.IsNullOrEmpty(path)) return null;
        lock (s_faces)
        {
            if (s_faces.TryGetValue(path, out var f)) return f;
            try { f = File.Exists(path) ? SKTypeface.FromFile(path) : null; }
            catch (IOException) { f = null; }
            s_faces[path] = f;
            return f;
        }
    }
}
