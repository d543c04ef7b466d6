using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>The GL driver's own vendor and renderer strings (read on the thread that owns the context).</summary>
internal static class GlInfo
{
    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GetString(uint name);

    public static (string vendor, string renderer) Read()
    {
        try
        {
            return (Marshal.PtrToStringUTF8(GetString(GL_VENDOR)) ?? "", Marshal.PtrToStringUTF8(GetString(GL_RENDERER)) ?? "");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ("", "");
        }
    }
}
