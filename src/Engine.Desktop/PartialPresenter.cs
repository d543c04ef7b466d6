using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Shows parts of the back buffer in the window (GLX_MESA_copy_sub_buffer). While frames are shown this way the back
/// buffer is never swapped, so it keeps the whole last frame and a frame need only redraw what changed. Absent
/// (another platform, no such GLX extension) the window swaps whole frames as usual. The driver sizes the back buffer
/// again only at a swap, so after a resize the window swaps until the size has settled.
/// </summary>
internal sealed unsafe class PartialPresenter
{
    private readonly IntPtr _display, _drawable;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> _copySubBuffer;

    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentContext();
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetProcAddressARB(string name);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, string name, out int major, out int firstEvent, out int firstError);

    private static delegate* unmanaged<IntPtr, IntPtr, int> s_previousHandler;
    private static int s_shmMajor = -1;
    private static volatile bool s_failed;

    private PartialPresenter(IntPtr display, IntPtr drawable, IntPtr copy)
    {
        _display = display;
        _drawable = drawable;
        _copySubBuffer = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy;
    }

    /// <summary>The presenter of the current GLX context, or null where parts cannot be shown on their own.</summary>
    public static PartialPresenter ForCurrentContext()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("SHELL_FULL_PRESENT") == "1") return null;
        try
        {
            if (glXGetCurrentContext() == IntPtr.Zero) return null; // EGL (Wayland) or no context
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero) return null;
            var ext = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!ext.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var copy = glXGetProcAddressARB("glXCopySubBufferMESA");
            if (copy == IntPtr.Zero) return null;
            InstallErrorHandler(display);
            return new PartialPresenter(display, drawable, copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>True once since a copy failed (the driver had sized the back buffer for another window size): the
    /// window should swap whole frames until its size has settled again.</summary>
    public bool TakeFailure()
    {
        if (!s_failed) return false;
        s_failed = false;
        return true;
    }

    // A window resized between the driver's sizing of the back buffer and a copy makes the X server refuse the copy
    // (BadValue on the image put), and Xlib's default handler ends the process. That one refusal is noted instead;
    // every other error goes on to the handler that was there before.
    private static void InstallErrorHandler(IntPtr display)
    {
        if (s_shmMajor != -1) return;
        s_shmMajor = XQueryExtension(display, "MIT-SHM", out int major, out _, out _) != 0 ? major : 0;
        s_previousHandler = (delegate* unmanaged<IntPtr, IntPtr, int>)XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        // XErrorEvent: type, display, resourceid, serial, then error_code and request_code as bytes at 32 and 33.
        byte code = Marshal.ReadByte(error, 32), request = Marshal.ReadByte(error, 33);
        const byte BadValue = 2, XPutImage = 72;
        if (code == BadValue && (request == XPutImage || (s_shmMajor > 0 && request == s_shmMajor)))
        {
            s_failed = true;
            return 0;
        }
        return s_previousHandler != null ? s_previousHandler(display, error) : 0;
    }

    /// <summary>Shows one rectangle of the back buffer (top-left origin, window pixels of a window <paramref name="height"/> tall).</summary>
    public void Show(in PixelRect r, int height)
    {
        if (r.IsEmpty) return;
        _copySubBuffer(_display, _drawable, r.X0, height - r.Y1, r.Width, r.Height);
    }
}

/// <summary>A rectangle of whole window pixels, top-left origin, [X0, X1) × [Y0, Y1).</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelRect Empty = new(0, 0, 0, 0);

    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The pixels a float rectangle touches, with a pixel of margin for filtering and rounding.</summary>
    public static PixelRect Around(float x0, float y0, float x1, float y1)
    {
        if (!(x0 <= x1 && y0 <= y1)) return Empty; // also NaN
        return new((int)MathF.Floor(Math.Max(x0, -1e6f)) - 1, (int)MathF.Floor(Math.Max(y0, -1e6f)) - 1,
            (int)MathF.Ceiling(Math.Min(x1, 1e6f)) + 1, (int)MathF.Ceiling(Math.Min(y1, 1e6f)) + 1);
    }

    public PixelRect Intersect(in PixelRect o)
    {
        var r = new PixelRect(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
        return r.IsEmpty ? Empty : r;
    }

    public PixelRect Union(in PixelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public bool Overlaps(in PixelRect o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
}
