/*
 * Checks the dual blur at three levels: the planned target sizes, a blur run directly on a
 * texture, and a snapshot taken from the live UI tree. The texture test builds its input with
 * Checker; the snapshot test fills GRoot.inst, asks for a capture and steps the runtime before
 * reading the result. Screen size and root are static, so the shared collection matters: xUnit
 * does not run its classes in parallel.
 */
using Engine.UI;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class BlurTests : UiTestBase
{
    [Theory]
    [InlineData(750, 1334, 3, "375x667 187x333 93x166 187x333 375x667 750x1334")]
    [InlineData(1000, 2, 3, "500x1 250x1 125x1 250x1 500x1 1000x2")]   // a wide frame stops halving the height at 1
    [InlineData(1, 1, 3, "1x1 1x1")]                                   // stops early once it is a single pixel
    [InlineData(0, 0, 2, "1x1 1x1")]                                   // a minimised window never asks for 0
    public void Target_sizes_halve_then_double_back_and_are_never_zero(int w, int h, int iter, string expected) =>
        Assert.Equal(expected, string.Join(" ", DualBlur.TargetSizes(w, h, iter).Select(s => $"{s.w}x{s.h}")));

    /// <summary>
    /// With cell 2, each row runs in pairs of equal pixels. A 64x48 texture then holds 32x24 cells,
    /// half of them white, so its mean is 127.5.
    /// </summary>
    private static Texture2D Checker(int w, int h, int cell)
    {
        var t = new Texture2D(w, h);
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte v = ((x / cell) + (y / cell)) % 2 == 0 ? (byte)255 : (byte)0;
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        t.SetPixels32(px);
        return t;
    }

    [Fact]
    public void The_blur_keeps_size_and_mean_and_removes_fine_detail()
    {
        var src = Checker(64, 48, 2);
        var blurred = DualBlur.Run(src, 3);
        Assert.Equal((64, 48), (blurred.width, blurred.height));
        Assert.True(DualBlur.HighFrequencyEnergy(blurred) < DualBlur.HighFrequencyEnergy(src) / 50);
        // Reading the red byte is enough because Checker writes equal colour channels. The 3.0
        // below is a tolerance on the 0 to 255 scale, not a count of decimals.
        double Mean(Texture2D t) => t.GetRawTextureData().Where((_, i) => i % 4 == 0).Average(b => (double)b);
        Assert.Equal(Mean(src), Mean(blurred), 3.0);
        Assert.Equal(blurred.GetRawTextureData(), DualBlur.Run(src, 3).GetRawTextureData()); // deterministic
    }

    [Fact]
    public void Headless_a_snapshot_blurs_what_is_drawn_before_it_and_nothing_after()
    {
        Screen.SetSize(80, 60);
        for (int i = 0; i < 8; i++)
        {
            var bar = new GGraph { color = i % 2 == 0 ? Color.white : Color.black };
            bar.SetSize(10, 60);
            bar.x = i * 10;
            GRoot.inst.AddChild(bar);
        }
        var backdrop = new GSnapshotImage { showPicture = true };
        backdrop.SetSize(80, 60);
        GRoot.inst.AddChild(backdrop);
        var dialog = new GGraph { color = Color.red };
        dialog.SetSize(20, 20);
        GRoot.inst.AddChild(dialog);

        // The result is read only after the step, which completes the request and clears pending.
        var shot = backdrop.Capture(2);
        Runtime.Step();

        Assert.True(shot.done);
        var pic = shot.result;
        Assert.Equal((80, 60), (pic.width, pic.height));
        var c = pic.GetPixel(5, 50);
        Assert.True(c.r < 0.1f || c.r > 0.3f); // grey-ish bars, not pure white
        // x = 40 is the edge between black bar 3 and white bar 4, so blurring must leave a middle
        // value.
        Assert.InRange(pic.GetPixel(40, 30).r, 0.2f, 0.8f);
        Assert.True(pic.GetPixel(5, 5).g > 0.2f); // the red dialog drawn later is not in it
        Assert.Null(backdrop.pending);
    }
}
