using System.Xml.Linq;
using Engine.Rendering;

namespace Engine.UI;

public static class UIConfig
{
    /// <summary>Font name used by text that names none; empty: the backend's default font.</summary>
    public static string defaultFont = "";
}

/// <summary>A font the UI can draw text with.</summary>
public abstract class BaseFont
{
    public string name { get; protected set; } = "";

    /// <summary>The engine font the backend draws with; null: the backend's default.</summary>
    public abstract Font nativeFont { get; }
}

/// <summary>A TrueType/OpenType font, rasterised by the backend at any size.</summary>
public sealed class DynamicFont : BaseFont
{
    private Font _font;
    private bool _resolved;

    public DynamicFont(string name, Font font)
    {
        this.name = name ?? "";
        _font = font;
        _resolved = true;
    }

    public DynamicFont(string name, string filePath) : this(name, new Font(name, filePath)) { }

    /// <summary>
    /// A font found by name when first drawn: a file path, or a file
    /// "name.ttf/.otf/.ttc" in one of <see cref="FontManager.searchPaths"/>; else the engine's CJK default.
    /// </summary>
    public DynamicFont(string name)
    {
        this.name = name ?? "";
    }

    public override Font nativeFont
    {
        get
        {
            if (!_resolved)
            {
                _resolved = true;
                _font = FontManager.FindFile(name);
            }
            return _font;
        }
    }
}

/// <summary>Fonts by name (and alias); text fields look their font up here when drawn.</summary>
public static class FontManager
{
    private static readonly Dictionary<string, BaseFont> s_fonts = new();

    /// <summary>Folders searched for font files by name.</summary>
    public static readonly List<string> searchPaths = new() { Path.Combine(AppContext.BaseDirectory, "fonts") };

    public static void RegisterFont(BaseFont font, string alias = null)
    {
        if (font == null) throw new ArgumentNullException(nameof(font));
        if (!string.IsNullOrEmpty(font.name)) s_fonts[font.name] = font;
        if (!string.IsNullOrEmpty(alias)) s_fonts[alias] = font;
    }

    /// <summary>Removes the font under every name it is registered by.</summary>
    public static void UnregisterFont(BaseFont font)
    {
        foreach (var k in s_fonts.Where(kv => kv.Value == font).Select(kv => kv.Key).ToList()) s_fonts.Remove(k);
    }

    /// <summary>The font registered by this name; otherwise a dynamic font found by the name, registered from now on.</summary>
    public static BaseFont GetFont(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_fonts.TryGetValue(name, out var f)) return f;
        f = new DynamicFont(name);
        s_fonts[name] = f;
        return f;
    }

    public static bool HasFont(string name) => name != null && s_fonts.ContainsKey(name);

    public static void Clear() => s_fonts.Clear();

    internal static Font Resolve(string name) => string.IsNullOrEmpty(name) ? null : GetFont(name)?.nativeFont;

    internal static Font FindFile(string name)
    {
        if (string.IsNullOrEmpty(name)) return Font.DefaultCjk;
        if (File.Exists(name)) return new Font(Path.GetFileNameWithoutExtension(name), name);
        foreach (var dir in searchPaths)
            foreach (var ext in new[] { ".ttf", ".otf", ".ttc" })
            {
                string p = Path.Combine(dir, name + ext);
                if (File.Exists(p)) return new Font(name, p);
            }
        return Font.DefaultCjk;
    }
}

/// <summary>
/// Translated strings for package texts: <c>&lt;resources&gt;&lt;string name="{packageId}{itemId}-{childId}"&gt;text&lt;/string&gt;...</c>.
/// Objects created afterwards show the translation instead of the text in the package.
/// </summary>
public static class TranslationHelper
{
    /// <summary>package id + item id → child id → text.</summary>
    public static readonly Dictionary<string, Dictionary<string, string>> strings = new();

    /// <summary>Replaces the loaded strings. Malformed XML throws and leaves the previous strings.</summary>
    public static void LoadFromXML(string source)
    {
        var doc = XDocument.Parse(source ?? "");
        var next = new Dictionary<string, Dictionary<string, string>>();
        foreach (var e in doc.Root?.Elements("string") ?? Enumerable.Empty<XElement>())
        {
            string key = (string)e.Attribute("name");
            if (string.IsNullOrEmpty(key)) continue;
            int dash = key.IndexOf('-');
            if (dash <= 0 || dash == key.Length - 1) continue;
            string item = key.Substring(0, dash), element = key.Substring(dash + 1);
            if (!next.TryGetValue(item, out var map)) next[item] = map = new Dictionary<string, string>();
            map[element] = e.Value;
        }
        strings.Clear();
        foreach (var kv in next) strings[kv.Key] = kv.Value;
    }

    internal static string Get(string itemKey, string elementId) =>
        strings.Count > 0 && strings.TryGetValue(itemKey, out var m) && m.TryGetValue(elementId, out var s) ? s : null;
}
