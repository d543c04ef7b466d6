using Corvane.Diagnostics;
using Corvane.Net;
using Corvane.Resources;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Corvane.Loading;

/// <summary>
/// The loading screen's replaceable background: a picture that came with the downloaded resources under
/// "HotUpdateImage/" and that the Lua game names in the preference "HotUpdateImage".
/// </summary>
public static class HotUpdateImageHandler
{
    public const string HotUpdateImageDir = "HotUpdateImage";
    public const string PrefKey = "HotUpdateImage";

    public static string HotUpdateImageFileName = "HotUpdateImage.jpg";

    public static string ImagePath => KResourceModule.DocumentPath + HotUpdateImageDir + "/" + HotUpdateImageFileName;

    public static bool HasDynamicMainImg()
    {
        try
        {
            var name = PlayerPrefs.GetString(PrefKey, "");
            if (string.IsNullOrEmpty(name)) return false;
            // The name comes from downloaded Lua code: it must stay inside the image folder.
            if (!KResourceModule.CheckSafe(name)) return false;
            HotUpdateImageFileName = name;
            var path = ImagePath;
            bool exists = File.Exists(path);
            Debug.Log(string.Format("检查动态主图是否存在:{0}-->{1}", path, exists));
            return exists;
        }
        catch (Exception e)
        {
            Debug.LogWarning("HasDynamicMainImg: " + e.Message);
            return false;
        }
    }

    public static Texture2D GetDynamicMainImg()
    {
        try
        {
            return ResMgr.Instance.GetTexture2DByFullPath(ImagePath);
        }
        catch (Exception e)
        {
            Debug.LogWarning("GetDynamicMainImg: " + e.Message);
            return null;
        }
    }

    internal static void Reset() => HotUpdateImageFileName = "HotUpdateImage.jpg";
}
