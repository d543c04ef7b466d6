/*
 * Draws text, either plain or with markup. A plain field hands its whole string to the painter,
 * which aligns and wraps it, while a rich field cuts its markup into styled runs, places them line
 * by line itself and draws each one separately. The placed runs are cached and shared by drawing
 * and link lookup, so both work from the same geometry. Parsing keeps no state between calls and
 * leaves colour and size unset where the markup gives none; the field's own values are filled in
 * during layout.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Plain text in a rectangle, with a font from the font manager.</summary>
public class GTextField : GObject
{
    /// <summary>
    /// Kept non-null by the setters, so it can be split and measured without a null check.
    /// </summary>
    protected string _text = "";

    public override string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Registered font name; empty uses <see cref="UIConfig.defaultFont"/>.</summary>
    public string font { get; set; } = "";
    public float fontSize { get; set; } = 12;
    public Color color { get; set; } = Color.black;
    public AlignType align { get; set; }
    public VertAlignType verticalAlign { get; set; }
    /// <summary>No wrapping at the width (line breaks in the text still count).</summary>
    public bool singleLine { get; set; }

    internal override Color? TintColor { get => color; set => color = value ?? Color.black; }

    /// <summary>The engine font the text is drawn with (null: the backend's default).</summary>
    public Font ResolvedFont => FontManager.Resolve(string.IsNullOrEmpty(font) ? UIConfig.defaultFont : font);

    /// <summary>Width of the longest line, in UI units, measured with the resolved font.</summary>
    public float textWidth
    {
        get
        {
            var f = ResolvedFont;
            // Measures DisplayText, not the stored text, so a subclass that shows something else
            // gets the width of what it shows.
            return DisplayText.Split('\n').Select(l => TextMetrics.Width(l, fontSize, f)).DefaultIfEmpty(0).Max();
        }
    }

    protected virtual string DisplayText => _text;

    /// <summary>An emoji picture standing on the baseline of a line whose top is at <paramref name="lineTop"/>.</summary>
    internal static void DrawEmoji(UIPainter painter, in Matrix3x2 world, Emoji emoji, float x, float lineTop, float size,
                                   Font font, float alpha, Rect clip)
    {
        var t = emoji.Texture;
        // Nothing is drawn here without a usable texture, but callers still advance by the emoji's
        // width, so the text after it keeps its place.
        if (t == null || !t.Drawable) return;
        var (w, h) = emoji.SizeFor(size);
        // The picture's bottom edge sits on the baseline: with an ascent of 16 and a picture 18
        // high, it starts 2 units above lineTop.
        float baseline = lineTop + LineMetrics.Ascent(size, font);
        painter.Quad(world, new Rect(x, baseline - h, w, h), DrawKind.Texture, Color.white, alpha, clip, t.nativeTexture, t.region);
    }

    internal override void Draw(UIPainter painter, in Matrix3x2 world, float alpha, Rect clip)
    {
        painter.Text(world, new Rect(0, 0, width, height), DisplayText, color, alpha, fontSize, ResolvedFont,
            align, verticalAlign, !singleLine, clip);
    }
}

/// <summary>
/// Text with a small markup: &lt;a href="..."&gt; links (clicks raise <see cref="onClickLink"/> with the href),
/// &lt;font color="#rrggbb" size="n"&gt;, &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;br/&gt; and HTML entities. Other tags are
/// dropped. Lines break only at line breaks.
/// </summary>
public class GRichTextField : GTextField
{
    /// <summary>
    /// Valid only while _layoutKey equals the key built from the current inputs; null forces a new
    /// layout.
    /// </summary>
    private List<PlacedRun> _layout;
    private string _layoutKey;

    private IReadOnlyDictionary<uint, Emoji> _emojies;

    public EventListener onClickLink => Listener("onClickLink");

    /// <summary>Characters drawn as pictures (code point → emoji), e.g. the shell's emoji table; null for none.</summary>
    public IReadOnlyDictionary<uint, Emoji> emojies
    {
        get => _emojies;
        // The layout key holds only the table's count, so another table of equal size would go
        // unnoticed without this reset.
        set { _emojies = value; _layout = null; }
    }

    public override string text
    {
        get => _text;
        set { _text = value ?? ""; _layout = null; }
    }

    /// <summary>The text without markup.</summary>
    public string parsedText => string.Concat(RichText.Parse(_text).Select(r => r.LineBreak ? "\n" : r.Text));

    protected override string DisplayText => parsedText;

    /// <summary>
    /// One piece on one line, in local units. A non-null Emoji means a picture is drawn instead of
    /// Text.
    /// </summary>
    internal readonly record struct PlacedRun(string Text, Rect Rect, Color Color, float Size, string Href, bool Underline, Emoji Emoji = null);

    /// <summary>
    /// Splits the runs into measured lines, then places them from the top down. Callers get the
    /// cached list itself and must not change it.
    /// </summary>
    internal List<PlacedRun> Layout()
    {
        var f = ResolvedFont;
        string key = string.Join("|", _text, width, height, fontSize, color, align, verticalAlign, f?.FilePath, _emojies?.Count);
        if (_layout != null && _layoutKey == key) return _layout;
        // Starts with one empty line, so there is a last line to add to before any break is met.
        var lines = new List<List<(RichText.Run run, float w, float size, string text, Emoji emoji)>> { new() };
        foreach (var run in RichText.Parse(_text))
        {
            if (run.LineBreak) { lines.Add(new()); continue; }
            float size = run.Size ?? fontSize;
            foreach (var (piece, emoji) in Emoji.Split(run.Text, _emojies))
                lines[^1].Add((run, emoji != null ? emoji.SizeFor(size).w : TextMetrics.Width(piece, size, f), size, piece, emoji));
        }
        // A line is as tall as its largest run, so sizes 12 and 20 give 20; an empty line takes
        // fontSize, which keeps blank lines visible.
        var heights = lines.Select(l => l.Count == 0 ? fontSize : l.Max(r => r.size)).ToList();
        float total = heights.Sum();
        // Text taller than the field gets a negative start: 140 units centred in 100 begin at -20.
        float y = verticalAlign switch { VertAlignType.Middle => (height - total) / 2, VertAlignType.Bottom => height - total, _ => 0 };
        var placed = new List<PlacedRun>();
        for (int i = 0; i < lines.Count; i++)
        {
            float lw = lines[i].Sum(r => r.w);
            float x = align switch { AlignType.Center => (width - lw) / 2, AlignType.Right => width - lw, _ => 0 };
            foreach (var (run, w, size, piece, emoji) in lines[i])
            {
                // Smaller runs are lowered so that box bottoms meet: size 12 in a line of 20
                // starts 8 units down. Links are underlined even without a u tag.
                placed.Add(new PlacedRun(piece, new Rect(x, y + heights[i] - size, w, size), run.Color ?? color, size,
                    run.Href, run.Underline || run.Href != null, emoji));
                x += w;
            }
            y += heights[i];
        }
        _layoutKey = key;
        return _layout = placed;
    }

    /// <summary>The href of the link under a local point, or null.</summary>
    public string GetLinkAt(Vector2 localPoint)
    {
        // Goes through Layout so that a changed size or font is taken into account. A link without
        // an href yields an empty string, not null.
        foreach (var r in Layout())
            if (r.Href != null && r.Rect.Contains(localPoint)) return r.Href;
        return null;
    }

    internal override void Draw(UIPainter painter, in Matrix3x2 world, float alpha, Rect clip)
    {
        var f = ResolvedFont;
        foreach (var r in Layout())
        {
            if (r.Emoji != null)
            {
                DrawEmoji(painter, world, r.Emoji, r.Rect.x, r.Rect.y, r.Size, f, alpha, clip);
                continue;
            }
            // Wrapping and alignment are off because the run's rectangle already holds its final
            // place.
            painter.Text(world, r.Rect, r.Text, r.Color, alpha, r.Size, f, AlignType.Left, VertAlignType.Top, false, clip);
            if (r.Underline)
                painter.Quad(world, new Rect(r.Rect.x, r.Rect.yMax - 1, r.Rect.width, 1), DrawKind.FillRect, r.Color, alpha, clip);
        }
    }
}

/// <summary>The markup of rich text, cut into runs of equal style.</summary>
internal static class RichText
{
    /// <summary>
    /// Either a line break with no text or style, or a piece of text. A null Color or Size means
    /// the field's own.
    /// </summary>
    public sealed class Run
    {
        public string Text = "";
        public Color? Color;
        public float? Size;
        public string Href;
        public bool Underline, Bold, Italic, LineBreak;
    }

    /// <summary>
    /// Group 1 is the name; the value is in group 2, 3 or 4 for double-quoted, single-quoted or
    /// bare.
    /// </summary>
    private static readonly Regex Attr = new("([A-Za-z_]+)\\s*=\\s*(?:\"([^\"]*)\"|'([^']*)'|([^\\s>]+))", RegexOptions.Compiled);

    /// <summary>
    /// Holds the full inherited style, not just the tag's own change, so closing a tag only has to
    /// remove entries.
    /// </summary>
    private sealed class Style
    {
        public string Tag;
        public Color? Color;
        public float? Size;
        public string Href;
        public bool Underline, Bold, Italic;
    }

    public static List<Run> Parse(string s)
    {
        var runs = new List<Run>();
        // The unstyled bottom entry is never removed, so the stack always has a top.
        var stack = new List<Style> { new() };
        var sb = new StringBuilder();

        // Emits the collected text in the style on top of the stack, so it must run before a tag
        // changes the stack. Entities are decoded only now, after tags were cut out, so an encoded
        // angle bracket shows as text.
        void Flush()
        {
            if (sb.Length == 0) return;
            var text = System.Net.WebUtility.HtmlDecode(sb.ToString());
            sb.Clear();
            var st = stack[^1];
            var parts = text.Replace("\r\n", "\n").Split('\n');
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0) runs.Add(new Run { LineBreak = true });
                if (parts[i].Length > 0)
                    runs.Add(new Run { Text = parts[i], Color = st.Color, Size = st.Size, Href = st.Href, Underline = st.Underline, Bold = st.Bold, Italic = st.Italic });
            }
        }

        int pos = 0;
        s ??= "";
        while (pos < s.Length)
        {
            int lt = s.IndexOf('<', pos);
            int gt = lt < 0 ? -1 : s.IndexOf('>', lt + 1);
            // Without a complete tag ahead, the rest is literal text, including a lone opening
            // bracket.
            if (lt < 0 || gt < 0)
            {
                sb.Append(s, pos, s.Length - pos);
                break;
            }
            sb.Append(s, pos, lt - pos);
            string tag = s.Substring(lt + 1, gt - lt - 1).Trim();
            pos = gt + 1;
            Flush();
            if (tag.StartsWith('/'))
            {
                string tname = tag.Substring(1).Trim().ToLowerInvariant();
                // Closes the nearest matching tag and whatever was opened inside it: with b then i
                // open, closing b ends both. An unmatched closing tag changes nothing.
                for (int i = stack.Count - 1; i > 0; i--)
                    if (stack[i].Tag == tname) { stack.RemoveRange(i, stack.Count - i); break; }
                continue;
            }
            bool selfClosing = tag.EndsWith('/');
            if (selfClosing) tag = tag.TrimEnd('/').Trim();
            int sp = tag.IndexOfAny(new[] { ' ', '\t', '\n' });
            string name = (sp < 0 ? tag : tag.Substring(0, sp)).ToLowerInvariant();
            if (name == "br")
            {
                runs.Add(new Run { LineBreak = true });
                continue;
            }
            var top = stack[^1];
            var st = new Style { Tag = name, Color = top.Color, Size = top.Size, Href = top.Href, Underline = top.Underline, Bold = top.Bold, Italic = top.Italic };
            var attrs = Attr.Matches(sp < 0 ? "" : tag.Substring(sp))
                .ToDictionary(m => m.Groups[1].Value.ToLowerInvariant(),
                              m => System.Net.WebUtility.HtmlDecode(m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Success ? m.Groups[3].Value : m.Groups[4].Value));
            switch (name)
            {
                // A missing href becomes an empty string, because null would mean no link at all.
                case "a": st.Href = attrs.GetValueOrDefault("href", ""); break;
                case "font":
                    // A colour or size that does not parse leaves the inherited value in place.
                    if (attrs.TryGetValue("color", out var c) && Color.TryParseHtml(c, out var col)) st.Color = col;
                    if (attrs.TryGetValue("size", out var z) && float.TryParse(z, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var size)) st.Size = size;
                    break;
                case "b": st.Bold = true; break;
                case "i": st.Italic = true; break;
                case "u": st.Underline = true; break;
                // Skips the push below, so the matching closing tag finds nothing to remove.
                default: continue; // unknown tags are dropped, their text stays
            }
            // A self-closed tag encloses no text, so its style must not reach what follows.
            if (!selfClosing) stack.Add(st);
        }
        // Emits the text after the last tag.
        Flush();
        return runs;
    }
}
