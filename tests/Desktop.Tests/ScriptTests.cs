/*
 * Draws one loading tip per script through a Label behaviour in a DesktopWindow, and draws the
 * same string with SKShaper into a bitmap. Mask crops both pictures to their ink, so the size
 * checks and Overlap compare the shapes and not where they stand. The first row opens the window
 * and the class fixture keeps it for the rows after it, while the constructor and Dispose reset
 * the runtime around each row. Since the window outlives a row, each row destroys its label before
 * it ends.
 */
using Engine.Desktop;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Xunit.Abstractions;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>Text of every language the loading tips carry, drawn in a real window and compared with SkiaSharp + HarfBuzz.</summary>
[Collection("Display")]
public sealed class ScriptTests : IClassFixture<ScriptTests.WindowHolder>, IDisposable
{
    public sealed class WindowHolder : IDisposable
    {
        /// <summary>
        /// Stays null until a row opens the window, so Dispose must cope with a run in which none
        /// was opened.
        /// </summary>
        public DesktopWindow Window;
        public void Dispose() => Window?.Dispose();
    }

    /// <summary>
    /// Both the rectangle the label draws into and the one Mask searches; text outside it would not
    /// be compared.
    /// </summary>
    private static readonly Rect Area = new(10, 200, 500, 80);
    /// <summary>
    /// Used for the GUI style and for the reference SKFont alike, since the ink sizes are compared
    /// without any scaling.
    /// </summary>
    private const float Size = 30;
    private const string Noto = "/usr/share/fonts/truetype/noto/";

    private readonly DisplayFixture _display;
    private readonly WindowHolder _holder;
    private readonly ITestOutputHelper _out;

    public ScriptTests(DisplayFixture display, WindowHolder holder, ITestOutputHelper output)
    {
        _display = display;
        _holder = holder;
        _out = output;
        Runtime.Reset(new ManualClock());
    }

    public void Dispose() => Runtime.Reset(new ManualClock());

    private sealed class Label : Behaviour
    {
        public static readonly GuiStyle White = new() { fontSize = (int)Size, textColor = Color.white };
        public string Text;
        protected override void OnGUI() => Gui.Label(Area, Text, White);
    }

    public static TheoryData<string, string, string> Scripts() => new()
    {
        // script, text, the font file the reference shapes it with (null: the client's default CJK font)
        { "Latin", "Check for updates", null },
        { "CJK", "检测版本更新", null },
        { "Cyrillic", "Проверка обновлений", null },
        { "Vietnamese", "Kiểm tra cập nhật", null },
        { "Arabic", "التحقق من التحديثات", Noto + "NotoSansArabic-Regular.ttf" },
        { "Thai", "กำลังตรวจสอบการอัปเดต", Noto + "NotoSansThai-Regular.ttf" },
        { "Myanmar", "အပ်ဒိတ်များကို စစ်ဆေးနေသည်", Noto + "NotoSansMyanmar-Regular.ttf" },
    };

    /// <summary>The same text shaped by HarfBuzz and drawn by Skia, white on black, as a lit mask.</summary>
    private static bool[,] Reference(string text, string fontFile, out int width, out int height)
    {
        using var face = SKTypeface.FromFile(fontFile ?? Engine.Rendering.Font.DefaultCjk.FilePath);
        using var font = new SKFont(face, Size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var shaper = new SKShaper(face);
        // With the baseline at y = 100 of 160, the 30-pixel text has room for marks above and
        // below, which scripts such as Thai and Myanmar need.
        using var bmp = new SKBitmap(new SKImageInfo(800, 160, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Black);
            canvas.DrawShapedText(shaper, text, 20, 100, font, paint);
        }
        // Going through a Texture2D lets the reference be judged by the same Frame.Lit test as the
        // window's picture.
        var tex = new Texture2D(800, 160);
        tex.SetPixels32(bmp.Bytes);
        return Mask(new Frame(tex), new Rect(0, 0, 800, 160), out width, out height);
    }

    /// <summary>The lit pixels inside the area, cropped to their ink box.</summary>
    private static bool[,] Mask(Frame f, Rect area, out int width, out int height)
    {
        (width, height) = f.InkBox(Frame.Lit, area);
        // InkBox gives only the size here, so the top left corner of the ink is searched for
        // separately.
        int x0 = int.MaxValue, y0 = int.MaxValue;
        for (int y = (int)area.y; y < (int)area.yMax; y++)
            for (int x = (int)area.x; x < (int)area.xMax; x++)
                if (Frame.Lit(f.At(x, y))) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); }
        // At least 1 x 1, so a picture without ink becomes a single unlit cell that Overlap can
        // still read.
        var m = new bool[Math.Max(width, 1), Math.Max(height, 1)];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                m[x, y] = Frame.Lit(f.At(x0 + x, y0 + y));
        return m;
    }

    /// <summary>Shared lit pixels over lit pixels of either, with the ink boxes laid on each other.</summary>
    private static double Overlap(bool[,] a, bool[,] b)
    {
        int both = 0, any = 0;
        // The grid covers the larger of both masks; cells beyond the smaller one count as unlit,
        // so a difference in size lowers the result.
        int w = Math.Max(a.GetLength(0), b.GetLength(0)), h = Math.Max(a.GetLength(1), b.GetLength(1));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool pa = x < a.GetLength(0) && y < a.GetLength(1) && a[x, y];
                bool pb = x < b.GetLength(0) && y < b.GetLength(1) && b[x, y];
                if (pa && pb) both++;
                if (pa || pb) any++;
            }
        // Two empty masks give 0 and not 0/0, which would be NaN. For example, 95 shared pixels
        // out of 100 lit in either give 0.95.
        return any == 0 ? 0 : (double)both / any;
    }

    [SkippableTheory]
    [MemberData(nameof(Scripts))]
    public void Each_script_is_drawn_as_SkiaSharp_and_HarfBuzz_shape_it(string script, string text, string fontFile)
    {
        _display.Require();
        var w = _holder.Window ??= new DesktopWindow("script tests");
        var label = new GameObject("label").AddComponent<Label>();
        label.Text = text;
        try
        {
            for (int i = 0; i < 3; i++) w.Frame();
            var frame = new Frame(w.Capture());
            var png = Path.Combine(TestPaths.OutputDir, $"script-{script}.png");
            // Written before the assertions, so the picture is there to look at when a row fails.
            File.WriteAllBytes(png, w.Capture().EncodeToPNG());
            _out.WriteLine("frame: " + png);

            var drawn = Mask(frame, Area, out int dw, out int dh);
            var reference = Reference(text, fontFile, out int rw, out int rh);
            double overlap = Overlap(drawn, reference);
            _out.WriteLine($"{script}: drawn {dw}x{dh}, reference {rw}x{rh}, overlap {overlap:0.00}");
            Assert.True(dw > 0, "nothing was drawn");
            // The limits follow the reference: a width of 200 accepts 186 to 214. Height gets 15
            // percent, as one pixel weighs more in a short box.
            Assert.InRange(dw, rw * 0.93, rw * 1.07);
            Assert.InRange(dh, rh * 0.85, rh * 1.15);
            Assert.True(overlap > 0.9, $"the drawn text matches the shaped reference only {overlap:0.00}");
        }
        finally
        {
            // Runs after a failed assertion too; otherwise this label would be drawn over the next
            // row's text in the shared window.
            EngineObject.Destroy(label.gameObject);
            w.Frame();
        }
    }
}
