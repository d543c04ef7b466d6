/*
 * Builds one sprite atlas from separate image files. Build reads the settings, gathers and decodes
 * the images, gets a rectangle for each from Place, draws them into a single texture and encodes
 * its PNG together with the named regions. Place works on sizes alone and settles the texture's
 * dimensions, so it has to run before the canvas is made. Sprite names key its result and must be
 * unique within an atlas.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SkiaSharp;
using Engine.Content;
using Engine.Core;

namespace Corvane.Tools;

/// <summary>
/// Packs the images an atlas file names into one texture. Atlas file: {"sources": [image files or folders,
/// relative to the atlas file], "padding": 2, "maxSize": 2048, "pivot": [0.5, 0.5]}. Sprites are named after
/// their image files (without extension).
/// </summary>
internal static class AtlasBuilder
{
    public static byte[] Build(string gameDir, string atlasFile, string label, JsonObject conf)
    {
        var dir = Path.GetDirectoryName(atlasFile)!;
        int padding = (int?)conf["padding"] ?? 2;
        int maxSize = (int?)conf["maxSize"] ?? 2048;
        var pv = conf["pivot"]?.AsArray();
        var pivot = pv == null ? new Vector2(0.5f, 0.5f) : new Vector2((float)pv[0], (float)pv[1]);
        if (padding < 0 || maxSize <= 0) throw new PackException($"{label}: padding and maxSize must be positive");

        var files = new List<string>();
        foreach (var s in conf["sources"]?.AsArray() ?? new JsonArray())
        {
            // Sources are resolved against the atlas file's folder, and ".." is collapsed before
            // the containment check.
            var full = Path.GetFullPath(Path.Combine(dir, (string)s ?? ""));
            if (!Packer.IsInside(gameDir, full)) throw new PackException($"{label}: source '{s}' lies outside the authoring folder");
            // Takes the folder's own images, not those in subfolders; GetFiles promises no order,
            // so they are sorted.
            if (Directory.Exists(full))
                files.AddRange(Directory.GetFiles(full).Where(IsImage).OrderBy(f => f, StringComparer.Ordinal));
            else if (File.Exists(full) && IsImage(full)) files.Add(full);
            else throw new PackException($"{label}: source '{s}' is not an image file or a folder");
        }
        if (files.Count == 0) throw new PackException($"{label}: the atlas names no images (\"sources\")");

        var images = new List<(string name, SKBitmap bmp)>();
        try
        {
            // A file named both directly and through its folder counts once, instead of clashing
            // with itself by name.
            foreach (var f in files.Distinct())
            {
                var bmp = SKBitmap.Decode(f) ?? throw new PackException($"{label}: '{f}' is not a readable PNG or JPEG image");
                var name = Path.GetFileNameWithoutExtension(f);
                if (images.Any(i => i.name == name)) throw new PackException($"{label}: two sprites named '{name}'");
                images.Add((name, bmp));
            }
            var placed = Place(images.Select(i => (i.name, i.bmp.Width, i.bmp.Height)).ToList(), padding, maxSize, label, out int w, out int h);

            using var atlas = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            atlas.Erase(SKColors.Transparent);
            using (var canvas = new SKCanvas(atlas))
                foreach (var (name, bmp) in images)
                {
                    var r = placed[name];
                    canvas.DrawBitmap(bmp, r.x, r.y);
                }
            using var img = SKImage.FromBitmap(atlas);
            using var png = img.Encode(SKEncodedImageFormat.Png, 100);
            var regions = images.Select(i => new SpriteAtlas.Region(i.name, placed[i.name], pivot)).ToList();
            return SpriteAtlas.EncodePayload(regions, png.ToArray());
        }
        finally
        {
            // Bitmaps hold native memory, so those in the list are freed when a later image fails
            // too.
            foreach (var (_, bmp) in images) bmp.Dispose();
        }
    }

    private static bool IsImage(string f) =>
        f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);

    // Shelf packing: tallest first, left to right, a new shelf when the row is full.
    private static Dictionary<string, Rect> Place(List<(string name, int w, int h)> items, int pad, int maxSize, string label, out int width, out int height)
    {
        long area = items.Sum(i => (long)(i.w + pad) * (i.h + pad));
        int widest = items.Max(i => i.w) + 2 * pad;
        // Width doubles from 16 until the widest image fits with padding on both sides and the
        // square covers the padded area. Three 30x30 images with padding 2 need 34 and 3072, so 16
        // and 32 are passed over for 64.
        width = 16;
        while (width < widest || (long)width * width < area) width *= 2;
        if (width > maxSize) throw new PackException($"{label}: images do not fit in a {maxSize}x{maxSize} atlas");
        var result = new Dictionary<string, Rect>();
        int x = pad, y = pad, shelf = 0;
        // Tallest first means the first image on a shelf sets its height; width and name break
        // ties, so the layout does not depend on input order.
        foreach (var i in items.OrderByDescending(i => i.h).ThenByDescending(i => i.w).ThenBy(i => i.name, StringComparer.Ordinal))
        {
            // In the same example the second image would end at 34 + 30 + 2 = 66, past 64, so it
            // starts a new shelf at y = 34.
            if (x + i.w + pad > width)
            {
                x = pad;
                y += shelf + pad;
                shelf = 0;
            }
            result[i.name] = new Rect(x, y, i.w, i.h);
            x += i.w + pad;
            shelf = Math.Max(shelf, i.h);
        }
        // Height follows the shelves and is not rounded to a power of two: the example gives 66 +
        // 30 + 2 = 98.
        height = y + shelf + pad;
        if (height > maxSize) throw new PackException($"{label}: images do not fit in a {maxSize}x{maxSize} atlas");
        return result;
    }
}
