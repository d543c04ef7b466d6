namespace Engine.Rendering;

/// <summary>
/// The two-pass blur behind dialog backdrops: pass 0 halves the picture with a five-tap filter, pass 1 doubles it
/// with an eight-tap tent. The window runs the same passes as a shader on render textures; this is the CPU form
/// (deterministic, used headless). Pixels are RGBA, top row first.
/// </summary>
public static class DualBlur
{
    /// <summary>
    /// Target sizes, in order: the halvings (at most <paramref name="iterations"/>, fewer once the picture is a
    /// single row and narrower than 2) and then the doublings back to the source size. No size is ever 0.
    /// </summary>
    public static List<(int w, int h)> TargetSizes(int width, int height, int iterations)
    {
        int w = Math.Max(1, width), h = Math.Max(1, height);
        var down = new List<(int w, int h)>();
        var sizes = new List<(int, int)> { (w, h) };
        for (int i = 0; i < Math.Max(1, iterations); i++)
        {
            if (i > 0 && h <= 1 && w < 2) break;
            // Wide or tall pictures reach one pixel on one side first: that side stays at 1.
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            down.Add((w, h));
            sizes.Add((w, h));
        }
        var result = new List<(int w, int h)>(down);
        for (int i = sizes.Count - 2; i >= 0; i--) result.Add(sizes[i]);
        return result;
    }

    /// <summary>Blurs a picture: the passes of <see cref="TargetSizes"/>; the result has the source's size.</summary>
    public static Texture2D Run(Texture2D source, int iterations)
    {
        if (source == null) throw new ArgumentNullException(nameof(source));
        int w = source.width, h = source.height;
        var buf = new float[w * h * 4];
        var px = source.Pixels;
        for (int i = 0; i < buf.Length; i++) buf[i] = px[i] / 255f;
        var sizes = TargetSizes(w, h, iterations);
        int downs = sizes.Count / 2;
        for (int i = 0; i < sizes.Count; i++)
        {
            var (tw, th) = sizes[i];
            buf = i < downs ? Down(buf, w, h, tw, th) : Up(buf, w, h, tw, th);
            w = tw;
            h = th;
        }
        var bytes = new byte[w * h * 4];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(buf[i] * 255f), 0, 255);
        var tex = new Texture2D(w, h) { name = "Blur" };
        tex.SetPixels32(bytes);
        return tex;
    }

    // Pass 0: the centre four times and the four diagonal half-pixel neighbours, over 8.
    private static float[] Down(float[] src, int sw, int sh, int tw, int th)
    {
        var dst = new float[tw * th * 4];
        float kx = (float)sw / tw, ky = (float)sh / th;
        // Rows are independent: the result is the same however they are shared out.
        Parallel.For(0, th, y =>
        {
            Span<float> c = stackalloc float[4];
            Span<float> acc = stackalloc float[4];
            for (int x = 0; x < tw; x++)
            {
                // Texel centres in source pixels; the half-pixel of the target is one source pixel.
                float u = (x + 0.5f) * kx, v = (y + 0.5f) * ky;
                float hx = 0.5f * kx, hy = 0.5f * ky;
                acc.Clear();
                Sample(src, sw, sh, u, v, c); Add(acc, c, 4);
                Sample(src, sw, sh, u - hx, v - hy, c); Add(acc, c, 1);
                Sample(src, sw, sh, u + hx, v - hy, c); Add(acc, c, 1);
                Sample(src, sw, sh, u - hx, v + hy, c); Add(acc, c, 1);
                Sample(src, sw, sh, u + hx, v + hy, c); Add(acc, c, 1);
                int o = (y * tw + x) * 4;
                for (int k = 0; k < 4; k++) dst[o + k] = acc[k] / 8f;
            }
        });
        return dst;
    }

    // Pass 1: four taps a full source pixel away along the axes (weight 1) and four diagonal half-way (weight 2), over 12.
    private static float[] Up(float[] src, int sw, int sh, int tw, int th)
    {
        var dst = new float[tw * th * 4];
        float kx = (float)sw / tw, ky = (float)sh / th;
        Parallel.For(0, th, y =>
        {
            Span<float> c = stackalloc float[4];
            Span<float> acc = stackalloc float[4];
            for (int x = 0; x < tw; x++)
            {
                float u = (x + 0.5f) * kx, v = (y + 0.5f) * ky;
                float hx = 0.5f, hy = 0.5f;
                acc.Clear();
                Sample(src, sw, sh, u - 2 * hx, v, c); Add(acc, c, 1);
                Sample(src, sw, sh, u + 2 * hx, v, c); Add(acc, c, 1);
                Sample(src, sw, sh, u, v - 2 * hy, c); Add(acc, c, 1);
                Sample(src, sw, sh, u, v + 2 * hy, c); Add(acc, c, 1);
                Sample(src, sw, sh, u - hx, v - hy, c); Add(acc, c, 2);
                Sample(src, sw, sh, u + hx, v - hy, c); Add(acc, c, 2);
                Sample(src, sw, sh, u - hx, v + hy, c); Add(acc, c, 2);
                Sample(src, sw, sh, u + hx, v + hy, c); Add(acc, c, 2);
                int o = (y * tw + x) * 4;
                for (int k = 0; k < 4; k++) dst[o + k] = acc[k] / 12f;
            }
        });
        return dst;
    }

    private static void Add(Span<float> acc, ReadOnlySpan<float> c, float weight)
    {
        for (int k = 0; k < 4; k++) acc[k] += c[k] * weight;
    }

    // Bilinear, clamped to the edge, at a point in pixels (0,0 = top-left corner of the first pixel).
    private static void Sample(float[] src, int w, int h, float u, float v, Span<float> into)
    {
        float fx = Math.Clamp(u - 0.5f, 0, w - 1), fy = Math.Clamp(v - 0.5f, 0, h - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, w - 1), y1 = Math.Min(y0 + 1, h - 1);
        float ax = fx - x0, ay = fy - y0;
        int i00 = (y0 * w + x0) * 4, i10 = (y0 * w + x1) * 4, i01 = (y1 * w + x0) * 4, i11 = (y1 * w + x1) * 4;
        for (int k = 0; k < 4; k++)
        {
            float top = src[i00 + k] + (src[i10 + k] - src[i00 + k]) * ax;
            float bottom = src[i01 + k] + (src[i11 + k] - src[i01 + k]) * ax;
            into[k] = top + (bottom - top) * ay;
        }
    }

    /// <summary>
    /// How much fine detail a picture has: the mean squared difference of neighbouring pixels' brightness
    /// (0..1 scale). A blur lowers it; tests and diagnostics compare it between pictures.
    /// </summary>
    public static double HighFrequencyEnergy(Texture2D t)
    {
        var p = t.Pixels;
        int w = t.width, h = t.height;
        double sum = 0;
        long n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double l = Luma(p, (y * w + x) * 4);
                if (x + 1 < w) { double d = l - Luma(p, (y * w + x + 1) * 4); sum += d * d; n++; }
                if (y + 1 < h) { double d = l - Luma(p, ((y + 1) * w + x) * 4); sum += d * d; n++; }
            }
        return n == 0 ? 0 : sum / n;
    }

    private static double Luma(ReadOnlySpan<byte> p, int i) => (0.299 * p[i] + 0.587 * p[i + 1] + 0.114 * p[i + 2]) / 255.0;
}
