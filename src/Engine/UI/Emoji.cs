namespace Engine.UI;

/// <summary>A picture drawn in place of one character of text: the package item at <see cref="url"/>.</summary>
public sealed class Emoji
{
    public string url;
    /// <summary>Drawn size in UI units; 0 takes the font size (height) and the picture's aspect (width).</summary>
    public int width, height;

    public Emoji(string url, int width = 0, int height = 0)
    {
        this.url = url;
        this.width = width;
        this.height = height;
    }

    /// <summary>The picture, loaded on first use; null when the item is gone.</summary>
    internal NTexture Texture
    {
        get
        {
            var item = UIPackage.GetItemByURL(url);
            if (item == null) return null;
            item.Load();
            return item.texture;
        }
    }

    /// <summary>The drawn size beside text of <paramref name="fontSize"/>.</summary>
    internal (float w, float h) SizeFor(float fontSize)
    {
        float h = height > 0 ? height : fontSize;
        if (width > 0) return (width, h);
        var t = Texture;
        return (t != null && t.height > 0 ? h * t.width / t.height : h, h);
    }

    /// <summary>Cuts text into plain pieces and emoji (Emoji set) by code point, keeping the order.</summary>
    internal static IEnumerable<(string text, Emoji emoji)> Split(string text, IReadOnlyDictionary<uint, Emoji> table)
    {
        if (string.IsNullOrEmpty(text)) yield break;
        if (table == null || table.Count == 0) { yield return (text, null); yield break; }
        int start = 0, i = 0;
        while (i < text.Length)
        {
            int len = char.IsSurrogatePair(text, i) ? 2 : 1;
            uint cp = len == 2 ? (uint)char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            if (table.TryGetValue(cp, out var e) && e != null)
            {
                if (i > start) yield return (text.Substring(start, i - start), null);
                yield return (text.Substring(i, len), e);
                start = i + len;
            }
            i += len;
        }
        if (start < text.Length) yield return (text.Substring(start), null);
    }
}
