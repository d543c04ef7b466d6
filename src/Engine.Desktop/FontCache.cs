using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>A font ready to draw at one size: the size and glyph spacing to pass to the draw call, and the advance of each code point.</summary>
internal readonly record struct TextFont(RL.Font Font, float Size, float Spacing, Func<int, float> Advance);

/// <summary>
/// Glyph atlases per font file and size bucket. A CJK font has tens of thousands of glyphs, so an atlas holds
/// only the code points that texts of that file have used so far; when a text brings new ones, the atlases of
/// that file are rebuilt with the grown set the next time they are drawn.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private static readonly int[] Buckets = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96 };

    private sealed class Face
    {
        public FontFile File;
        public readonly HashSet<int> Wanted = new();
        public int Version;
        public readonly Dictionary<int, Atlas> Atlases = new();
    }

    private sealed class Atlas
    {
        public RL.Font Font;
        public int Version = -1;
        public Dictionary<int, float> Advance; // code point → advance at the atlas size
    }

    private readonly Dictionary<string, Face> _faces = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly RL.Font _fallback;

    public FontCache()
    {
        _fallback = RL.Raylib.GetFontDefault();
    }

    /// <summary>Number of atlas builds so far (tests check that a steady text does not rebuild).</summary>
    public int Builds { get; private set; }

    /// <summary>The font file a command draws with: its own when it exists, else the default CJK font.</summary>
    public static string FileFor(Font font)
    {
        if (font?.FilePath is { Length: > 0 } p && System.IO.File.Exists(p)) return p;
        return Font.DefaultCjk?.FilePath;
    }

    /// <summary>Notes the code points of a text that is about to be drawn with a file.</summary>
    public void Want(string path, string text)
    {
        var face = GetFace(path);
        if (face == null || string.IsNullOrEmpty(text)) return;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 32) continue;
            if (face.Wanted.Add(r.Value)) face.Version++;
        }
    }

    private Face GetFace(string path)
    {
        if (path == null || _failed.Contains(path)) return null;
        if (_faces.TryGetValue(path, out var face)) return face;
        try
        {
            face = new Face { File = FontFile.Load(path) };
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _failed.Add(path);
            Debug.LogWarning($"font {path} cannot be read ({e.Message}); drawing with the built-in font");
            return null;
        }
        for (int c = 32; c < 127; c++) face.Wanted.Add(c);
        face.Version = 1;
        _faces[path] = face;
        return face;
    }

    /// <summary>A ready font for drawing text of <paramref name="fontSize"/> pixels (the em), with the size to pass to the draw call.</summary>
    public TextFont Get(string path, float fontSize)
    {
        var face = GetFace(path);
        if (face == null)
        {
            float size = Math.Max(fontSize, 1);
            var f = _fallback;
            float spacing = size / 10f; // the built-in font is drawn with a tenth of its size between glyphs
            return new TextFont(f, size, spacing, cp => FallbackAdvance(f, cp, size) + spacing);
        }
        float pixel = Math.Max(1f, fontSize * face.File.PixelHeightPerEm);
        int bucket = Buckets[^1];
        foreach (var b in Buckets) if (b >= pixel) { bucket = b; break; }
        if (!face.Atlases.TryGetValue(bucket, out var atlas)) face.Atlases[bucket] = atlas = new Atlas();
        if (atlas.Version != face.Version) Build(face, bucket, atlas);
        float scale = pixel / atlas.Font.BaseSize;
        var adv = atlas.Advance;
        float space = adv.TryGetValue(' ', out var s) ? s : bucket / 3f;
        return new TextFont(atlas.Font, pixel, 0, cp => (adv.TryGetValue(cp, out var a) ? a : space) * scale);
    }

    private void Build(Face face, int bucket, Atlas atlas)
    {
        if (atlas.Font.Texture.Id != 0) RL.Raylib.UnloadFont(atlas.Font);
        var cps = face.Wanted.ToArray();
        var data = face.File.Data;
        RL.Font font;
        fixed (byte* d = data)
        fixed (int* c = cps)
        fixed (byte* type = ".otf\0"u8)
            font = RL.Raylib.LoadFontFromMemory((sbyte*)type, d, data.Length, bucket, c, cps.Length);
        Builds++;
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Debug.LogWarning($"font {face.File.Path} gave no glyphs; drawing with the built-in font");
            _failed.Add(face.File.Path);
            _faces.Remove(face.File.Path);
            font = _fallback;
        }
        else
        {
            RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Bilinear);
        }
        atlas.Font = font;
        atlas.Version = face.Version;
        atlas.Advance = new Dictionary<int, float>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            atlas.Advance[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
    }

    private static float FallbackAdvance(RL.Font f, int cp, float size)
    {
        int i = RL.Raylib.GetGlyphIndex(f, cp);
        var g = f.Glyphs[i];
        float a = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
        return a * size / f.BaseSize;
    }

    public void Dispose()
    {
        foreach (var face in _faces.Values)
            foreach (var a in face.Atlases.Values)
                if (a.Font.Texture.Id != 0 && a.Font.Texture.Id != _fallback.Texture.Id) RL.Raylib.UnloadFont(a.Font);
        _faces.Clear();
    }
}
