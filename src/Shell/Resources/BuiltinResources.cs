using Engine.Core;
using Engine.Rendering;

namespace Corvane.Resources;

/// <summary>
/// Files that ship inside the application itself (not in the package's streaming assets and never replaced by a
/// hot update): the "HotUpdate" UI package, the default loading picture, the loading tips and the fonts. They
/// sit in "BuiltinResources" beside the executable; a resource is named by its path without extension, e.g.
/// "fonts/ARVO-REGULAR" or "configI18nLoadingtips".
/// </summary>
public static class BuiltinResources
{
    private static string s_root;

    private static readonly string[] TextExtensions = { ".json", ".txt", ".bytes", "" };
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] FontExtensions = { ".ttf", ".otf", ".ttc" };

    /// <summary>The folder of the built-in resources; settable (tests, tools).</summary>
    public static string Root
    {
        get => s_root ??= Path.Combine(AppContext.BaseDirectory, "BuiltinResources");
        set => s_root = value;
    }

    /// <summary>The full path of the first file for the resource with one of the extensions, or null.</summary>
    public static string Find(string resPath, IEnumerable<string> extensions)
    {
        if (string.IsNullOrEmpty(resPath) || !KResourceModule.IsSafeRelativePath(resPath)) return null;
        foreach (var ext in extensions)
        {
            var full = Path.Combine(Root, resPath + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The text of a built-in text resource, or null when it is missing.</summary>
    public static string LoadText(string resPath)
    {
        var full = Find(resPath, TextExtensions);
        return full == null ? null : File.ReadAllText(full);
    }

    /// <summary>The bytes of a built-in file given with its extension, or null when it is missing.</summary>
    public static byte[] LoadBytes(string fileName)
    {
        var full = Find(fileName, new[] { "" });
        return full == null ? null : File.ReadAllBytes(full);
    }

    /// <summary>A built-in picture decoded as a texture, or null when it is missing or not an image.</summary>
    public static Texture2D LoadTexture(string resPath)
    {
        var full = Find(resPath, PictureExtensions);
        if (full == null) return null;
        var tex = Texture2D.FromImage(File.ReadAllBytes(full), Path.GetFileNameWithoutExtension(full));
        if (tex == null) Debug.LogWarning("built-in picture is not an image: " + full);
        return tex;
    }

    /// <summary>The font file of a built-in font resource, or null.</summary>
    public static string FindFont(string resPath) => Find(resPath, FontExtensions);
}
