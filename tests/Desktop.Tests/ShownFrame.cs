using Engine.Desktop;
using Engine.Rendering;

namespace Desktop.Tests;

/// <summary>Compares what the X server shows in a window with the same frame drawn whole off screen.</summary>
internal static class ShownFrame
{
    /// <summary>
    /// Pixels of the shown window that differ from the frame drawn whole by more than <paramref name="tolerance"/>
    /// in a colour channel; when some do, both pictures are saved as NAME-shown.png and NAME-whole.png.
    /// </summary>
    public static int DifferingPixels(IntPtr x11, IntPtr win, DesktopWindow w, string name, int tolerance = 16)
    {
        X11.XSync(x11, false);
        var shown = X11.WindowPixels(x11, win, w.Width, w.Height);
        var whole = w.Capture().GetRawTextureData();
        int off = 0;
        for (int i = 0; i < shown.Length; i += 4)
            if (Math.Abs(shown[i] - whole[i]) > tolerance || Math.Abs(shown[i + 1] - whole[i + 1]) > tolerance ||
                Math.Abs(shown[i + 2] - whole[i + 2]) > tolerance) off++;
        if (off > 0)
        {
            var tex = new Texture2D(w.Width, w.Height);
            tex.SetPixels32(shown);
            File.WriteAllBytes(Path.Combine(TestPaths.OutputDir, name + "-shown.png"), tex.EncodeToPNG());
            w.SaveCapture(Path.Combine(TestPaths.OutputDir, name + "-whole.png"));
        }
        return off;
    }
}
