/*
 * Draws the UI pieces of the package into one square bitmap, each inside its own rectangle of a
 * fixed table. Draw is the entry point: it makes a clear bitmap, looks each rectangle up by name
 * through R, and hands it with the shared canvas to one painter per kind of piece. The painters
 * keep no state and take their positions from the rectangle they are given, so a piece moves with
 * its table entry; the mask block is the exception and has its own coordinates. Inside a painter
 * the order of calls is the stacking order.
 */
using SkiaSharp;
using static HotUpdateArt.Ink;

namespace HotUpdateArt;

/// <summary>
/// The atlas of the "HotUpdate" UI package. The regions here are the "rect"s of the image items in
/// HotUpdate_fui.json; change both together.
/// </summary>
internal static class Atlas
{
    /// <summary>
    /// Side of the square bitmap in pixels. Each region has to end inside it; at present the
    /// furthest right edge is 644 and the lowest bottom edge is 684.
    /// </summary>
    public const int Size = 1024;

    /// <summary>
    /// Pixel rectangles as left, top, width, height. Neighbours are kept 8 pixels apart, for
    /// example the panel ends at 4 + 440 = 444 and the track starts at 452, so soft edges and
    /// filtering do not pick up the next piece. The names are the keys that R looks up.
    /// </summary>
    public static readonly (string name, SKRectI rect)[] Regions =
    {
        ("panel", SKRectI.Create(4, 4, 600, 440)),
        ("track", SKRectI.Create(4, 452, 560, 34)),
        ("bar", SKRectI.Create(4, 494, 552, 26)),
        ("btn_gold", SKRectI.Create(4, 528, 220, 76)),
        ("btn_blue", SKRectI.Create(232, 528, 220, 76)),
        ("close", SKRectI.Create(460, 528, 64, 64)),
        // The mask is cut from the middle of a larger block so that filtering at its edges samples the same colour.
        ("mask", SKRectI.Create(552, 540, 16, 16)),
        ("ribbon", SKRectI.Create(4, 612, 640, 72)),
    };

    /// <summary>
    /// Finds a region by its exact name and widens it to float coordinates for the painters. A name
    /// missing from the table makes First throw, so a renamed entry stops the drawing instead of
    /// leaving a blank piece.
    /// </summary>
    private static SKRect R(string name)
    {
        var r = Regions.First(x => x.name == name).rect;
        return new SKRect(r.Left, r.Top, r.Right, r.Bottom);
    }

    /// <summary>
    /// Returns a new bitmap that the caller owns and must dispose; only the canvas is released
    /// here. Pieces do not share regions, so the order of the painters does not matter.
    /// </summary>
    public static SKBitmap Draw()
    {
        var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        Panel(c, R("panel"));
        Track(c, R("track"));
        Bar(c, R("bar"));
        Button(c, R("btn_gold"), new[] { Hex("#ffe49a"), Hex("#f2b440"), Hex("#c77418") }, Hex("#5a2e06"));
        Button(c, R("btn_blue"), new[] { Hex("#9fd4ff"), Hex("#3a8ee0"), Hex("#1c4f9a") }, Hex("#0b2348"));
        Close(c, R("close"));
        // The block spans 540 to 580 across and 528 to 568 down, which leaves 12 pixels of the
        // same colour on each side of the 16 pixel mask region. These numbers do not come from the
        // table, so moving "mask" means moving them too.
        using (var m = new SKPaint { Color = Hex("#05030c", 170) })
            c.DrawRect(new SKRect(540, 528, 580, 568), m);
        Ribbon(c, R("ribbon"));
        c.Flush();
        return bmp;
    }

    private static void Panel(SKCanvas c, SKRect r)
    {
        // The inset of 2 is half of the 4 pixel dark stroke drawn on this outline later, so the
        // stroke ends exactly at the region's edge.
        var outer = new SKRoundRect(Inset(r, 2), 22);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
            new[] { Hex("#2e2850", 245), Hex("#1c1734", 245), Hex("#120e22", 245) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRoundRect(outer, fill);

        // Soft light from the top centre.
        using var light = new SKPaint { IsAntialias = true };
        light.Shader = SKShader.CreateRadialGradient(new SKPoint(r.MidX, r.Top + 20), r.Width * 0.6f,
            new[] { Hex("#8a78c8", 70), Hex("#8a78c8", 0) }, null, SKShaderTileMode.Clamp);
        // Light and grain are given the full rectangle, so the clip keeps them out of the
        // transparent rounded corners. It must be undone before the dark stroke, or the outer half
        // of that stroke would be cut away.
        c.Save();
        c.ClipRoundRect(outer, antialias: true);
        c.DrawRect(r, light);
        Grain(c, r, 600, 8, 9000);
        c.Restore();

        using var dark = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Hex("#0a0612") };
        c.DrawRoundRect(outer, dark);
        using var gold = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        gold.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
            new[] { Hex("#ffe7a6"), Hex("#c8903a"), Hex("#8a5a20") }, null, SKShaderTileMode.Clamp);
        // At inset 6 the 3 pixel stroke covers 4.5 to 7.5 from the edge, just inside the dark
        // stroke, which ends at 4. The same paint then draws the thin line at inset 14, with only
        // its width changed.
        c.DrawRoundRect(new SKRoundRect(Inset(r, 6), 18), gold);
        gold.StrokeWidth = 1.2f;
        c.DrawRoundRect(new SKRoundRect(Inset(r, 14), 12), gold);

        // Corner ornaments.
        using var orn = new SKPaint { IsAntialias = true };
        orn.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
            new[] { Hex("#fff0c0"), Hex("#d9a04a") }, null, SKShaderTileMode.Clamp);
        // The corner points sit at inset 14, on the thin gold line, so each diamond covers the
        // line's rounded corner. With a half size of 9 a diamond reaches to 5 pixels from the
        // edge.
        foreach (var (x, y) in new[] { (r.Left + 14, r.Top + 14), (r.Right - 14, r.Top + 14), (r.Left + 14, r.Bottom - 14), (r.Right - 14, r.Bottom - 14) })
            Diamond(c, x, y, 9, orn);
        // Header and footer flourishes.
        Flourish(c, r.MidX, r.Top + 14, 120, orn);
        Flourish(c, r.MidX, r.Bottom - 14, 120, orn);
    }

    /// <summary>
    /// Fills a square standing on its corner, s from centre to each tip, and puts a dark dot of 0.3
    /// s in the middle. The caller's paint is used as it is, so its gradient runs on over the whole
    /// panel.
    /// </summary>
    private static void Diamond(SKCanvas c, float x, float y, float s, SKPaint p)
    {
        using var d = new SKPath();
        d.MoveTo(x, y - s); d.LineTo(x + s, y); d.LineTo(x, y + s); d.LineTo(x - s, y); d.Close();
        c.DrawPath(d, p);
        using var inner = new SKPaint { IsAntialias = true, Color = Hex("#3a1f08", 200) };
        c.DrawCircle(x, y, s * 0.3f, inner);
    }

    /// <summary>
    /// Draws two thin leaves, mirrored about cx, with a diamond between them. Each leaf goes out
    /// along a curve above y and comes back along one below. The control points are 5 away, so a
    /// leaf bulges only 2.5 at its middle. Leaves stop 12 from the centre and the diamond reaches
    /// 8, which leaves a gap of 4.
    /// </summary>
    private static void Flourish(SKCanvas c, float cx, float y, float half, SKPaint p)
    {
        using var path = new SKPath();
        path.MoveTo(cx - half, y);
        path.QuadTo(cx - half * 0.5f, y - 5, cx - 12, y);
        path.QuadTo(cx - half * 0.5f, y + 5, cx - half, y);
        path.MoveTo(cx + half, y);
        path.QuadTo(cx + half * 0.5f, y - 5, cx + 12, y);
        path.QuadTo(cx + half * 0.5f, y + 5, cx + half, y);
        c.DrawPath(path, p);
        Diamond(c, cx, y, 8, p);
    }

    private static void Track(SKCanvas c, SKRect r)
    {
        // An inset of 1 keeps the 2 pixel rim inside the region. The asked radius of 17 is more
        // than the remaining height of 32 allows, so Skia scales it to 16 and the ends become half
        // circles.
        var rr = new SKRoundRect(Inset(r, 1), r.Height / 2);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
            new[] { Hex("#050309", 235), Hex("#1c1630", 225) }, null, SKShaderTileMode.Clamp);
        c.DrawRoundRect(rr, fill);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        rim.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
            new[] { Hex("#f0c878"), Hex("#8a5a24") }, null, SKShaderTileMode.Clamp);
        c.DrawRoundRect(rr, rim);
    }

    /// <summary>
    /// The bar fills its whole region without an inset: 552 by 26, which is 4 pixels less on each
    /// side than the 560 by 34 track.
    /// </summary>
    private static void Bar(SKCanvas c, SKRect r)
    {
        var rr = new SKRoundRect(r, r.Height / 2);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
            new[] { Hex("#fff4b8"), Hex("#ffc44a"), Hex("#f08a1e"), Hex("#b8500e") }, new[] { 0f, 0.35f, 0.7f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRoundRect(rr, fill);
        // Embers glowing inside the bar.
        c.Save();
        c.ClipRoundRect(rr, antialias: true);
        // The fixed seed gives the same sparks on each run. Alpha, x, y and radius are drawn in
        // that order, so an added or moved call changes the sparks that follow.
        var rnd = new Random(5);
        using var spark = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2) };
        for (int i = 0; i < 40; i++)
        {
            spark.Color = Hex("#fffbe0", (byte)(60 + rnd.Next(90)));
            c.DrawCircle(r.Left + (float)rnd.NextDouble() * r.Width, r.Top + (float)rnd.NextDouble() * r.Height, 1 + (float)rnd.NextDouble() * 2, spark);
        }
        using var gloss = new SKPaint { IsAntialias = true };
        gloss.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.MidY),
            new[] { Hex("#ffffff", 150), Hex("#ffffff", 0) }, null, SKShaderTileMode.Clamp);
        c.DrawRoundRect(new SKRoundRect(new SKRect(r.Left + 6, r.Top + 2, r.Right - 6, r.MidY), r.Height / 4), gloss);
        c.Restore();
    }

    /// <summary>
    /// The three colours run from top to bottom and match the stops 0, 0.5 and 1; Skia's wrapper
    /// rejects an array of another length. The edge colour is used for the outline only.
    /// </summary>
    private static void Button(SKCanvas c, SKRect r, SKColor[] colors, SKColor edge)
    {
        var body = new SKRoundRect(Inset(r, 3), 18);
        using var shadow = new SKPaint { IsAntialias = true, Color = Hex("#000000", 110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2) };
        // The shadow ends 1 pixel above the region's bottom and the body 3 above it, so a strip
        // shows below once the body is painted over it.
        c.DrawRoundRect(new SKRoundRect(new SKRect(r.Left + 3, r.Top + 6, r.Right - 3, r.Bottom - 1), 18), shadow);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
            colors, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRoundRect(body, fill);
        using var gloss = new SKPaint { IsAntialias = true };
        gloss.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top + 4), new SKPoint(0, r.MidY),
            new[] { Hex("#ffffff", 140), Hex("#ffffff", 10) }, null, SKShaderTileMode.Clamp);
        c.DrawRoundRect(new SKRoundRect(new SKRect(r.Left + 10, r.Top + 6, r.Right - 10, r.MidY - 2), 12), gloss);
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = edge };
        c.DrawRoundRect(body, stroke);
        using var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f, Color = Hex("#ffffff", 90) };
        c.DrawRoundRect(new SKRoundRect(Inset(r, 6), 15), inner);
    }

    private static void Close(SKCanvas c, SKRect r)
    {
        // For the 64 pixel region the radius is 28, which leaves room for the outer half of the 3
        // pixel ring.
        float cx = r.MidX, cy = r.MidY, rad = r.Width / 2 - 4;
        using var shadow = new SKPaint { IsAntialias = true, Color = Hex("#000000", 120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2) };
        c.DrawCircle(cx, cy + 2, rad, shadow);
        using var disc = new SKPaint { IsAntialias = true };
        // The highlight lies 10 pixels up and left of the centre, so the far rim is 38 from it.
        // The gradient radius of 39.2 just covers that.
        disc.Shader = SKShader.CreateRadialGradient(new SKPoint(cx - 6, cy - 8), rad * 1.4f,
            new[] { Hex("#e0564a"), Hex("#9a1c22"), Hex("#5a0c14") }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, rad, disc);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        ring.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
            new[] { Hex("#ffe7a6"), Hex("#a8702a") }, null, SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, rad, ring);
        using var x = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round, Color = Hex("#fff6e8") };
        float s = rad * 0.42f;
        c.DrawLine(cx - s, cy - s, cx + s, cy + s, x);
        c.DrawLine(cx + s, cy - s, cx - s, cy + s, x);
    }

    private static void Ribbon(SKCanvas c, SKRect r)
    {
        using var fill = new SKPaint { IsAntialias = true };
        // The stops are fractions of the width: on 640 pixels the band fades in over the first 128
        // and out over the last 128, so it has no visible ends.
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, 0), new SKPoint(r.Right, 0),
            new[] { Hex("#0a0614", 0), Hex("#0a0614", 170), Hex("#0a0614", 170), Hex("#0a0614", 0) }, new[] { 0f, 0.2f, 0.8f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(new SKRect(r.Left, r.Top + 4, r.Right, r.Bottom - 4), fill);
        using var line = new SKPaint { IsAntialias = true, StrokeWidth = 1.5f };
        line.Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, 0), new SKPoint(r.Right, 0),
            new[] { Hex("#e8b860", 0), Hex("#e8b860", 200), Hex("#e8b860", 200), Hex("#e8b860", 0) }, new[] { 0f, 0.25f, 0.75f, 1f }, SKShaderTileMode.Clamp);
        c.DrawLine(r.Left, r.Top + 4, r.Right, r.Top + 4, line);
        c.DrawLine(r.Left, r.Bottom - 4, r.Right, r.Bottom - 4, line);
    }

    /// <summary>
    /// Moves each side inward by d. A stroke of width w stays inside the rectangle when its outline
    /// is inset by at least w / 2.
    /// </summary>
    private static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);
}
