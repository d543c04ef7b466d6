using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// On X11, a picture the X server paints into this process's window the moment it is mapped: its background set to
/// the first frame until that frame has been swapped in, so no moment of the window is black. Elsewhere (or when
/// anything here fails) nothing is done.
/// </summary>
internal sealed class FirstPicture : IDisposable
{
    private readonly IntPtr _display, _window;

    private FirstPicture(IntPtr display, IntPtr window)
    {
        _display = display;
        _window = window;
    }

    /// <summary>Sets the background of this process's (unmapped) window to <paramref name="rgba"/>, top row first;
    /// null when there is no X11 window to set it on.</summary>
    public static FirstPicture TrySet(byte[] rgba, int width, int height)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d;
        try { d = XOpenDisplay(null); }
        catch (DllNotFoundException) { return null; }
        if (d == IntPtr.Zero) return null;
        // Windows of other processes can go while they are looked at: their errors are ignored here, never the
        // default handler's end of the process.
        var previous = XSetErrorHandler(IgnoreErrors);
        try
        {
            var w = OwnWindow(d);
            if (w != IntPtr.Zero && Paint(d, w, rgba, width, height)) return new FirstPicture(d, w);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
        finally
        {
            XSync(d, false);
            XSetErrorHandler(previous);
        }
        XCloseDisplay(d);
        return null;
    }

    private delegate int ErrorHandler(IntPtr display, IntPtr error);
    private static readonly ErrorHandler Ignore = (_, _) => 0;
    private static readonly IntPtr IgnoreErrors = Marshal.GetFunctionPointerForDelegate(Ignore);

    /// <summary>The window's own frames show from here on: its background is none again (a stale picture would
    /// flash on every later resize).</summary>
    public void Dispose()
    {
        var previous = XSetErrorHandler(IgnoreErrors);
        XSetWindowBackgroundPixmap(_display, _window, IntPtr.Zero);
        XSync(_display, false);
        XSetErrorHandler(previous);
        XCloseDisplay(_display);
    }

    private static unsafe bool Paint(IntPtr d, IntPtr w, byte[] rgba, int width, int height)
    {
        var attrs = stackalloc byte[256]; // XWindowAttributes: width 8, height 12, depth 20, visual 24
        if (XGetWindowAttributes(d, w, (IntPtr)attrs) == 0) return false;
        int depth = *(int*)(attrs + 20);
        var visual = *(IntPtr*)(attrs + 24);
        if ((depth != 24 && depth != 32) || *(int*)(attrs + 8) != width || *(int*)(attrs + 12) != height) return false;

        var bgrx = new byte[width * height * 4];
        for (int i = 0; i < bgrx.Length; i += 4)
            (bgrx[i], bgrx[i + 1], bgrx[i + 2], bgrx[i + 3]) = (rgba[i + 2], rgba[i + 1], rgba[i], 255);
        var pixmap = XCreatePixmap(d, w, (uint)width, (uint)height, (uint)depth);
        var gc = XCreateGC(d, pixmap, 0, IntPtr.Zero);
        fixed (byte* data = bgrx)
        {
            var image = XCreateImage(d, visual, (uint)depth, 2 /* ZPixmap */, 0, (IntPtr)data, (uint)width, (uint)height, 32, 0);
            if (image == IntPtr.Zero) return false;
            XPutImage(d, pixmap, gc, image, 0, 0, 0, 0, (uint)width, (uint)height);
            Marshal.WriteIntPtr(image, 16, IntPtr.Zero); // the pixels are ours, not the image's to free
            XDestroyImage(image);
        }
        XFreeGC(d, gc);
        XSetWindowBackgroundPixmap(d, w, pixmap);
        XFreePixmap(d, pixmap); // the window keeps its own reference
        XSync(d, false);
        return true;
    }

    // The top-level window whose _NET_WM_PID is this process (set by the window library when it made the window).
    private static IntPtr OwnWindow(IntPtr d)
    {
        var atom = XInternAtom(d, "_NET_WM_PID", true);
        if (atom == IntPtr.Zero) return IntPtr.Zero;
        if (XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out var count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetWindowProperty(d, w, atom, 0, 1, false, IntPtr.Zero, out _, out var format, out var items, out _, out var prop) != 0
                    || prop == IntPtr.Zero) continue;
                try
                {
                    if (format == 32 && items == 1 && Marshal.ReadInt64(prop) == Environment.ProcessId) return w;
                }
                finally { XFree(prop); }
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return IntPtr.Zero;
    }

    private const string X = "libX11.so.6";
    [DllImport(X)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X)] private static extern int XSync(IntPtr d, bool discard);
    [DllImport(X)] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X)] private static extern IntPtr XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport(X)] private static extern int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X)] private static extern int XGetWindowProperty(IntPtr d, IntPtr w, IntPtr property, long offset, long length,
        bool delete, IntPtr reqType, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);
    [DllImport(X)] private static extern int XFree(IntPtr p);
    [DllImport(X)] private static extern int XGetWindowAttributes(IntPtr d, IntPtr w, IntPtr attributes);
    [DllImport(X)] private static extern IntPtr XCreatePixmap(IntPtr d, IntPtr drawable, uint width, uint height, uint depth);
    [DllImport(X)] private static extern int XFreePixmap(IntPtr d, IntPtr pixmap);
    [DllImport(X)] private static extern IntPtr XCreateGC(IntPtr d, IntPtr drawable, ulong mask, IntPtr values);
    [DllImport(X)] private static extern int XFreeGC(IntPtr d, IntPtr gc);
    [DllImport(X)] private static extern IntPtr XCreateImage(IntPtr d, IntPtr visual, uint depth, int format, int offset, IntPtr data,
        uint width, uint height, int bitmapPad, int bytesPerLine);
    [DllImport(X)] private static extern int XDestroyImage(IntPtr image);
    [DllImport(X)] private static extern int XPutImage(IntPtr d, IntPtr drawable, IntPtr gc, IntPtr image, int srcX, int srcY, int destX, int destY,
        uint width, uint height);
    [DllImport(X)] private static extern int XSetWindowBackgroundPixmap(IntPtr d, IntPtr w, IntPtr pixmap);
    [DllImport(X)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
}
