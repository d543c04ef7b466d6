/*
 * Keeps a shader name, a render queue and three separate tables of floats, colors and textures,
 * keyed by case-sensitive property name. Reading a null or unknown name gives a default (0, white
 * or null), while writing under a null name throws from the dictionary. The color and mainTexture
 * properties are shortcuts into the same tables under fixed names, and ints are stored in the
 * float table.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>A shader name with named float, color and texture properties.</summary>
public class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        this.shaderName = shaderName ?? "";
    }

    /// <summary>A copy of <paramref name="source"/> (textures are shared, not copied).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderName = source.shaderName;
        renderQueue = source.renderQueue;
        name = source.name;
        // The entries go into this material's own tables, so setting a property on the copy leaves
        // the source as it was.
        foreach (var p in source._floats) _floats[p.Key] = p.Value;
        foreach (var p in source._colors) _colors[p.Key] = p.Value;
        foreach (var p in source._textures) _textures[p.Key] = p.Value;
    }

    public string shaderName { get; set; }
    public int renderQueue { get; set; } = -1;

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string property) =>
        property != null && (_floats.ContainsKey(property) || _colors.ContainsKey(property) || _textures.ContainsKey(property));

    public float GetFloat(string property) => property != null && _floats.TryGetValue(property, out var v) ? v : 0f;
    public void SetFloat(string property, float value) => _floats[property] = value;
    /// <summary>
    /// The cast cuts toward zero: a stored 2.9 reads as 2, and -2.9 as -2.
    /// </summary>
    public int GetInt(string property) => (int)GetFloat(property);
    /// <summary>
    /// The value passes through a float, which holds every integer only up to 16,777,216;
    /// 16,777,217 reads back as 16,777,216.
    /// </summary>
    public void SetInt(string property, int value) => SetFloat(property, value);
    public Color GetColor(string property) => property != null && _colors.TryGetValue(property, out var c) ? c : Color.white;
    public void SetColor(string property, Color value) => _colors[property] = value;
    public Texture2D GetTexture(string property) => property != null && _textures.TryGetValue(property, out var t) ? t : null;

    public void SetTexture(string property, Texture2D value)
    {
        // Null removes the entry instead of storing it, so the name also leaves TextureProperties.
        if (value == null) _textures.Remove(property);
        else _textures[property] = value;
    }

    public IEnumerable<string> FloatProperties => _floats.Keys;
    public IEnumerable<string> ColorProperties => _colors.Keys;
    public IEnumerable<string> TextureProperties => _textures.Keys;

    internal override void DestroyNow()
    {
        if (_destroyed) return;
        _destroyed = true;
        // Only the references are dropped, because copies of a material share its textures. Floats
        // and colors stay readable.
        _textures.Clear();
    }
}
