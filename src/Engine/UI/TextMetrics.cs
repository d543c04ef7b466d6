using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Measures text as the window draws it: with the font file the text will be drawn with (the default CJK font
/// when its own is missing), shaped, with fallback fonts for characters the font lacks. So layout (rich-text runs,
/// link areas) is the same headless and in a window. Without any font file it estimates from the font size.
/// </summary>
internal static class TextMetrics
{
    public static float Width(string text, float size, Font font)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return 0;
        var path = font?.FilePath is { Length: > 0 } own && File.Exists(own) ? own : Font.DefaultCjk?.FilePath;
        if (path != null && File.Exists(path)) return TextShaper.Measure(text, size, path);
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += r.Value < 0x1100 ? size * 0.55f : size;
        return w;
    }
}
