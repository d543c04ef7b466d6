using System.Text;
using Engine.Core;

namespace Engine.Desktop;

/// <summary>Line breaking and alignment of a text in a rectangle, independent of how glyphs are drawn.</summary>
public static class TextLayout
{
    public readonly record struct Line(string Text, float Width);

    /// <summary>
    /// Splits at new lines and, when <paramref name="wrap"/> is set and <paramref name="maxWidth"/> is positive,
    /// breaks before a word (or, for CJK text, before any character) that would pass the width. A single word
    /// wider than the line is broken between characters.
    /// </summary>
    public static List<Line> Break(string text, float maxWidth, bool wrap, Func<int, float> advance)
    {
        var lines = new List<Line>();
        foreach (var raw in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0)
            {
                lines.Add(new Line(raw, Measure(raw, advance)));
                continue;
            }
            var line = new StringBuilder();
            float width = 0;
            int lastBreak = -1; // length of line up to the last place a break may go
            bool wrapped = false;
            foreach (var rune in raw.EnumerateRunes())
            {
                float a = advance(rune.Value);
                bool space = Rune.IsWhiteSpace(rune);
                if (!space && line.Length > 0 && width + a > maxWidth)
                {
                    int at = IsCjk(rune.Value) || lastBreak <= 0 ? line.Length : lastBreak;
                    var head = line.ToString(0, at).TrimEnd();
                    var tail = line.ToString(at, line.Length - at).TrimStart();
                    lines.Add(new Line(head, Measure(head, advance)));
                    line.Clear().Append(tail);
                    width = Measure(tail, advance);
                    lastBreak = -1;
                    wrapped = true;
                }
                if (space && line.Length == 0 && wrapped) continue; // a wrapped line starts with no blank
                line.Append(rune.ToString());
                width += a;
                if (space || IsCjk(rune.Value)) lastBreak = line.Length;
            }
            lines.Add(new Line(line.ToString(), width));
        }
        return lines;
    }

    public static float Measure(string s, Func<int, float> advance)
    {
        float w = 0;
        foreach (var r in s.EnumerateRunes()) w += advance(r.Value);
        return w;
    }

    /// <summary>CJK ideographs, kana, hangul and full-width forms: a line may break on either side of them.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>Top-left corner of each line for the anchor, pixels with the origin at the top left.</summary>
    public static IEnumerable<(Line line, float x, float y)> Place(IReadOnlyList<Line> lines, Rect rect, TextAnchor anchor, float lineHeight)
    {
        float block = lines.Count * lineHeight;
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float top = row switch
        {
            0 => rect.y,
            1 => rect.y + (rect.height - block) / 2,
            _ => rect.y + rect.height - block,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            float x = col switch
            {
                0 => rect.x,
                1 => rect.x + (rect.width - l.Width) / 2,
                _ => rect.x + rect.width - l.Width,
            };
            yield return (l, x, top + i * lineHeight);
        }
    }
}
