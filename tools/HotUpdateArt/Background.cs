/*
 * Paints a fixed-size scene and, separately, a title picture to lay over it. Draw works from back
 * to front on one canvas, sky first and shading and grain last, so each step covers or tints what
 * came before; the order of its calls is the depth of the scene. DrawTitle makes a second,
 * transparent bitmap and shifts its canvas so that Title can use the scene's coordinates. Random
 * details come from a generator with a fixed seed inside each method, so changing one layer does
 * not disturb another. Both entry points return bitmaps that the caller must dispose.
 */
using SkiaSharp;
using static HotUpdateArt.Ink;

namespace HotUpdateArt;

/// <summary>
/// The default loading picture at the design size: a dusk sky over layered mountains, a castle on a cliff
/// against the afterglow, embers drifting up from the valley and a dark foot for the status lines. It carries
/// no painted text: a picture is mirrored for right-to-left languages, so the title is a picture of its own
/// (<see cref="DrawTitle"/>) laid over it by the loading screen.
/// </summary>
internal static class Background
{
    public const int W = 750;
    public const int H = 1334;
    /// <summary>
    /// Height in pixels from the top at which the sky meets the land. Only the sky gradient and the
    /// afterglow follow it; mountains, castle and hills have their own heights and do not move with
    /// it.
    /// </summary>
    private const float Horizon = 905;

    /// <summary>
    /// No Clear is needed because Sky covers the whole bitmap. Afterglow must come before
    /// Mountains, which hide the lower part of the sun, and Castle before Foreground, whose hills
    /// cover the cliff's foot. Shade then darkens the finished scene, embers included, and the
    /// grain lies over all of it.
    /// </summary>
    public static SKBitmap Draw()
    {
        var bmp = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        Sky(c);
        Stars(c);
        Moon(c, 590, 210, 44);
        Afterglow(c);
        Clouds(c);
        Mountains(c);
        Castle(c);
        Foreground(c);
        Embers(c);
        Shade(c);
        Grain(c, new SKRect(0, 0, W, H), 1334, 10, 60000);
        c.Flush();
        return bmp;
    }

    private static void Sky(SKCanvas c)
    {
        using var p = new SKPaint();
        // The seven colours end at 945, a little below the horizon. Clamping carries the last one
        // down to the bottom edge.
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Horizon + 40),
            new[] { Hex("#070b26"), Hex("#141a4a"), Hex("#33255e"), Hex("#6e3468"), Hex("#c4566a"), Hex("#f08a5a"), Hex("#ffc27a") },
            new[] { 0f, 0.22f, 0.45f, 0.63f, 0.78f, 0.9f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, W, H, p);
    }

    private static void Stars(SKCanvas c)
    {
        // Each star takes its numbers in the order x, y, radius, alpha, tint. The glow takes none,
        // so its threshold can change without moving the other stars.
        var rnd = new Random(7);
        using var p = new SKPaint { IsAntialias = true };
        using var glow = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) };
        for (int i = 0; i < 260; i++)
        {
            float x = (float)rnd.NextDouble() * W;
            // The power of 1.6 crowds the stars towards the top: a draw of 0.5 gives 0.33 * 620,
            // about 205, instead of 310.
            float y = (float)Math.Pow(rnd.NextDouble(), 1.6) * 620;
            // Cubing keeps most stars small: a draw of 0.5 gives a radius of 0.7, and the largest
            // stay below 2.1. A radius over 1.5, which earns a glow, needs a draw above about
            // 0.855, so roughly one star in seven has one.
            float r = 0.5f + (float)Math.Pow(rnd.NextDouble(), 3) * 1.6f;
            // Stars dim towards the horizon. At the lowest possible y of 620 the factor is still
            // about 0.11, so alpha there lies between about 13 and 29.
            float fade = 1 - y / 700f;
            byte a = (byte)(Math.Clamp(fade * (120 + rnd.Next(135)), 0, 255));
            var tint = rnd.Next(5) == 0 ? Hex("#ffe3b8") : Hex("#dfe8ff");
            p.Color = tint.WithAlpha(a);
            c.DrawCircle(x, y, r, p);
            if (r > 1.5f)
            {
                glow.Color = tint.WithAlpha((byte)(a / 3));
                c.DrawCircle(x, y, r * 3, glow);
            }
        }
        // A few bright stars with rays.
        using var ray = new SKPaint { IsAntialias = true, StrokeWidth = 1.2f, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        foreach (var (x, y, s) in new[] { (118f, 150f, 11f), (402f, 86f, 8f), (668f, 402f, 7f), (244f, 318f, 6f) })
        {
            glow.Color = Hex("#cfe0ff", 90);
            c.DrawCircle(x, y, s * 0.9f, glow);
            // The gradient is centred on the star and ends at the ray length s, so both lines fade
            // out at their tips. It uses canvas coordinates and has to be made anew for each star.
            ray.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), s,
                new[] { Hex("#ffffff", 230), Hex("#ffffff", 0) }, null, SKShaderTileMode.Clamp);
            c.DrawLine(x - s, y, x + s, y, ray);
            c.DrawLine(x, y - s, x, y + s, ray);
            p.Color = SKColors.White;
            c.DrawCircle(x, y, 1.6f, p);
        }
    }

    /// <summary>
    /// Draws a halo of 4.5 radii, then the crescent, then a faint full disc over both.
    /// </summary>
    private static void Moon(SKCanvas c, float cx, float cy, float r)
    {
        using var halo = new SKPaint { IsAntialias = true };
        halo.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r * 4.5f,
            new[] { Hex("#fff1d0", 70), Hex("#ffe0b0", 22), Hex("#ffe0b0", 0) }, new[] { 0f, 0.35f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, r * 4.5f, halo);

        using var disc = new SKPath();
        disc.AddCircle(cx, cy, r);
        using var bite = new SKPath();
        // The cutting circle is moved right and up, so the lit side faces down and left, towards
        // the sun at x 260. For r = 44 it is shifted by about 20.9 and has a radius of 39.6, which
        // leaves a crescent 44 + 20.9 - 39.6, about 25 pixels, at its thickest.
        bite.AddCircle(cx + r * 0.42f, cy - r * 0.22f, r * 0.9f);
        // Subtracting the paths keeps the real sky visible in the cut. Painting a second disc over
        // the moon would need a colour to match the sky gradient.
        using var crescent = disc.Op(bite, SKPathOp.Difference);
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(cx - r, cy - r), new SKPoint(cx + r, cy + r),
            new[] { Hex("#fffaf0"), Hex("#ffe2a8") }, null, SKShaderTileMode.Clamp);
        c.DrawPath(crescent, p);
        // The unlit part of the disc, barely visible.
        using var dim = new SKPaint { IsAntialias = true, Color = Hex("#c9b8e8", 28) };
        c.DrawCircle(cx, cy, r, dim);
    }

    private static void Afterglow(SKCanvas c)
    {
        // Screen blending can only lighten, so the glow warms the sky without dulling what is
        // already bright.
        using var p = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Screen };
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(260, Horizon - 20), 520,
            new[] { Hex("#ffd89a", 200), Hex("#ff9a5a", 90), Hex("#ff7a5a", 0) }, new[] { 0f, 0.35f, 1f }, SKShaderTileMode.Clamp);
        // The last argument is a height, so the rectangle runs from 300 to 1105. The glow has
        // faded out by 885 - 520 = 365, so the upper edge leaves no line.
        c.DrawRect(0, 300, W, Horizon + 200 - 300, p);
        // The sun itself, half under the far ridge.
        using var sun = new SKPaint { IsAntialias = true };
        sun.Shader = SKShader.CreateRadialGradient(new SKPoint(260, Horizon - 40), 70,
            new[] { Hex("#fffbe8"), Hex("#ffe6a0", 230), Hex("#ffc070", 0) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(260, Horizon - 40, 70, sun);
    }

    private static void Clouds(SKCanvas c)
    {
        var rnd = new Random(21);
        using var p = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14) };
        for (int i = 0; i < 26; i++)
        {
            // Clouds start between 560 and 860, and t is their place in that band: y = 650 gives
            // 0.3 and pink, y = 770 gives 0.7 and orange. The range for x begins left of the
            // picture so that clouds can be cut by its edge.
            float y = 560 + (float)rnd.NextDouble() * 300;
            float x = -80 + (float)rnd.NextDouble() * (W + 160);
            float w = 140 + (float)rnd.NextDouble() * 260;
            float h = 10 + (float)rnd.NextDouble() * 18;
            float t = (y - 560) / 300f;
            var col = t < 0.5f ? Hex("#d77a9a") : Hex("#ffb27a");
            p.Color = col.WithAlpha((byte)(40 + rnd.Next(50)));
            c.DrawOval(new SKRect(x, y, x + w, y + h), p);
            // A lit upper edge.
            p.Color = Hex("#ffe2b8", (byte)(20 + rnd.Next(30)));
            c.DrawOval(new SKRect(x + w * 0.15f, y - 3, x + w * 0.8f, y + h * 0.45f), p);
        }
    }

    private static void Mountains(SKCanvas c)
    {
        // Farthest range: pale violet, softened by haze.
        using var far = Ridge(W, H, 860, 60, 3, 5, 0.5f, (0.011f, 1f, 0.4f), (0.027f, 0.45f, 1.9f), (0.061f, 0.18f, 0.3f));
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 760), new SKPoint(0, 980),
            new[] { Hex("#9a6a94"), Hex("#c98a8a") }, null, SKShaderTileMode.Clamp);
        c.DrawPath(far, p);
        // This haze is laid before the middle range is drawn, so it veils the far range only. The
        // second haze likewise comes before the castle, which stays sharp.
        Haze(c, 880, 70, Hex("#ffc9a0", 70));

        using var mid = Ridge(W, H, 950, 70, 11, 5, 0.6f, (0.008f, 1f, 2.2f), (0.021f, 0.55f, 0.7f), (0.05f, 0.2f, 1.1f));
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 860), new SKPoint(0, 1060),
            new[] { Hex("#5a3a6e"), Hex("#3a2650") }, null, SKShaderTileMode.Clamp);
        c.DrawPath(mid, p);
        Haze(c, 975, 60, Hex("#f0a0a0", 50));
    }

    /// <summary>
    /// Lays a band from y - h to y + h that is strongest at y, where it has the alpha of the given
    /// colour. The ends keep the same red, green and blue with alpha 0, so the fade does not change
    /// hue.
    /// </summary>
    private static void Haze(SKCanvas c, float y, float h, SKColor color)
    {
        using var p = new SKPaint();
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - h), new SKPoint(0, y + h),
            new[] { color.WithAlpha(0), color, color.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
        c.DrawRect(0, y - h, W, 2 * h, p);
    }

    private static void Castle(SKCanvas c)
    {
        // Cliff, walls and towers are gathered in one path so that they fill and rim-light as a
        // single shape. With winding fill overlaps stay solid, provided the parts turn the same
        // way: they are all clockwise, and one drawn the other way could cut holes where it
        // overlaps.
        using var sil = new SKPath { FillType = SKPathFillType.Winding };
        // The cliff the castle stands on: a rocky outline from the valley floor up to the plateau and down again.
        Cliff(sil);

        // Curtain wall with crenellations.
        Battlement(sil, 378, 742, 640, 812, 14, 12);
        // Left round tower.
        Tower(sil, 386, 660, 40, 812, 70);
        // Great keep.
        sil.AddRect(new SKRect(452, 612, 560, 812));
        // The crown is 6 pixels wider than the keep on both sides and reaches 4 pixels down into
        // it, so no gap shows between them.
        Battlement(sil, 446, 596, 566, 616, 12, 14);
        // Central spire on the keep.
        Tower(sil, 488, 500, 34, 600, 96);
        // Right towers.
        Tower(sil, 584, 628, 44, 812, 78);
        Tower(sil, 628, 704, 26, 812, 52);
        // Small gatehouse turret.
        Tower(sil, 420, 706, 20, 760, 36);

        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 420), new SKPoint(0, 1100),
            new[] { Hex("#2b1a3e"), Hex("#1a1029"), Hex("#0f0a1a") }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        // Rim light from the afterglow on the left edges.
        using var rim = new SKPaint { IsAntialias = true, Color = Hex("#ff9a62", 120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f) };
        c.Save();
        // The blurred orange copy is moved left and up, then the dark silhouette covers it, so
        // light remains only along edges facing the glow. Restoring the canvas before the second
        // draw is what makes the two differ.
        c.Translate(-2.2f, -1f);
        c.DrawPath(sil, rim);
        c.Restore();
        c.DrawPath(sil, p);

        // Flag positions are the tips of the tower roofs: x is left + width / 2 and y is top -
        // roof. For the spire that is 488 + 17 = 505 and 500 - 96 = 404. Moving a tower means
        // moving its flag here.
        Flag(c, 505, 404);
        Flag(c, 606, 550);
        Flag(c, 406, 590);

        // Lit windows.
        var windows = new (float x, float y)[]
        {
            (498, 548), (498, 572), (472, 650), (492, 650), (520, 650), (540, 650), (482, 700), (530, 700), (506, 744),
            (398, 700), (398, 736), (596, 670), (596, 706), (614, 742), (632, 738), (428, 730),
        };
        using var glow = new SKPaint { IsAntialias = true, Color = Hex("#ffb347", 150), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
        using var lit = new SKPaint { IsAntialias = true };
        foreach (var (x, y) in windows)
        {
            c.DrawCircle(x + 3, y + 5, 9, glow);
            using var w = new SKPath();
            w.MoveTo(x, y + 12);
            w.LineTo(x, y + 4);
            // The arc runs from the left side over the top to the right, half of an oval 8 high.
            // It starts at y + 4, where the left side ends, so the outline has no step.
            w.ArcTo(new SKRect(x, y, x + 6, y + 8), 180, 180, false);
            w.LineTo(x + 6, y + 12);
            w.Close();
            lit.Shader = SKShader.CreateLinearGradient(new SKPoint(x, y), new SKPoint(x, y + 12),
                new[] { Hex("#fff0b0"), Hex("#ffa640") }, null, SKShaderTileMode.Clamp);
            c.DrawPath(w, lit);
        }
        // A winding lit path down the cliff.
        using var road = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Hex("#ffb060", 90), PathEffect = SKPathEffect.CreateDash(new[] { 3f, 7f }, 0) };
        using var rp = new SKPath();
        rp.MoveTo(506, 812);
        rp.CubicTo(470, 860, 560, 900, 500, 950);
        rp.CubicTo(450, 990, 540, 1020, 470, 1080);
        c.DrawPath(rp, road);
    }

    /// <summary>
    /// Adds the cliff as one closed outline: up the left face, across the plateau, down the right
    /// face and back along the bottom. The plateau lies at about 807, above the walls' lower edge
    /// of 812, so the castle sits in the rock.
    /// </summary>
    private static void Cliff(SKPath path)
    {
        var rnd = new Random(17);
        var left = new List<SKPoint>();
        var right = new List<SKPoint>();
        // Control outline (left face rising, plateau, right face falling), then jagged in small steps.
        var leftFace = new[] { new SKPoint(230, H), new SKPoint(262, 1080), new SKPoint(300, 980), new SKPoint(330, 905), new SKPoint(352, 860), new SKPoint(376, 826), new SKPoint(392, 808) };
        var rightFace = new[] { new SKPoint(640, 806), new SKPoint(654, 830), new SKPoint(676, 880), new SKPoint(690, 930), new SKPoint(716, 990), new SKPoint(742, 1060), new SKPoint(760, H) };
        // Breaks each segment into steps shorter than 9 pixels and shifts each point by up to 5
        // across and 3 down or up. From (230, 1334) to (262, 1080) the distance is 256, so there
        // are 28 + 1 = 29 steps. The added 1 also prevents a division by zero. Both faces share
        // one generator, so the left must be done first to keep the shape.
        void Jag(SKPoint[] pts, List<SKPoint> into)
        {
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[i + 1];
                int steps = (int)(SKPoint.Distance(a, b) / 9) + 1;
                for (int s = 0; s < steps; s++)
                {
                    float t = s / (float)steps;
                    float jx = ((float)rnd.NextDouble() - 0.5f) * 10;
                    float jy = ((float)rnd.NextDouble() - 0.5f) * 6;
                    into.Add(new SKPoint(a.X + (b.X - a.X) * t + jx, a.Y + (b.Y - a.Y) * t + jy));
                }
            }
            // The loop stops short of each segment's end because the next segment starts there.
            // The last point has no next segment and is added here, without a shift.
            into.Add(pts[^1]);
        }
        Jag(leftFace, left);
        Jag(rightFace, right);
        path.MoveTo(left[0]);
        foreach (var pt in left.Skip(1)) path.LineTo(pt);
        foreach (var pt in right) path.LineTo(pt);
        path.Close();
    }

    /// <summary>
    /// Adds a wall starting 10 below top and teeth that reach 11 down, so they overlap by 1 and
    /// leave no seam. Only whole teeth are placed, with half a pixel of tolerance: from 378 to 640
    /// with a pitch of 26 there are ten, the last ending at 626. The sum of merlon and gap must be
    /// above zero, or the loop does not end.
    /// </summary>
    private static void Battlement(SKPath path, float left, float top, float right, float bottom, float merlon, float gap)
    {
        path.AddRect(new SKRect(left, top + 10, right, bottom));
        for (float x = left; x + merlon <= right + 0.5f; x += merlon + gap)
            path.AddRect(new SKRect(x, top, x + merlon, top + 11));
    }

    /// <summary>
    /// Adds a shaft from top to bottom and a roof whose tip is roof pixels above it. The eaves
    /// stick out by 18 percent of the width on both sides, and the control points pull the slopes
    /// inward. A width of 40 at left 386 gives eaves from 378.8 to 433.2.
    /// </summary>
    private static void Tower(SKPath path, float left, float top, float width, float bottom, float roof)
    {
        path.AddRect(new SKRect(left, top, left + width, bottom));
        // Overhanging conical roof.
        path.MoveTo(left - width * 0.18f, top + 2);
        path.QuadTo(left + width * 0.3f, top - roof * 0.35f, left + width / 2, top - roof);
        path.QuadTo(left + width * 0.7f, top - roof * 0.35f, left + width * 1.18f, top + 2);
        path.Close();
    }

    /// <summary>
    /// The point is the top of the pole, which runs 34 pixels down over the roof. The cloth hangs
    /// to the right and is notched at its free end.
    /// </summary>
    private static void Flag(SKCanvas c, float x, float y)
    {
        using var pole = new SKPaint { IsAntialias = true, Color = Hex("#1a1029"), StrokeWidth = 2, Style = SKPaintStyle.Stroke };
        c.DrawLine(x, y, x, y + 34, pole);
        using var cloth = new SKPath();
        cloth.MoveTo(x + 1, y + 1);
        cloth.CubicTo(x + 10, y - 3, x + 18, y + 7, x + 28, y + 3);
        cloth.LineTo(x + 24, y + 9);
        cloth.LineTo(x + 28, y + 15);
        cloth.CubicTo(x + 18, y + 19, x + 10, y + 9, x + 1, y + 14);
        cloth.Close();
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(x, y), new SKPoint(x + 28, y + 14),
            new[] { Hex("#8a1c2a"), Hex("#d2473a") }, null, SKShaderTileMode.Clamp);
        c.DrawPath(cloth, p);
    }

    private static void Foreground(SKCanvas c)
    {
        using var hills = Ridge(W, H, 1075, 55, 31, 4, 0.8f, (0.009f, 1f, 0.9f), (0.023f, 0.5f, 2.6f), (0.07f, 0.15f, 0.2f));
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 1000), new SKPoint(0, H),
            new[] { Hex("#1c1230"), Hex("#0a0614") }, null, SKShaderTileMode.Clamp);
        c.DrawPath(hills, p);

        // Pines along the near ridge.
        var rnd = new Random(44);
        using var tree = new SKPaint { IsAntialias = true, Color = Hex("#0c0818") };
        for (int i = 0; i < 46; i++)
        {
            float x = (float)rnd.NextDouble() * W;
            // A skipped tree has used one random number, not two, so changing these limits also
            // moves and resizes the trees after it.
            if (x > 250 && x < 420) continue; // keep the cliff's foot clear
            // Repeats the first two waves, the base height 1075 and the size 55 passed to Ridge
            // above, so change them together. The added 20 sets the foot below the crest. At x = 0
            // the waves add up to 1.04, which gives 1075 - 57 + 20, about 1038.
            float baseY = 1075 - (MathF.Sin(x * 0.009f + 0.9f) + 0.5f * MathF.Sin(x * 0.023f + 2.6f)) * 55 + 20;
            float h = 40 + (float)rnd.NextDouble() * 70;
            Pine(c, x, baseY, h, tree);
        }
    }

    private static void Pine(SKCanvas c, float x, float baseY, float h, SKPaint p)
    {
        using var path = new SKPath();
        int tiers = 4;
        // Each tier starts 0.2 h below the last and is 0.42 h high, so neighbours overlap. For h =
        // 100 they widen from 24 to 60 pixels, and the lowest ends 2 below the base, where the
        // trunk goes on to 4.
        for (int t = 0; t < tiers; t++)
        {
            float top = baseY - h + t * h * 0.2f;
            float bottom = top + h * 0.42f;
            float half = h * (0.12f + t * 0.06f);
            path.MoveTo(x, top);
            path.LineTo(x + half, bottom);
            path.LineTo(x - half, bottom);
            path.Close();
        }
        path.AddRect(new SKRect(x - 1.5f, baseY - h * 0.25f, x + 1.5f, baseY + 4));
        c.DrawPath(path, p);
    }

    private static void Embers(SKCanvas c)
    {
        var rnd = new Random(99);
        using var glow = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) };
        using var core = new SKPaint { IsAntialias = true };
        for (int i = 0; i < 70; i++)
        {
            float x = 60 + (float)rnd.NextDouble() * (W - 120);
            float y = 700 + (float)rnd.NextDouble() * 420;
            float r = 1 + (float)rnd.NextDouble() * 2.2f;
            // Alpha lies between 120 and 239, and the glow takes half of it, so bright embers also
            // have bright halos.
            byte a = (byte)(120 + rnd.Next(120));
            glow.Color = Hex("#ff8a2a", (byte)(a / 2));
            c.DrawCircle(x, y, r * 3.2f, glow);
            core.Color = Hex("#ffd27a", a);
            c.DrawCircle(x, y, r, core);
        }
    }

    /// <summary>Top of the title picture in the background's coordinates.</summary>
    public const int TitleTop = 200;
    /// <summary>
    /// With the top at 200 this picture covers the scene from 200 to 440. What Title draws outside
    /// that range is cut off.
    /// </summary>
    public const int TitleHeight = 240;

    /// <summary>The title and subtitle on clear ground, the width of the background and <see cref="TitleHeight"/> high.</summary>
    public static SKBitmap DrawTitle()
    {
        var bmp = new SKBitmap(new SKImageInfo(W, TitleHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        // Moves the scene's row 200 to row 0, so the title's baseline of 330 lands at 130 in this
        // bitmap.
        c.Translate(0, -TitleTop);
        Title(c);
        c.Flush();
        return bmp;
    }

    private static void Title(SKCanvas c)
    {
        const string title = "EMBERKEEP";
        using var face = Face("DejaVuSerif-Bold.ttf", "serif", SKFontStyle.Bold);
        using var font = new SKFont(face, 100) { Edging = SKFontEdging.Antialias };
        float spacing = 6;
        // Fit the title into 640 px with its letter spacing.
        float Measure() => title.Sum(ch => font.MeasureText(ch.ToString())) + spacing * (title.Length - 1);
        while (Measure() > 640) font.Size -= 2;
        float width = Measure();
        float x0 = (W - width) / 2, baseline = 330;

        // All letters go into one path before painting. Drawn singly, the halo and outline of one
        // letter would lie over the fill of the letter before it.
        using var text = new SKPath();
        float x = x0;
        foreach (var ch in title)
        {
            using var glyph = font.GetTextPath(ch.ToString(), new SKPoint(x, baseline));
            text.AddPath(glyph);
            x += font.MeasureText(ch.ToString()) + spacing;
        }
        var b = text.Bounds;

        using var halo = new SKPaint { IsAntialias = true, Color = Hex("#ff7a2a", 150), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18) };
        c.DrawPath(text, halo);
        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeJoin = SKStrokeJoin.Round, Color = Hex("#2a1206") };
        // The fill drawn next covers the inner half of this stroke, so 3.5 pixels remain visible
        // around the letters.
        c.DrawPath(text, outline);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
            new[] { Hex("#fff6d6"), Hex("#ffd77a"), Hex("#e8952e"), Hex("#a8521a") }, new[] { 0f, 0.4f, 0.7f, 1f }, SKShaderTileMode.Clamp);
        c.DrawPath(text, fill);
        // Thin bright edge on top of the letters.
        using var shine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f, Color = Hex("#fffbe8", 150) };
        c.Save();
        // Limits the bright edge to the upper 35 percent of the lettering, so it reads as light
        // from above.
        c.ClipRect(new SKRect(0, b.Top - 2, W, b.Top + b.Height * 0.35f));
        c.DrawPath(text, shine);
        c.Restore();

        // Subtitle between two ornamental rules.
        using var subFace = Face("DejaVuSerif.ttf", "serif", SKFontStyle.Normal);
        using var subFont = new SKFont(subFace, 25) { Edging = SKFontEdging.Antialias };
        const string sub = "THE LAST FLAME";
        float sp = 7;
        float sw = sub.Sum(ch => subFont.MeasureText(ch.ToString())) + sp * (sub.Length - 1);
        float sx = (W - sw) / 2, sy = baseline + 58;
        using var subPaint = new SKPaint { IsAntialias = true, Color = Hex("#f8e2b4", 235) };
        using var subShadow = new SKPaint { IsAntialias = true, Color = Hex("#1a0a04", 200), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2) };
        foreach (var ch in sub)
        {
            // The shadow is drawn first, slightly right and below, so the letter stays on top. The
            // loop moves sx along, which is why the rules below work out the text's edges again
            // from sw.
            c.DrawText(ch.ToString(), sx + 1.5f, sy + 2, SKTextAlign.Left, subFont, subShadow);
            c.DrawText(ch.ToString(), sx, sy, SKTextAlign.Left, subFont, subPaint);
            sx += subFont.MeasureText(ch.ToString()) + sp;
        }
        using var rule = new SKPaint { IsAntialias = true, StrokeWidth = 2 };
        float ry = sy - 9, gap = 18;
        // Inner ends of the two rules, 18 pixels outside the text. The gems sit 6 further in and
        // are 5 to a side, which leaves 7 pixels between gem and text.
        float l1 = (W - sw) / 2 - gap, r1 = (W + sw) / 2 + gap;
        rule.Shader = SKShader.CreateLinearGradient(new SKPoint(l1 - 120, 0), new SKPoint(l1, 0),
            new[] { Hex("#ffd27a", 0), Hex("#ffd27a", 220) }, null, SKShaderTileMode.Clamp);
        c.DrawLine(l1 - 120, ry, l1, ry, rule);
        // The paint is used again for the right rule with the gradient reversed, so both rules are
        // bright beside the text and fade outward over 120 pixels.
        rule.Shader = SKShader.CreateLinearGradient(new SKPoint(r1, 0), new SKPoint(r1 + 120, 0),
            new[] { Hex("#ffd27a", 220), Hex("#ffd27a", 0) }, null, SKShaderTileMode.Clamp);
        c.DrawLine(r1, ry, r1 + 120, ry, rule);
        using var gem = new SKPaint { IsAntialias = true, Color = Hex("#ffd27a") };
        foreach (var gx in new[] { l1 + 6, r1 - 6 })
        {
            using var d = new SKPath();
            d.MoveTo(gx, ry - 5); d.LineTo(gx + 5, ry); d.LineTo(gx, ry + 5); d.LineTo(gx - 5, ry); d.Close();
            c.DrawPath(d, gem);
        }
    }

    private static void Shade(SKCanvas c)
    {
        // Dark foot under the status lines and the progress bar.
        using var foot = new SKPaint();
        // Darkness starts from nothing at 1000, so no edge shows, and reaches alpha 170 at about
        // 1184 and 235 at the bottom.
        foot.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 1000), new SKPoint(0, H),
            new[] { Hex("#05030a", 0), Hex("#05030a", 170), Hex("#05030a", 235) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 1000, W, H - 1000, foot);
        // Vignette.
        using var v = new SKPaint();
        // The centre is clear up to 0.6 of the radius of about 960, that is 576 pixels, so the
        // sides at mid height are untouched. A lower corner is about 824 away, or 0.86 of the
        // radius, and gets an alpha of about 97; the upper corners are nearer and get about half
        // of that.
        v.Shader = SKShader.CreateRadialGradient(new SKPoint(W / 2f, H * 0.45f), H * 0.72f,
            new[] { Hex("#000000", 0), Hex("#000000", 0), Hex("#000000", 150) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, W, H, v);
    }
}
