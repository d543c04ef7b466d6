/*
 * Checks the arithmetic of text and window layout with plain numbers, without opening a window. A
 * fixed width per text element replaces real font measuring, so the expected lines can be worked
 * out by hand.
 */
using Engine.Desktop;
using Engine.Core;
using Engine.Rendering;

namespace Desktop.Tests;

public sealed class LayoutTests
{
    /// <summary>
    /// With wrap false only new lines split the text and the width plays no part. "one two" is 70
    /// px and fits in 80, while the whole text would need 130; the space at a break is dropped. A
    /// word wider than the line is cut: 40 px holds four letters.
    /// </summary>
    [Theory]
    [InlineData("hello world", 1000, true, new[] { "hello world" })]
    [InlineData("hello world", 60, true, new[] { "hello", "world" })]
    [InlineData("hello world", 60, false, new[] { "hello world" })]
    [InlineData("one two three", 80, true, new[] { "one two", "three" })]
    [InlineData("abcdefghij", 40, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("检测版本更新", 40, true, new[] { "检测版本", "更新" })]
    [InlineData("更新 abc", 50, true, new[] { "更新", "abc" })]
    [InlineData("a\nb", 1000, false, new[] { "a", "b" })]
    [InlineData("  indented\nx", 1000, true, new[] { "  indented", "x" })]
    [InlineData("", 100, true, new[] { "" })]
    // Thai and Myanmar have no spaces between words: lines end at word boundaries, never inside a word.
    [InlineData("ภาษาไทยง่ายนิดเดียว", 80, true, new[] { "ภาษาไทย", "ง่ายนิด", "เดียว" })]
    [InlineData("မြန်မာစာ", 40, true, new[] { "မြန်မာ", "စာ" })]
    public void Lines_break_at_new_lines_and_where_the_width_runs_out(string text, float width, bool wrap, string[] expected)
    {
        // Every text element (a letter with its marks) is 10 px wide.
        static float Ten(string s) => System.Globalization.StringInfo.ParseCombiningCharacters(s).Length * 10;
        var lines = wrap ? TextShaper.Wrap(text, width, Ten) : text.Split('\n').ToList();
        Assert.Equal(expected, lines);
    }

    /// <summary>
    /// The offsets are the free space, 100 - 40 and 80 - 20, taken by none, half or all: 0, 30 or
    /// 60.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 30, 0)]
    [InlineData(TextAnchor.UpperRight, 60, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 30)]
    [InlineData(TextAnchor.MiddleCenter, 30, 30)]
    [InlineData(TextAnchor.LowerRight, 60, 60)]
    public void Lines_are_placed_by_the_anchor(TextAnchor anchor, float dx, float dy)
    {
        // One 40 px line of height 20 in a 100 x 80 box at (5, 7).
        var lines = new List<TextLayout.Line> { new("abcd", 40) };
        var (_, x, y) = TextLayout.Place(lines, new Rect(5, 7, 100, 80), anchor, 20).Single();
        Assert.Equal(5 + dx, x);
        Assert.Equal(7 + dy, y);
    }

    /// <summary>
    /// The expected sizes keep 750 x 1334 in proportion within nine tenths of the monitor and never
    /// exceed it. For 1080 high: 972, and 972 * 750 / 1334 gives 546. At 800 x 2000 the width
    /// limits: 720.
    /// </summary>
    [Theory]
    [InlineData(1280, 1024, 518, 922)]
    [InlineData(1920, 1080, 546, 972)]
    [InlineData(3840, 2160, 750, 1334)]
    [InlineData(800, 2000, 720, 1281)]
    public void The_window_is_the_design_size_scaled_down_to_the_monitor(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), DesktopWindow.FitToMonitor(mw, mh));
    }
}
