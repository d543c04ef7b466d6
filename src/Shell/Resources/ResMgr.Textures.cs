using Corvane.Diagnostics;
using Corvane.Session;
using Engine.Core;
using Engine.Rendering;

namespace Corvane.Resources;

public partial class ResMgr
{
    private static TextureState ST => ClientSession.Kept.Get<TextureState>();

    /// <summary>Pictures read from local files, by full path; never evicted.</summary>
    public static Dictionary<string, Texture2D> avatarFile { get => ST.avatarFile; set => ST.avatarFile = value; }

    /// <summary>Initial size of a texture made from a local image file (decoding resizes it to the image).</summary>
    public int width = 150;
    public int height = 150;

    /// <summary>A texture from a local image file, read and decoded once per path; null when missing or not an image.</summary>
    public Texture2D GetTexture2DByFullPath(string fullPath)
    {
        avatarFile ??= new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(fullPath)) return null;
        if (!avatarFile.TryGetValue(fullPath, out var tex) || !IsAlive(tex))
        {
            avatarFile.Remove(fullPath);
            if (!File.Exists(fullPath)) return null;
            var bytes = KResourceModule.ReadAllBytes(fullPath);
            if (bytes.Length == 0) return null;
            var t = new Texture2D(width, height) { name = Path.GetFileNameWithoutExtension(fullPath) };
            if (t.LoadImage(bytes)) avatarFile[fullPath] = t;
            else DestroyImmediate(t);
        }
        if (avatarFile.TryGetValue(fullPath, out tex)) return tex;
        Debug.Log("图片尚未加载");
        return null;
    }

    /// <summary>What ResMgr holds, owned by the client session (kept scope).</summary>
    private sealed class TextureState
    {
        public Dictionary<string, Texture2D> avatarFile;
    }
}
