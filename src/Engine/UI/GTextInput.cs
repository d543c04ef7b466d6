using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Interaction;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// An editable text field: a caret and a selection edited by code (<see cref="ReplaceSelection"/>) or, while it has
/// the stage's focus, by what the host types (<see cref="TextEntry"/>): characters, backspace and delete, caret
/// moves (with shift to select), select all, copy, cut and paste. Positions are UTF-16 indexes that never split a
/// surrogate pair. Characters in <see cref="emojies"/> are drawn as their pictures.
/// </summary>
public class GTextInput : GTextField
{
    private int _selStart, _selEnd;
    // How far a single line is shifted left so that the caret stays inside the field.
    private float _scrollX;
    // The caret blinks, shown for the first part of every second after the last edit or move.
    private double _caretSince;
    private (int caret, string text) _caretSeen = (-1, null);

    public string promptText { get; set; } = "";
    /// <summary>0 = no limit; counted in characters (code points).</summary>
    public int maxLength { get; set; }
    public bool displayAsPassword { get; set; }
    public bool editable { get; set; } = true;
    /// <summary>Characters drawn as pictures (code point → emoji); null for none.</summary>
    public IReadOnlyDictionary<uint, Emoji> emojies { get; set; }

    public Color selectionColor { get; set; } = new(0.35f, 0.55f, 1f, 0.5f);
    public Color promptColor { get; set; } = new(0.6f, 0.6f, 0.6f, 1f);

    public EventListener onChanged => Listener("onChanged");
    public EventListener onSubmit => Listener("onSubmit");
    public EventListener onFocusIn => Listener("onFocusIn");
    public EventListener onFocusOut => Listener("onFocusOut");

    public override string text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? "");
            _selStart = _selEnd = _text.Length;
        }
    }

    public bool focused => Stage.focusedInput == this;

    /// <summary>Takes the stage's focus: typing goes here from now on.</summary>
    public void RequestFocus() => Stage.inst.SetFocus(this);

    public int caretPosition
    {
        get => _selEnd;
        set => _selStart = _selEnd = Snap(Math.Clamp(value, 0, _text.Length));
    }

    public int selectionBeginIndex => Math.Min(_selStart, _selEnd);
    public int selectionEndIndex => Math.Max(_selStart, _selEnd);
    public string selectedText => _text.Substring(selectionBeginIndex, selectionEndIndex - selectionBeginIndex);

    /// <summary>Selects <paramref name="length"/> characters from <paramref name="start"/> (-1: to the end).</summary>
    public void SetSelection(int start, int length)
    {
        _selStart = Snap(Math.Clamp(start, 0, _text.Length));
        _selEnd = length < 0 ? _text.Length : Snap(Math.Clamp(_selStart + length, 0, _text.Length));
    }

    /// <summary>Replaces the selection (or inserts at the caret) and raises onChanged.</summary>
    public void ReplaceSelection(string value)
    {
        if (!editable) return;
        value ??= "";
        if (singleLine) value = value.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        int b = selectionBeginIndex, e = selectionEndIndex;
        string head = _text.Substring(0, b), tail = _text.Substring(e);
        if (maxLength > 0)
        {
            // What does not fit is cut from the inserted text, never from what was there.
            int room = Math.Max(0, maxLength - Runes(head) - Runes(tail));
            value = TakeRunes(value, room);
        }
        _text = head + value + tail;
        _selStart = _selEnd = b + value.Length;
        onChanged.Call();
    }

    /// <summary>One typed piece from the host.</summary>
    public void Apply(TextEntry.Stroke s)
    {
        if (s.Text != null)
        {
            ReplaceSelection(s.Text);
            return;
        }
        bool hasSel = _selStart != _selEnd;
        switch (s.Key)
        {
            case EditKey.Backspace:
                if (!hasSel) _selStart = Prev(_selEnd);
                if (_selStart != _selEnd) ReplaceSelection("");
                break;
            case EditKey.Delete:
                if (!hasSel) _selStart = Next(_selEnd);
                if (_selStart != _selEnd) ReplaceSelection("");
                break;
            case EditKey.Left:
                Move(s.Shift ? Prev(_selEnd) : hasSel ? selectionBeginIndex : Prev(_selEnd), s.Shift);
                break;
            case EditKey.Right:
                Move(s.Shift ? Next(_selEnd) : hasSel ? selectionEndIndex : Next(_selEnd), s.Shift);
                break;
            case EditKey.Home: Move(0, s.Shift); break;
            case EditKey.End: Move(_text.Length, s.Shift); break;
            case EditKey.SelectAll: SetSelection(0, -1); break;
            case EditKey.Copy:
                if (hasSel && !displayAsPassword) Clipboard.text = selectedText;
                break;
            case EditKey.Cut:
                if (hasSel && !displayAsPassword && editable)
                {
                    Clipboard.text = selectedText;
                    ReplaceSelection("");
                }
                break;
            case EditKey.Paste:
                var clip = Clipboard.text;
                if (!string.IsNullOrEmpty(clip)) ReplaceSelection(Printable(clip));
                break;
            case EditKey.Enter:
                if (singleLine) onSubmit.Call();
                else ReplaceSelection("\n");
                break;
        }
    }

    private void Move(int to, bool extend)
    {
        _selEnd = to;
        if (!extend) _selStart = to;
    }

    private int Prev(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    private int Next(int i) => i >= _text.Length ? _text.Length : char.IsSurrogatePair(_text, i) ? i + 2 : i + 1;
    private int Snap(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;

    private static int Runes(string s) => s.EnumerateRunes().Count();

    private static string TakeRunes(string s, int n)
    {
        var sb = new StringBuilder();
        foreach (var r in s.EnumerateRunes())
        {
            if (n-- <= 0) break;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    // Pasted control characters (tabs, escapes) would draw as boxes; line breaks stay for multi-line fields.
    private static string Printable(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
            if (c >= ' ' || c == '\n') sb.Append(c);
            else if (c == '\t') sb.Append(' ');
        return sb.ToString();
    }

    private string Limit(string s) => maxLength <= 0 ? s : TakeRunes(s, maxLength);

    protected override string DisplayText =>
        _text.Length == 0 ? promptText : displayAsPassword ? new string('*', Runes(_text)) : _text;

    // --- layout: one line per line break, pieces of text and emoji placed left to right -----------

    private string Shown(int from, int to) =>
        displayAsPassword ? new string('*', Runes(_text.Substring(from, to - from))) : _text.Substring(from, to - from);

    private float LineHeight => LineMetrics.LineHeight(fontSize, ResolvedFont);

    private float TextTop(int lines)
    {
        float total = LineHeight * Math.Max(1, lines);
        return verticalAlign switch
        {
            VertAlignType.Middle => (height - total) / 2,
            VertAlignType.Bottom => height - total,
            _ => 0,
        };
    }

    private float LineLeft(float lineWidth) =>
        lineWidth > width ? -_scrollX : align switch
        {
            AlignType.Center => (width - lineWidth) / 2,
            AlignType.Right => width - lineWidth,
            _ => 0,
        };

    /// <summary>Keeps the caret of a line wider than the field in view.</summary>
    private void ScrollToCaret()
    {
        var lines = Lines();
        var (s, e) = lines.FirstOrDefault(l => _selEnd >= l.start && _selEnd <= l.end);
        float lineWidth = Measure(s, e);
        if (lineWidth <= width) { _scrollX = 0; return; }
        float caret = Measure(s, Math.Min(_selEnd, e));
        float margin = Math.Max(2, fontSize / 6);
        if (caret - _scrollX > width - margin) _scrollX = caret - width + margin;
        if (caret - _scrollX < margin) _scrollX = Math.Max(0, caret - margin);
        _scrollX = Math.Clamp(_scrollX, 0, Math.Max(0, lineWidth - width + margin));
    }

    /// <summary>Width of the text between two indexes of one line, emoji counted at their drawn size.</summary>
    private float Measure(int from, int to)
    {
        if (to <= from) return 0;
        var f = ResolvedFont;
        if (displayAsPassword) return TextMetrics.Width(Shown(from, to), fontSize, f);
        float w = 0;
        foreach (var (piece, emoji) in Emoji.Split(_text.Substring(from, to - from), emojies))
            w += emoji != null ? emoji.SizeFor(fontSize).w : TextMetrics.Width(piece, fontSize, f);
        return w;
    }

    private List<(int start, int end)> Lines()
    {
        var lines = new List<(int, int)>();
        int s = 0;
        for (int i = 0; i <= _text.Length; i++)
            if (i == _text.Length || _text[i] == '\n')
            {
                lines.Add((s, i));
                s = i + 1;
            }
        return lines;
    }

    /// <summary>The local position of the caret at an index: left edge and line top.</summary>
    public Vector2 PositionOf(int index)
    {
        var lines = Lines();
        float top = TextTop(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            var (s, e) = lines[i];
            if (index <= e || i == lines.Count - 1)
                return new Vector2(LineLeft(Measure(s, e)) + Measure(s, Math.Min(index, e)), top + i * LineHeight);
        }
        return new Vector2(0, top);
    }

    /// <summary>The index nearest to a local point.</summary>
    public int IndexAt(Vector2 local)
    {
        var lines = Lines();
        float top = TextTop(lines.Count);
        int li = Math.Clamp((int)MathF.Floor((local.Y - top) / Math.Max(1, LineHeight)), 0, lines.Count - 1);
        var (s, e) = lines[li];
        float x = local.X - LineLeft(Measure(s, e));
        int best = s;
        float bestD = MathF.Abs(x);
        for (int i = Next(s); i <= e && i > s; i = Next(i))
        {
            float d = MathF.Abs(x - Measure(s, i));
            if (d < bestD) { best = i; bestD = d; }
            if (i == e) break;
        }
        return best;
    }

    /// <summary>A press at a local point: the caret goes there (with shift or while dragging, the selection grows).</summary>
    internal void PointAt(Vector2 local, bool extend)
    {
        int i = IndexAt(local);
        Move(i, extend);
    }

    internal override void Draw(UIPainter painter, in Matrix3x2 world, float alpha, Rect clip)
    {
        var f = ResolvedFont;
        ScrollToCaret();
        clip = painter.Intersect(clip, painter.Bounds(world, new Rect(0, 0, width, height)));
        if (_text.Length == 0)
        {
            if (!string.IsNullOrEmpty(promptText))
                painter.Text(world, new Rect(0, TextTop(1), width, LineHeight), promptText, promptColor, alpha, fontSize, f,
                    align, VertAlignType.Top, false, clip);
        }
        else
        {
            var lines = Lines();
            float top = TextTop(lines.Count), lh = LineHeight;
            int b = selectionBeginIndex, e = selectionEndIndex;
            for (int li = 0; li < lines.Count; li++)
            {
                var (s, end) = lines[li];
                float y = top + li * lh, x0 = LineLeft(Measure(s, end));
                if (focused && b != e && b <= end && e >= s)
                {
                    float sx = x0 + Measure(s, Math.Max(b, s)), ex = x0 + Measure(s, Math.Min(e, end));
                    if (ex > sx) painter.Quad(world, new Rect(sx, y, ex - sx, lh), DrawKind.FillRect, selectionColor, alpha, clip);
                }
                float x = x0;
                var pieces = displayAsPassword
                    ? new[] { (Shown(s, end), (Emoji)null) }
                    : Emoji.Split(_text.Substring(s, end - s), emojies);
                foreach (var (piece, emoji) in pieces)
                {
                    if (emoji != null)
                    {
                        DrawEmoji(painter, world, emoji, x, y, fontSize, f, alpha, clip);
                        x += emoji.SizeFor(fontSize).w;
                        continue;
                    }
                    float w = TextMetrics.Width(piece, fontSize, f);
                    painter.Text(world, new Rect(x, y, w + fontSize, lh), piece, color, alpha, fontSize, f,
                        AlignType.Left, VertAlignType.Top, false, clip);
                    x += w;
                }
            }
        }
        if (_caretSeen.caret != _selEnd || !ReferenceEquals(_caretSeen.text, _text))
        {
            _caretSeen = (_selEnd, _text);
            _caretSince = Time.unscaledTimeAsDouble;
        }
        if (focused && editable && (Time.unscaledTimeAsDouble - _caretSince) % 1.0 < 0.6)
        {
            var p = PositionOf(_selEnd);
            painter.Quad(world, new Rect(p.X, p.Y, Math.Max(1, fontSize / 12), LineHeight), DrawKind.FillRect, color, alpha, clip);
        }
    }
}
