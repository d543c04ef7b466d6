using Engine.Core;

namespace Engine.Rendering;

/// <summary>Reads back the drawn frame. Only a host with a window can; headless captures fail with a log line.</summary>
public static class ScreenCapture
{
    /// <summary>Set by the window backend: returns the last drawn frame as RGBA pixels, top row first.</summary>
    public static Func<Texture2D> Backend { get; set; }

    public static Texture2D CaptureScreenshotAsTexture()
    {
        if (Backend == null)
        {
            Debug.LogWarning("ScreenCapture: no window to capture");
            return null;
        }
        return Backend();
    }

    public static bool CaptureScreenshot(string path)
    {
        var tex = CaptureScreenshotAsTexture();
        if (tex == null) return false;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, tex.EncodeToPNG());
        return true;
    }
}
