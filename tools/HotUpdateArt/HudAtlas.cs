using SkiaSharp;

namespace HotUpdateArt;

/// <summary>
/// The atlas of the sample game's "Hud" UI package (chat bar, settings dialog, log console): three emoji pictures
/// named by their code points, a button and a panel. The regions are the "rect"s of Hud_fui.json; change both together.
/// </summary>
internal static class HudAtlas
{
    public const int Width = 256, Height = 256;

    public static IEnumerable<(string name, SKRectI rect)> Regions => new[]
    {
        ("1f600", SKRectI.Create(0, 0, 64, 64)),
        ("1f525", SKRectI.Create(64, 0, 64, 64)),
        ("2764", SKRectI.Create(128, 0, 64, 64)),
        ("button", SKRectI.Create(0, 64, 160, 64)),
        ("panel", SKRectI.Create(0, 128, 128, 128)),
    };

    public static SKBitmap Draw()
    {
        var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        using var p = new SKPaint { IsAntialias = true };

        // grinning face: a yellow disc, dark eyes, an open smile
        p.Color = Ink.Hex("#ffcc33");
        c.DrawCircle(32, 32, 29, p);
        p.Color = Ink.Hex("#5a3a00");
        c.DrawCircle(22, 25, 5, p);
        c.DrawCircle(42, 25, 5, p);
        using (var smile = new SKPath())
        {
            smile.MoveTo(15, 37);
            smile.QuadTo(32, 58, 49, 37);
            smile.Close();
            c.DrawPath(smile, p);
        }

        // fire: an orange flame with a yellow core
        using (var flame = new SKPath())
        {
            flame.MoveTo(96, 4);
            flame.CubicTo(120, 26, 124, 42, 112, 58);
            flame.CubicTo(104, 64, 88, 64, 80, 58);
            flame.CubicTo(68, 42, 78, 28, 96, 4);
            p.Color = Ink.Hex("#ff5a1f");
            c.DrawPath(flame, p);
        }
        p.Color = Ink.Hex("#ffd23f");
        c.DrawOval(96, 46, 9, 13, p);

        // heart
        using (var heart = new SKPath())
        {
            heart.MoveTo(160, 58);
            heart.CubicTo(130, 36, 132, 6, 152, 8);
            heart.CubicTo(158, 9, 160, 14, 160, 18);
            heart.CubicTo(160, 14, 162, 9, 168, 8);
            heart.CubicTo(188, 6, 190, 36, 160, 58);
            p.Color = Ink.Hex("#e0203a");
            c.DrawPath(heart, p);
        }

        // button: a rounded golden bar
        p.Color = Ink.Hex("#e7b54a");
        c.DrawRoundRect(SKRect.Create(2, 66, 156, 60), 14, 14, p);
        p.Color = Ink.Hex("#fff0b8", 110);
        c.DrawRoundRect(SKRect.Create(8, 70, 144, 20), 10, 10, p);

        // panel: dark violet, lighter rim
        p.Color = Ink.Hex("#2b2145", 235);
        c.DrawRoundRect(SKRect.Create(2, 130, 124, 124), 18, 18, p);
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = 4;
        p.Color = Ink.Hex("#a48be0");
        c.DrawRoundRect(SKRect.Create(4, 132, 120, 120), 16, 16, p);
        c.Flush();
        return bmp;
    }
}
