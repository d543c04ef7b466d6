/*
 * Keeps an image's pixels in CPU memory and converts them to and from encoded image files through
 * Skia. Pixels arrive by whole-buffer copy, single-pixel write or decoding, and a changed Revision
 * tells the backend to upload again. Decoding and encoding share one layout, unpremultiplied RGBA,
 * so bytes move between Skia and the array without conversion. Destruction notifies listeners
 * before the GPU handle is dropped.
 */
using SkiaSharp;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A 2D image held as RGBA32 pixels, top row first. The backend uploads it when <see cref="Revision"/> changes.</summary>
public class Texture2D : EngineObject
{
    /// <summary>
    /// Holds width * height * 4 bytes; whatever changes the size must replace this array too, as
    /// the pixel offsets and Encode rely on it.
    /// </summary>
    private byte[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>Bumped whenever the pixels change.</summary>
    public int Revision { get; private set; }

    /// <summary>Backend-owned GPU handle; released when the texture is destroyed.</summary>
    public object NativeHandle { get; set; }

    public static event Action<Texture2D> Destroyed;

    /// <summary>
    /// A view without a copy: SetPixel shows through a span already taken, while SetPixels32 and
    /// LoadImage swap the array and leave that span on the old pixels.
    /// </summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public byte[] GetRawTextureData() => (byte[])_pixels.Clone();

    public void SetPixels32(byte[] rgba)
    {
        // A 2 by 3 texture takes exactly 24 bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match the texture");
        _pixels = (byte[])rgba.Clone();
        Revision++;
    }

    public Color GetPixel(int x, int y)
    {
        // Rows lie end to end, four bytes a pixel: at width 4, pixel (1, 2) starts at (2 * 4 + 1)
        // * 4 = 36.
        int i = (y * width + x) * 4;
        return Color.FromRgba(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
        Revision++;
    }

    /// <summary>Decodes PNG or JPEG bytes into this texture, resizing it. False (texture unchanged) when not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        if (data == null || data.Length == 0) return false;
        using var bmp = Decode(data);
        if (bmp == null) return false;
        width = bmp.Width;
        height = bmp.Height;
        _pixels = bmp.Bytes;
        Revision++;
        return true;
    }

    public static Texture2D FromImage(byte[] data, string name = "")
    {
        using var bmp = Decode(data);
        if (bmp == null) return null;
        var t = new Texture2D(bmp.Width, bmp.Height) { name = name };
        // Sets the array directly, so a texture made here starts at Revision 0, whereas LoadImage
        // raises it.
        t._pixels = bmp.Bytes;
        return t;
    }

    /// <summary>
    /// Returns null for unreadable data; the catch also covers a null array, on which MemoryStream
    /// throws.
    /// </summary>
    private static SKBitmap Decode(byte[] data)
    {
        try
        {
            // Decoded straight into straight (unpremultiplied) RGBA: a copy of a premultiplied decode keeps the
            // premultiplied values and darkens every semi-transparent pixel.
            using var codec = SKCodec.Create(new MemoryStream(data));
            if (codec == null) return null;
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var dst = SKBitmap.Decode(codec, info);
            return dst;
        }
        catch (Exception)
        {
            return null;
        }
    }

    public byte[] EncodeToPNG() => Encode(SKEncodedImageFormat.Png, 100);
    public byte[] EncodeToJPG(int quality = 75) => Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    private byte[] Encode(SKEncodedImageFormat format, int quality)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(_pixels, 0, bmp.GetPixels(), _pixels.Length);
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(format, quality);
        return data.ToArray();
    }

    internal override void DestroyNow()
    {
        if (_destroyed) return;
        _destroyed = true;
        // Runs while NativeHandle is still set, so a handler can release it; the guard above keeps
        // a second call from raising the event again.
        Destroyed?.Invoke(this);
        NativeHandle = null;
    }
}
