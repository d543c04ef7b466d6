using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

public sealed class LayoutTests
{
    // Every character 10 px wide keeps the expected lines readable.
    private static float Ten(int cp) => 10;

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
    public void Lines_break_at_new_lines_and_where_the_width_runs_out(string text, float width, bool wrap, string[] expected)
    {
        var lines = TextLayout.Break(text, width, wrap, Ten);
        Assert.Equal(expected, lines.Select(l => l.Text));
        Assert.All(lines, l => Assert.Equal(l.Text.EnumerateRunes().Count() * 10f, l.Width));
    }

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

    [Theory]
    [InlineData(1280, 1024, 518, 922)]
    [InlineData(1920, 1080, 546, 972)]
    [InlineData(3840, 2160, 750, 1334)]
    [InlineData(800, 2000, 720, 1281)]
    public void The_window_is_the_design_size_scaled_down_to_the_monitor(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), DesktopWindow.FitToMonitor(mw, mh));
    }

    [Fact]
    public void A_face_of_a_font_collection_becomes_a_standalone_font_with_its_metrics()
    {
        var path = Engine.Font.DefaultCjk?.FilePath;
        Assert.True(path != null, "no CJK font installed (fonts-noto-cjk)");
        var f = FontFile.Load(path);
        uint tag = (uint)(f.Data[0] << 24 | f.Data[1] << 16 | f.Data[2] << 8 | f.Data[3]);
        Assert.True(tag is 0x4F54544F or 0x00010000, $"starts with 0x{tag:x8}, not a font's table directory");
        Assert.True(f.UnitsPerEm > 0);
        Assert.True(f.Ascender > 0 && f.Descender < 0);
        Assert.InRange(f.PixelHeightPerEm, 1.0f, 2.0f);
    }

    [Fact]
    public void Anything_but_a_font_is_refused()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "not a font at all, just text");
            Assert.Throws<InvalidDataException>(() => FontFile.Load(file));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
