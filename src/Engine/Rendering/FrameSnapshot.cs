using SkiaSharp;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A request for a blurred copy of the frame as drawn up to a point: whoever draws the frame (the window, or the CPU
/// when headless) meets the request's <see cref="DrawKind.Snapshot"/> command, blurs what is drawn before it with
/// <see cref="iterations"/> halvings and hands the picture over once.
/// </summary>
public sealed class FrameSnapshot
{
    public FrameSnapshot(int iterations, Camera camera = null)
    {
        this.iterations = iterations;
        this.camera = camera;
    }

    public int iterations { get; }
    /// <summary>
    /// The camera whose image is blurred; null (or a drawer that cannot draw one camera alone) takes the frame
    /// drawn before the snapshot's place.
    /// </summary>
    public Camera camera { get; }
    /// <summary>The blurred frame (screen size, top row first); null until done.</summary>
    public Texture2D result { get; private set; }
    public bool done { get; private set; }
    /// <summary>Target sizes the passes used (for diagnostics and tests).</summary>
    public IReadOnlyList<(int w, int h)> passSizes { get; private set; }

    /// <summary>Raised once, on the main thread, when the picture is ready.</summary>
    public event Action<FrameSnapshot> completed;

    /// <summary>Called by the drawer. Later calls are ignored.</summary>
    public void Complete(Texture2D picture, IReadOnlyList<(int w, int h)> sizes)
    {
        if (done) return;
        done = true;
        result = picture;
        passSizes = sizes;
        try { completed?.Invoke(this); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Drops the request; the drawer leaves it alone.</summary>
    public void Cancel() => done = true;

    /// <summary>
    /// Headless: fulfils the snapshots of this frame's draw list that no window took, on the CPU. Runs after the
    /// frame was drawn.
    /// </summary>
    internal static void ResolvePending()
    {
        if (!DrawList.Commands.Any(c => c.Kind == DrawKind.Snapshot && c.Snapshot is { done: false })) return;
        List<DrawCommand> drawn = null;
        foreach (var c in DrawList.Commands)
        {
            if (c.Kind == DrawKind.Snapshot && c.Snapshot is { done: false } s)
            {
                int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
                var frame = SoftwareRaster.Draw(drawn ?? new List<DrawCommand>(), w, h);
                var blurred = DualBlur.Run(frame, s.iterations);
                EngineObject.DestroyImmediate(frame);
                s.Complete(blurred, DualBlur.TargetSizes(w, h, s.iterations));
            }
            (drawn ??= new List<DrawCommand>()).Add(c);
        }
    }
}

/// <summary>
/// Draws draw commands into a picture with Skia, for headless snapshots: rectangles, textures (source rectangle,
/// rotation, mirroring) and single-line text. Close to the window's output, not identical.
/// </summary>
public static class SoftwareRaster
{
    public static Texture2D Draw(IEnumerable<DrawCommand> commands, int width, int height, Color? clear = null)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(Sk(clear ?? Color.black));
            foreach (var c in commands) DrawOne(canvas, c);
        }
        var tex = new Texture2D(width, height) { name = "Frame" };
        var px = bmp.Bytes;
        for (int i = 3; i < px.Length; i += 4) px[i] = 255; // the screen is opaque
        tex.SetPixels32(px);
        return tex;
    }

    private static SKColor Sk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    private static void DrawOne(SKCanvas canvas, in DrawCommand c)
    {
        if (c.Kind == DrawKind.Snapshot) return;
        canvas.Save();
        try
        {
            if (c.Clip.width > 0 && c.Clip.height > 0) canvas.ClipRect(new SKRect(c.Clip.x, c.Clip.y, c.Clip.xMax, c.Clip.yMax));
            var r = c.Rect;
            if (c.Rotation != 0) canvas.RotateDegrees(c.Rotation, r.x + r.width / 2, r.y + r.height / 2);
            var dest = new SKRect(r.x, r.y, r.xMax, r.yMax);
            using var paint = new SKPaint { Color = Sk(c.Color), IsAntialias = true };
            switch (c.Kind)
            {
                case DrawKind.FillRect: canvas.DrawRect(dest, paint); break;
                case DrawKind.RectOutline:
                    paint.Style = SKPaintStyle.Stroke;
                    paint.StrokeWidth = 1;
                    canvas.DrawRect(dest, paint);
                    break;
                case DrawKind.Texture: DrawTexture(canvas, c, dest); break;
                case DrawKind.Text: DrawText(canvas, c, paint); break;
            }
        }
        finally
        {
            canvas.Restore();
        }
    }

    private static void DrawTexture(SKCanvas canvas, in DrawCommand c, SKRect dest)
    {
        var t = c.Texture;
        if (t == null || t.IsDestroyed) return;
        var info = new SKImageInfo(t.width, t.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var img = SKImage.FromPixelCopy(info, t.Pixels.ToArray());
        var s = c.Source;
        bool mirror = s.width < 0;
        var src = s.width == 0 || s.height <= 0
            ? new SKRect(0, 0, t.width, t.height)
            : new SKRect(Math.Min(s.x, s.x + s.width), s.y, Math.Max(s.x, s.x + s.width), s.yMax);
        using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Sk(c.Color), SKBlendMode.Modulate) };
        if (mirror)
        {
            canvas.Scale(-1, 1, dest.MidX, 0);
        }
        canvas.DrawImage(img, src, dest, new SKSamplingOptions(SKFilterMode.Linear), paint);
    }

    private static void DrawText(SKCanvas canvas, in DrawCommand c, SKPaint paint)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        var path = c.Font?.FilePath ?? Font.DefaultCjk?.FilePath;
        using var face = path != null && File.Exists(path) ? SKTypeface.FromFile(path) : SKTypeface.Default;
        using var font = new SKFont(face, c.FontSize > 0 ? c.FontSize : 14);
        var lines = c.Text.Split('\n');
        float lh = font.Metrics.Descent - font.Metrics.Ascent;
        int a = (int)c.Alignment;
        float total = lh * lines.Length;
        float y = (a / 3) switch { 1 => c.Rect.y + (c.Rect.height - total) / 2, 2 => c.Rect.yMax - total, _ => c.Rect.y };
        foreach (var line in lines)
        {
            float w = font.MeasureText(line);
            float x = (a % 3) switch { 1 => c.Rect.x + (c.Rect.width - w) / 2, 2 => c.Rect.xMax - w, _ => c.Rect.x };
            canvas.DrawText(line, x, y - font.Metrics.Ascent, font, paint);
            y += lh;
        }
    }
}
