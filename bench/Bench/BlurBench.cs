using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Engine.Core;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// The headless backdrop blur (three halvings and doublings on a phone-sized frame at half resolution) beside Skia's
/// Gaussian blur of the same picture, the reference a CPU blur can be held against. The blur runs once per opened
/// dialog, so a few tens of milliseconds are fine; this keeps it from drifting far beyond.
/// </summary>
[MemoryDiagnoser]
public class BlurBench
{
    private Texture2D _frame;
    private SKImage _image;
    private SKSurface _surface;
    private SKPaint _paint;

    [GlobalSetup]
    public void Setup()
    {
        const int w = 375, h = 667;
        _frame = new Texture2D(w, h);
        var px = new byte[w * h * 4];
        var rnd = new Random(7);
        rnd.NextBytes(px);
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        _frame.SetPixels32(px);
        _image = SKImage.FromPixelCopy(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), px);
        _surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        // A sigma of about 2^iterations pixels blurs as far as three halvings do.
        _paint = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(8, 8) };
    }

    [Benchmark(Baseline = true)]
    public void SkiaGaussian()
    {
        _surface.Canvas.DrawImage(_image, 0, 0, _paint);
        _surface.Flush();
    }

    [Benchmark]
    public Texture2D DualFilter()
    {
        var t = DualBlur.Run(_frame, 3);
        EngineObject.DestroyImmediate(t);
        return t;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _paint.Dispose();
        _surface.Dispose();
        _image.Dispose();
    }
}
