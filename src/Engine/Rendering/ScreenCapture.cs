using Engine.Core;

namespace Engine.Rendering;

/// <summary>Reads back the drawn frame: from the window, or headless, the frame's draw list drawn on the CPU.</summary>
public static class ScreenCapture
{
    /// <summary>Set by the window backend: returns the last drawn frame as RGBA pixels, top row first.</summary>
    public static Func<Texture2D> Backend { get; set; }

    public static Texture2D CaptureScreenshotAsTexture()
    {
        if (Backend != null) return Backend();
        return SoftwareRaster.Draw(DrawList.Commands, Math.Max(1, Screen.width), Math.Max(1, Screen.height));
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
