using Engine.Core;

namespace Engine.Rendering;

/// <summary>A font face from a TrueType/OpenType file; the backend rasterises the glyphs it needs.</summary>
public sealed class Font : EngineObject
{
    public Font(string name, string filePath)
    {
        this.name = name;
        FilePath = filePath;
    }

    public string FilePath { get; }

    /// <summary>The first font file in the list that exists on this machine, or null.</summary>
    public static Font FromFirstExisting(string name, params string[] candidates)
    {
        foreach (var c in candidates)
            if (File.Exists(c)) return new Font(name, c);
        return null;
    }

    /// <summary>A font that can draw CJK text, from the fonts Debian's font packages install.</summary>
    public static Font DefaultCjk => s_cjk ??= FromFirstExisting("NotoSansCJK",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Medium.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "C:/Windows/Fonts/msyh.ttc",
        "/System/Library/Fonts/PingFang.ttc");

    private static Font s_cjk;

    internal override void DestroyNow() => _destroyed = true;
}
