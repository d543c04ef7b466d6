/*
 * Encodes two straight-alpha pixels as a PNG, decodes them with Texture2D.FromImage and compares
 * the raw RGBA bytes.
 */
using SkiaSharp;
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public sealed class TextureDecodeTests
{
    [Fact]
    public void Semi_transparent_pixels_keep_their_colour_when_decoded()
    {
        // A PNG of straight-alpha pixels, as image editors and the art scripts write them.
        var info = new SKImageInfo(2, 1, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        // Colour multiplied by alpha would come back near (64, 60, 50), since 240 * 64 / 255 is
        // about 60, so this pixel exposes premultiplying.
        bmp.SetPixel(0, 0, new SKColor(255, 240, 200, 64));
        bmp.SetPixel(1, 0, new SKColor(10, 20, 30, 255));
        using var png = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Png, 100);

        var t = Texture2D.FromImage(png.ToArray());

        var px = t.GetRawTextureData();
        Assert.Equal(new byte[] { 255, 240, 200, 64, 10, 20, 30, 255 }, px);
    }
}
