/*
 * Cuts named sprites out of one shared texture and converts such an atlas to and from a single
 * byte payload. The constructor indexes the regions by name and remembers their order; GetSprite
 * builds a sprite from a region on demand, and the array versions go through it. EncodePayload and
 * Decode must agree on the byte layout and JSON keys. The atlas owns its texture and destroys it
 * with itself, although sprites handed out earlier still refer to it.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>One texture holding many named sprites. Each <see cref="GetSprite"/> call returns a new sprite object.</summary>
public sealed class SpriteAtlas : EngineObject
{
    /// <summary>Where one sprite lies in the atlas texture (top-left origin pixels; normalized pivot).</summary>
    public readonly record struct Region(string Name, Rect Rect, Vector2 Pivot, float PixelsPerUnit = 100f);

    private readonly Dictionary<string, Region> _regions;
    /// <summary>
    /// Names in the order given to the constructor, kept apart because a Dictionary promises no
    /// order.
    /// </summary>
    private readonly string[] _order;

    public SpriteAtlas(Texture2D texture, IEnumerable<Region> regions)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        _regions = new Dictionary<string, Region>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var r in regions)
        {
            // Names are compared case-sensitively, so "Coin" and "coin" may both exist, but a
            // second "Coin" throws.
            if (!_regions.TryAdd(r.Name, r)) throw new ArgumentException($"sprite atlas has two sprites named '{r.Name}'");
            order.Add(r.Name);
        }
        _order = order.ToArray();
    }

    public Texture2D texture { get; private set; }
    public int spriteCount => _regions.Count;
    public IReadOnlyList<string> SpriteNames => _order;

    /// <summary>
    /// Compares textures, not names or regions, so a sprite made elsewhere from the same texture
    /// also passes. A destroyed sprite has let go of its texture.
    /// </summary>
    public bool CanBindTo(Sprite sprite) => sprite != null && sprite.texture == texture;

    /// <summary>A new sprite for that name, or null when the atlas has none (or is destroyed).</summary>
    public Sprite GetSprite(string spriteName)
    {
        if (IsDestroyed || spriteName == null || !_regions.TryGetValue(spriteName, out var r)) return null;
        // The region's rectangle is checked against the texture here, not in the constructor, so a
        // bad region throws only when its sprite is requested.
        var s = Sprite.Create(texture, r.Rect, r.Pivot, r.PixelsPerUnit);
        // Sprite.Create names the sprite after the texture, so the region's name has to be put in
        // afterwards.
        s.name = r.Name;
        return s;
    }

    public Sprite[] GetSprites() => IsDestroyed ? Array.Empty<Sprite>() : _order.Select(GetSprite).ToArray();

    /// <summary>Fills <paramref name="sprites"/> with new sprites; returns how many were written.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        var all = GetSprites();
        // With five sprites and an array of three, the first three in atlas order are written and
        // 3 is returned; a null array gives 0.
        int n = Math.Min(all.Length, sprites?.Length ?? 0);
        Array.Copy(all, sprites ?? Array.Empty<Sprite>(), n);
        return n;
    }

    // Payload: u32 length of a JSON description, the JSON, then the PNG/JPEG bytes of the texture.
    public static byte[] EncodePayload(IEnumerable<Region> regions, byte[] image)
    {
        var arr = new JsonArray();
        foreach (var r in regions)
            arr.Add(new JsonObject
            {
                ["name"] = r.Name,
                ["rect"] = new JsonArray(r.Rect.x, r.Rect.y, r.Rect.width, r.Rect.height),
                ["pivot"] = new JsonArray(r.Pivot.X, r.Pivot.Y),
                ["ppu"] = r.PixelsPerUnit,
            });
        var json = JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["sprites"] = arr });
        // With 50 bytes of JSON and a 1000-byte image the result is 1054 bytes, and the image
        // starts at offset 54.
        var result = new byte[4 + json.Length + image.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(result, (uint)json.Length);
        json.CopyTo(result, 4);
        image.CopyTo(result, 4 + json.Length);
        return result;
    }

    internal static SpriteAtlas Decode(byte[] payload, string name)
    {
        if (payload.Length < 4) throw new FormatException("sprite atlas data is too short");
        uint jl = BinaryPrimitives.ReadUInt32LittleEndian(payload);
        // The uint and int are compared as long, so a stored length of 4,000,000,000 is rejected
        // instead of turning negative. Past this check the casts to int lose nothing.
        if (jl > payload.Length - 4) throw new FormatException("sprite atlas description overruns the data");
        var root = JsonNode.Parse(payload.AsSpan(4, (int)jl)) ?? throw new FormatException("empty sprite atlas description");
        var tex = Texture2D.FromImage(payload[(4 + (int)jl)..], name) ?? throw new FormatException("sprite atlas image is not a PNG/JPEG");
        var regions = new List<Region>();
        // A description without "sprites" gives an empty atlas. For each sprite the pivot defaults
        // to the centre and "ppu" to 100, but "rect" has no default.
        foreach (var s in root["sprites"]?.AsArray() ?? new JsonArray())
        {
            var rc = s["rect"].AsArray();
            var pv = s["pivot"]?.AsArray();
            regions.Add(new Region(
                (string)s["name"],
                new Rect((float)rc[0], (float)rc[1], (float)rc[2], (float)rc[3]),
                pv == null ? new Vector2(0.5f, 0.5f) : new Vector2((float)pv[0], (float)pv[1]),
                (float?)s["ppu"] ?? 100f));
        }
        return new SpriteAtlas(tex, regions);
    }

    internal override void DestroyNow()
    {
        if (_destroyed) return;
        _destroyed = true;
        DestroyImmediate(texture);
    }
}
