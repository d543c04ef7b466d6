using SkiaSharp;

namespace HotUpdateArt;

/// <summary>
/// The atlas of the sample game's "Main" UI package: the castle background on top and, below it, the loading
/// screen's panel, buttons and ribbon, so the lobby keeps the same look. The regions are the "rect"s of the image
/// items in Main_fui.json; change both together.
/// </summary>
internal static class LobbyAtlas
{
    public const int Width = 1024, Height = 2048;
    private const int PartsTop = 1340;

    public static IEnumerable<(string name, SKRectI rect)> Regions =>
        new[] { ("bg", SKRectI.Create(0, 0, Background.W, Background.H)) }
            .Concat(Atlas.Regions.Select(r => (r.name, SKRectI.Create(r.rect.Left, r.rect.Top + PartsTop, r.rect.Width, r.rect.Height))));

    public static SKBitmap Draw()
    {
        var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        using (var bg = Background.Draw()) c.DrawBitmap(bg, 0, 0);
        using (var parts = Atlas.Draw()) c.DrawBitmap(parts, 0, PartsTop);
        c.Flush();
        return bmp;
    }
}
