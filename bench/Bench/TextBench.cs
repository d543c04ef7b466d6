using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// The cost of measuring a status line as the window draws it (HarfBuzz shaping over the font and its fallbacks)
/// against Skia's plain measure of the same line with the same font, which knows no shaping or fallback.
/// "Fresh" texts differ every call (a download counter); "steady" is the same text again (layout).
/// </summary>
[MemoryDiagnoser]
public class TextBench
{
    private const string Line = "下载中 45.00M/100.00M";
    private string _font;
    private SKFont _skia;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _font = Font.DefaultCjk?.FilePath ?? throw new InvalidOperationException("no CJK font (fonts-noto-cjk)");
        _skia = new SKFont(SKTypeface.FromFile(_font), 26);
    }

    [GlobalCleanup]
    public void Cleanup() => _skia.Dispose();

    [Benchmark(Baseline = true)]
    public float SkiaMeasureFresh() => _skia.MeasureText(Line + (_n++ % 100000));

    [Benchmark]
    public float ShapedMeasureFresh() => TextShaper.Measure(Line + (_n++ % 100000), 26, _font);

    [Benchmark]
    public float ShapedMeasureSteady() => TextShaper.Measure(Line, 26, _font);
}
