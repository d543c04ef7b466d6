using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Engine.Rendering;

/// <summary>
/// Text that a font's code-point glyphs cannot show as written: joined scripts (Arabic), scripts whose marks move
/// and stack (Thai, Myanmar, the Indic scripts), and characters the font lacks. Such text is split into runs of one
/// font each (the text's own font, else an installed font that has the character), shaped with HarfBuzz and laid
/// out right to left when it reads that way. Measuring and drawing both go through here, so they agree.
/// </summary>
public static class TextShaper
{
    public readonly record struct Run(SKTypeface Face, string Text);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, SKTypeface> s_files = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, SKTypeface> s_fallback = new();
    private static readonly Dictionary<SKTypeface, SKShaper> s_shapers = new();

    /// <summary>The typeface of a font file (the default CJK font without one); null when nothing can be read.</summary>
    public static SKTypeface FaceOf(string path)
    {
        path ??= Font.DefaultCjk?.FilePath;
        lock (Gate)
        {
            if (path != null && s_files.TryGetValue(path, out var f)) return f;
            try { f = path != null && File.Exists(path) ? SKTypeface.FromFile(path) : null; }
            catch (Exception) { f = null; }
            f ??= SKTypeface.Default;
            if (path != null) s_files[path] = f;
            return f;
        }
    }

    /// <summary>Whether the text needs shaping or another font than <paramref name="fontPath"/> to be drawn correctly.</summary>
    public static bool NeedsShaping(string text, string fontPath)
    {
        if (string.IsNullOrEmpty(text)) return false;
        SKTypeface face = null;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp < 0x0590) continue; // Latin, Greek, Cyrillic: code-point glyphs are right
            if (IsComplex(cp)) return true;
            if (cp is >= 0x2000 and <= 0x206F && Rune.GetUnicodeCategory(r) == UnicodeCategory.Format) continue;
            face ??= FaceOf(fontPath);
            if (face.GetGlyph(cp) == 0) return true;
        }
        return false;
    }

    /// <summary>Scripts whose letters join, reorder or stack.</summary>
    public static bool IsComplex(int cp) =>
        cp is >= 0x0590 and <= 0x08FF      // Hebrew, Arabic, Syriac, Thaana, N'Ko, Arabic supplements
            or >= 0x0900 and <= 0x0DFF     // Indic scripts
            or >= 0x0E00 and <= 0x0EFF     // Thai, Lao
            or >= 0x0F00 and <= 0x109F     // Tibetan, Myanmar
            or >= 0x1780 and <= 0x17FF     // Khmer
            or >= 0xA9E0 and <= 0xAA7F     // Myanmar extensions
            or >= 0xFB1D and <= 0xFDFF     // Hebrew and Arabic presentation forms
            or >= 0xFE70 and <= 0xFEFF;

    private static bool IsRtl(int cp) => cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFC;

    /// <summary>Reads right to left: the first letter with a direction is Hebrew or Arabic.</summary>
    public static bool IsRightToLeft(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (IsRtl(r.Value)) return true;
            if (Rune.IsLetter(r)) return false;
        }
        return false;
    }

    /// <summary>Runs of one typeface each, in reading order. Marks, spaces and joiners stay with the run before them.</summary>
    public static List<Run> Itemize(string text, SKTypeface primary)
    {
        var runs = new List<Run>();
        var sb = new StringBuilder();
        SKTypeface current = null;
        foreach (var r in text.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(r);
            bool sticky = cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                or UnicodeCategory.Format or UnicodeCategory.SpaceSeparator;
            SKTypeface face;
            if (current != null && sticky && (cat == UnicodeCategory.Format || current.GetGlyph(r.Value) != 0)) face = current;
            else if (primary.GetGlyph(r.Value) != 0) face = primary;
            else face = Fallback(r.Value) ?? primary;
            if (current != null && face != current)
            {
                runs.Add(new Run(current, sb.ToString()));
                sb.Clear();
            }
            current = face;
            sb.Append(r.ToString());
        }
        if (sb.Length > 0) runs.Add(new Run(current, sb.ToString()));
        return runs;
    }

    // The Noto family made for the character's script, else any installed font with the character as the
    // system's font configuration ranks them (Noto first).
    private static SKTypeface Fallback(int cp)
    {
        lock (Gate)
        {
            if (s_fallback.TryGetValue(cp, out var f)) return f;
            f = Family(NotoFamily(cp), cp) ?? Match("Noto Sans", cp) ?? Match(null, cp);
            s_fallback[cp] = f;
            return f;
        }
    }

    private static readonly Dictionary<string, SKTypeface> s_families = new(StringComparer.Ordinal);

    private static SKTypeface Family(string family, int cp)
    {
        if (family == null) return null;
        if (!s_families.TryGetValue(family, out var f))
        {
            f = SKFontManager.Default.MatchFamily(family);
            if (f != null && f.FamilyName != family) f = null; // the system's substitute, not the family itself
            s_families[family] = f;
        }
        return f != null && f.GetGlyph(cp) != 0 ? f : null;
    }

    private static SKTypeface Match(string family, int cp)
    {
        var f = SKFontManager.Default.MatchCharacter(family, SKFontStyle.Normal, null, cp);
        return f != null && f.GetGlyph(cp) != 0 ? f : null;
    }

    private static string NotoFamily(int cp) => cp switch
    {
        >= 0x0530 and <= 0x058F => "Noto Sans Armenian",
        >= 0x0590 and <= 0x05FF or >= 0xFB1D and <= 0xFB4F => "Noto Sans Hebrew",
        >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF => "Noto Sans Arabic",
        >= 0x0900 and <= 0x097F => "Noto Sans Devanagari",
        >= 0x0980 and <= 0x09FF => "Noto Sans Bengali",
        >= 0x0A00 and <= 0x0A7F => "Noto Sans Gurmukhi",
        >= 0x0A80 and <= 0x0AFF => "Noto Sans Gujarati",
        >= 0x0B00 and <= 0x0B7F => "Noto Sans Oriya",
        >= 0x0B80 and <= 0x0BFF => "Noto Sans Tamil",
        >= 0x0C00 and <= 0x0C7F => "Noto Sans Telugu",
        >= 0x0C80 and <= 0x0CFF => "Noto Sans Kannada",
        >= 0x0D00 and <= 0x0D7F => "Noto Sans Malayalam",
        >= 0x0D80 and <= 0x0DFF => "Noto Sans Sinhala",
        >= 0x0E00 and <= 0x0E7F => "Noto Sans Thai",
        >= 0x0E80 and <= 0x0EFF => "Noto Sans Lao",
        >= 0x0F00 and <= 0x0FFF => "Noto Serif Tibetan",
        >= 0x1000 and <= 0x109F or >= 0xA9E0 and <= 0xA9FF or >= 0xAA60 and <= 0xAA7F => "Noto Sans Myanmar",
        >= 0x10A0 and <= 0x10FF => "Noto Sans Georgian",
        >= 0x1200 and <= 0x139F => "Noto Sans Ethiopic",
        >= 0x1780 and <= 0x17FF => "Noto Sans Khmer",
        _ => null,
    };

    private static SKShaper ShaperOf(SKTypeface face)
    {
        lock (Gate)
        {
            if (!s_shapers.TryGetValue(face, out var s)) s_shapers[face] = s = new SKShaper(face);
            return s;
        }
    }

    /// <summary>The advance width of one line of text at <paramref name="size"/> pixels to the em.</summary>
    public static float Measure(string text, float size, string fontPath)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return 0;
        var key = (text, size, fontPath);
        lock (Gate)
            if (s_widths.TryGetValue(key, out var known)) return known;
        float w = 0;
        foreach (var run in Itemize(text, FaceOf(fontPath)))
        {
            using var font = new SKFont(run.Face, size);
            lock (Gate) w += ShaperOf(run.Face).Shape(run.Text, font).Width;
        }
        lock (Gate)
        {
            // Layout asks for the same few texts again and again; a text that changes every frame must not grow this.
            if (s_widths.Count >= 4096) s_widths.Clear();
            s_widths[key] = w;
        }
        return w;
    }

    private static readonly Dictionary<(string, float, string), float> s_widths = new();

    /// <summary>Ascent (negative, up) and descent of the text's own font at the size.</summary>
    public static (float ascent, float descent) Metrics(float size, string fontPath)
    {
        using var font = new SKFont(FaceOf(fontPath), size);
        var m = font.Metrics;
        return (m.Ascent, m.Descent);
    }

    /// <summary>Draws one line with its left end at <paramref name="x"/> and its baseline at <paramref name="baseline"/>.</summary>
    public static void Draw(SKCanvas canvas, string text, float x, float baseline, float size, string fontPath, SKPaint paint)
    {
        var runs = Itemize(text, FaceOf(fontPath));
        // A right-to-left line puts its first run at the right end; each run is shaped in its own direction.
        if (IsRightToLeft(text)) runs.Reverse();
        foreach (var run in runs)
        {
            using var font = new SKFont(run.Face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            var shaper = ShaperOf(run.Face);
            lock (Gate)
            {
                canvas.DrawShapedText(shaper, run.Text, x, baseline, font, paint);
                x += shaper.Shape(run.Text, font).Width;
            }
        }
    }

    // ---------------------------------------------------------------- line breaking

    /// <summary>
    /// Breaks at new lines and, within <paramref name="maxWidth"/>, at the places the Unicode line-breaking rules
    /// allow, which for Thai and Myanmar are word boundaries found by the system's dictionaries. A word wider than
    /// the line is broken between characters.
    /// </summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var para in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measure(para) <= maxWidth)
            {
                lines.Add(para);
                continue;
            }
            var line = "";
            foreach (var segment in Segments(para))
            {
                if (line.Length > 0 && measure((line + segment).TrimEnd()) > maxWidth)
                {
                    lines.Add(line.TrimEnd());
                    line = segment.TrimStart();
                }
                else line += segment;
                // A single word too wide for the line: by characters (grapheme clusters).
                while (line.Length > 0 && measure(line.TrimEnd()) > maxWidth)
                {
                    var e = StringInfo.GetTextElementEnumerator(line);
                    string head = "";
                    while (e.MoveNext() && (head.Length == 0 || measure(head + (string)e.Current) <= maxWidth)) head += (string)e.Current;
                    if (head.Length >= line.TrimEnd().Length) break;
                    lines.Add(head);
                    line = line[head.Length..];
                }
            }
            lines.Add(line.TrimEnd());
        }
        return lines;
    }

    /// <summary>The text cut at its line-break opportunities; each piece keeps its trailing spaces.</summary>
    public static List<string> Segments(string text)
    {
        var cuts = Icu.LineBreaks(text);
        var parts = new List<string>();
        int start = 0;
        foreach (var at in cuts)
        {
            if (at <= start || at > text.Length) continue;
            parts.Add(text[start..at]);
            start = at;
        }
        if (start < text.Length) parts.Add(text[start..]);
        return parts;
    }

    /// <summary>The system's ICU line-break iterator (the one .NET's globalization loads).</summary>
    private static unsafe class Icu
    {
        private static readonly delegate* unmanaged<int, byte*, char*, int, int*, IntPtr> Open;
        private static readonly delegate* unmanaged<IntPtr, int> Next;
        private static readonly delegate* unmanaged<IntPtr, void> Close;

        static Icu()
        {
            for (int v = 90; v >= 50 && Open == null; v--)
            {
                if (!NativeLibrary.TryLoad($"libicuuc.so.{v}", out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, $"ubrk_open_{v}", out var open)
                    && NativeLibrary.TryGetExport(lib, $"ubrk_next_{v}", out var next)
                    && NativeLibrary.TryGetExport(lib, $"ubrk_close_{v}", out var close))
                {
                    Open = (delegate* unmanaged<int, byte*, char*, int, int*, IntPtr>)open;
                    Next = (delegate* unmanaged<IntPtr, int>)next;
                    Close = (delegate* unmanaged<IntPtr, void>)close;
                }
            }
        }

        /// <summary>Offsets after which a line may end; spaces only when ICU is not there.</summary>
        public static List<int> LineBreaks(string text)
        {
            var cuts = new List<int>();
            if (Open == null)
            {
                for (int i = 0; i < text.Length; i++) if (text[i] == ' ') cuts.Add(i + 1);
                return cuts;
            }
            int status = 0;
            // The iterator keeps a pointer to the text: it stays pinned until the iterator is closed.
            fixed (char* t = text)
            fixed (byte* locale = "en\0"u8)
            {
                IntPtr it = Open(2 /* UBRK_LINE */, locale, t, text.Length, &status);
                if (it == IntPtr.Zero || status > 0) return cuts;
                try
                {
                    for (int at = Next(it); at >= 0; at = Next(it)) cuts.Add(at);
                }
                finally
                {
                    Close(it);
                }
            }
            return cuts;
        }
    }
}
