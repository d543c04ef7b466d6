/*
 * Draws pictures with SkiaSharp and writes them as image files. Main refuses unknown options,
 * picks one of three modes from the first argument and turns file errors into an exit status.
 * Loading, Lobby and Hud each settle an output folder, draw into bitmaps they dispose themselves,
 * and pass them to Save. Loading and Lobby then print the atlas regions, to compare with the
 * rectangles in the UI package descriptions. Ink holds helpers for colours, fonts and noise; its
 * noise methods take a seed and make their own Random, so the order of calls does not change a
 * picture.
 */
using SkiaSharp;

namespace HotUpdateArt;

/// <summary>
/// Writes loading_bg.jpg, UI/HotUpdate_atlas0.png and the title picture UI/HotUpdate_atlas1.png (argument "lobby [DIR]": the sample game's Main_atlas0.png; "hud [DIR]": its Hud_atlas0.png). Every random choice comes from fixed seeds, so the same
/// SkiaSharp version draws the same bytes.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage:\n" +
        "  HotUpdateArt [OUT_DIR]       loading_bg.jpg, UI/HotUpdate_atlas0.png and UI/HotUpdate_atlas1.png (the title)\n" +
        "                               (default: src/Shell/BuiltinResources)\n" +
        "  HotUpdateArt lobby [OUT_DIR] the sample lobby's Main_atlas0.png (default: the sample game's main_atlas folder)\n" +
        "  HotUpdateArt hud [OUT_DIR]   the sample chat bar's Hud_atlas0.png (default: the sample game's hud_atlas folder)\n" +
        "exit status: 0 written, 1 failed, 2 bad arguments";

    public static int Main(string[] args)
    {
        // Help wins wherever it stands in the arguments. It must be tested before the option check
        // below, which would refuse "-h" as unknown.
        if (args.Any(a => a is "-h" or "--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // An option is never a folder name: "--out" would otherwise become a folder of that name.
        if (args.FirstOrDefault(a => a.StartsWith('-')) is { } option) return Bad($"unknown option '{option}'");
        // The mode word counts only in first place and in lower case; "Lobby" would be taken as an
        // output folder.
        bool lobby = args.Length > 0 && args[0] == "lobby";
        bool hud = args.Length > 0 && args[0] == "hud";
        // A mode word leaves room for one folder after it: "hud out" passes with two arguments,
        // "out more" does not.
        if (args.Length > (lobby || hud ? 2 : 1)) return Bad("too many arguments");
        try
        {
            // A null folder tells the mode to look up its default below the repository root.
            if (hud) return Hud(args.Length > 1 ? args[1] : null);
            return lobby ? Lobby(args.Length > 1 ? args[1] : null) : Loading(args);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static int Bad(string message)
    {
        Console.Error.WriteLine("error: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int Loading(string[] args)
    {
        // The repository is searched for only when no folder is given, so an explicit folder works
        // outside a checkout too.
        string outDir = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "src", "Shell", "BuiltinResources");
        // Creating "UI" creates outDir on the way, which the JPEG below needs.
        Directory.CreateDirectory(Path.Combine(outDir, "UI"));

        using (var bg = Background.Draw())
            Save(bg, Path.Combine(outDir, "loading_bg.jpg"), SKEncodedImageFormat.Jpeg, 90);
        using (var atlas = Atlas.Draw())
            Save(atlas, Path.Combine(outDir, "UI", "HotUpdate_atlas0.png"), SKEncodedImageFormat.Png, 100);
        using (var title = Background.DrawTitle())
            Save(title, Path.Combine(outDir, "UI", "HotUpdate_atlas1.png"), SKEncodedImageFormat.Png, 100);

        // Left, top, width, height is the order in which the regions are declared with
        // SKRectI.Create.
        foreach (var (name, r) in Atlas.Regions)
            Console.WriteLine($"{name,-12} [{r.Left}, {r.Top}, {r.Width}, {r.Height}]");
        return 0;
    }

    /// <summary>Writes Main_atlas0.png of the sample game's lobby package.</summary>
    private static int Lobby(string outDir)
    {
        outDir ??= Path.Combine(FindRepoRoot(), "game", "Assets", "BundleResources", "ui", "packages", "main_atlas");
        Directory.CreateDirectory(outDir);
        using (var atlas = LobbyAtlas.Draw())
            Save(atlas, Path.Combine(outDir, "Main_atlas0.png"), SKEncodedImageFormat.Png, 100);
        foreach (var (name, r) in LobbyAtlas.Regions)
            Console.WriteLine($"{name,-12} [{r.Left}, {r.Top}, {r.Width}, {r.Height}]");
        return 0;
    }

    /// <summary>Writes Hud_atlas0.png of the sample game's chat, settings and console package.</summary>
    private static int Hud(string outDir)
    {
        outDir ??= Path.Combine(FindRepoRoot(), "game", "Assets", "BundleResources", "ui", "packages", "hud_atlas");
        Directory.CreateDirectory(outDir);
        using (var atlas = HudAtlas.Draw())
            Save(atlas, Path.Combine(outDir, "Hud_atlas0.png"), SKEncodedImageFormat.Png, 100);
        return 0;
    }

    /// <summary>
    /// Encodes the whole picture in memory before touching the disk, then replaces any file at the
    /// path. The folder must exist already.
    /// </summary>
    private static void Save(SKBitmap bmp, string path, SKEncodedImageFormat format, int quality)
    {
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(format, quality);
        File.WriteAllBytes(path, data.ToArray());
        Console.WriteLine($"wrote {path} ({bmp.Width}x{bmp.Height}, {data.Size} bytes)");
    }

    /// <summary>
    /// Climbs from the program's own folder first, then from the current one, until a folder holds
    /// the solution file. GetDirectoryName gives null above the root, which ends each loop. The
    /// exception is an IOException, so Main reports it with status 1.
    /// </summary>
    private static string FindRepoRoot()
    {
        for (var d = AppContext.BaseDirectory; d != null; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, "ClientShell.sln"))) return d;
        for (var d = Directory.GetCurrentDirectory(); d != null; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, "ClientShell.sln"))) return d;
        throw new DirectoryNotFoundException("ClientShell.sln not found; pass the output folder");
    }
}

/// <summary>Small drawing helpers shared by the pictures.</summary>
internal static class Ink
{
    /// <summary>
    /// Without alpha the parsed colour keeps its own; with it only the opacity changes, so
    /// Hex("#fff0b8", 110) is about 43% opaque.
    /// </summary>
    public static SKColor Hex(string s, byte? alpha = null)
    {
        var c = SKColor.Parse(s);
        return alpha.HasValue ? c.WithAlpha(alpha.Value) : c;
    }

    /// <summary>
    /// A font file in one of the two folders wins over the family name, and style matters only for
    /// the family lookup. The picture therefore depends on the fonts installed.
    /// </summary>
    public static SKTypeface Face(string file, string family, SKFontStyle style)
    {
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu/", "/usr/share/fonts/truetype/noto/" })
            if (File.Exists(dir + file)) return SKTypeface.FromFile(dir + file);
        return SKTypeface.FromFamilyName(family, style) ?? SKTypeface.Default;
    }

    /// <summary>A ridge line across the width: layered sines plus seeded jitter, as y per x step.</summary>
    public static SKPath Ridge(int width, int height, float baseY, float amp, int seed, float step = 6,
        float roughness = 0.35f, params (float freq, float weight, float phase)[] waves)
    {
        var rnd = new Random(seed);
        var path = new SKPath();
        path.MoveTo(0, height);
        float jitter = 0;
        // Running one step past the width makes the ridge cover the right edge when the width is
        // no multiple of step: for width 100 and step 6 the last point is at 102. The step must be
        // above zero for the loop to end.
        for (float x = 0; x <= width + step; x += step)
        {
            float y = 0;
            foreach (var (f, w, p) in waves) y += MathF.Sin(x * f + p) * w;
            // Each point keeps 70% of the last jitter, so the noise drifts instead of flickering.
            // One step adds at most 0.15 * roughness * amp, and the sum stays within 0.5 *
            // roughness * amp: 17.5 for amp 100 and roughness 0.35.
            jitter = jitter * 0.7f + ((float)rnd.NextDouble() - 0.5f) * roughness * amp * 0.3f;
            // The canvas y axis points down, so a positive wave is subtracted to raise the ridge.
            path.LineTo(x, baseY - y * amp + jitter);
        }
        path.LineTo(width, height);
        path.Close();
        return path;
    }

    /// <summary>Fills with fine seeded grain so that large gradients do not band.</summary>
    public static void Grain(SKCanvas c, SKRect area, int seed, byte alpha, int count)
    {
        var rnd = new Random(seed);
        using var light = new SKPaint { Color = SKColors.White.WithAlpha(alpha) };
        using var dark = new SKPaint { Color = SKColors.Black.WithAlpha(alpha) };
        // Each dot takes its x, y and shade from the generator in this order; another order would
        // change the picture for the same seed.
        for (int i = 0; i < count; i++)
        {
            float x = area.Left + (float)rnd.NextDouble() * area.Width;
            float y = area.Top + (float)rnd.NextDouble() * area.Height;
            c.DrawRect(x, y, 1, 1, rnd.Next(2) == 0 ? light : dark);
        }
    }
}
