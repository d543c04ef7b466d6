using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>The X server calls the window tests drive input with: the display, windows, and XTest's fake input.</summary>
internal static class X11
{
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")] private static extern IntPtr OpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(IntPtr handler);

    private static readonly object s_gate = new();
    private static readonly HashSet<IntPtr> s_displays = new();
    private static unsafe delegate* unmanaged<IntPtr, IntPtr, int> s_previous;
    private static bool s_installed;

    /// <summary>
    /// A display for the tests' own requests. Windows of other processes come and go while a test looks at them,
    /// and Xlib's default handler ends the whole test process on the BadWindow that follows; on these displays
    /// such an error only makes that request fail.
    /// </summary>
    public static unsafe IntPtr XOpenDisplay(string name)
    {
        var d = OpenDisplay(name);
        if (d == IntPtr.Zero) return d;
        lock (s_gate)
        {
            s_displays.Add(d);
            if (!s_installed)
            {
                s_installed = true;
                s_previous = (delegate* unmanaged<IntPtr, IntPtr, int>)XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
            }
        }
        return d;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static unsafe int OnXError(IntPtr display, IntPtr error)
    {
        byte code = Marshal.ReadByte(error, 32); // XErrorEvent.error_code
        const byte BadWindow = 3, BadMatch = 8, BadDrawable = 9;
        bool ours;
        lock (s_gate) ours = s_displays.Contains(display);
        if (ours && code is BadWindow or BadMatch or BadDrawable) return 0;
        return s_previous != null ? s_previous(display, error) : 0;
    }
    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr d, IntPtr focus, int revertTo, ulong time);

    /// <summary>
    /// The display of DISPLAY, its keyboard focus following the pointer: a window of an earlier test that took the
    /// focus and was destroyed can leave the focus on nothing, and then keys sent with XTest reach no window.
    /// </summary>
    public static IntPtr OpenForInput()
    {
        var d = XOpenDisplay(null);
        if (d == IntPtr.Zero) return d;
        const int PointerRoot = 1, RevertToPointerRoot = 1;
        // This process's window on top and holding the keyboard, so neither a window left by an earlier test nor
        // one of another process takes the clicks and keys meant for it.
        var own = WindowOfProcess(d, Environment.ProcessId);
        // (a window not shown yet cannot take the focus: asking would end the process with an X error)
        if (own != IntPtr.Zero && Viewable(d, own) != null)
        {
            XRaiseWindow(d, own);
            XSetInputFocus(d, own, RevertToPointerRoot, 0);
        }
        else XSetInputFocus(d, PointerRoot, RevertToPointerRoot, 0);
        XSync(d, false);
        return d;
    }

    [DllImport("libX11.so.6")] private static extern int XRaiseWindow(IntPtr d, IntPtr w);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XGetWindowProperty(IntPtr d, IntPtr w, IntPtr property, long offset, long length,
        bool delete, IntPtr reqType, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);

    [DllImport("libX11.so.6")] private static extern bool XTranslateCoordinates(IntPtr d, IntPtr src, IntPtr dest, int x, int y,
        out int destX, out int destY, out IntPtr child);

    /// <summary>Where this process's window shows its top-left pixel on the screen, as the X server has it (the window
    /// library's own idea can lag after another test moved the window); null when it has no window there.</summary>
    public static (int X, int Y)? OwnWindowOrigin(IntPtr d)
    {
        var own = WindowOfProcess(d, Environment.ProcessId);
        if (own == IntPtr.Zero) return null;
        return XTranslateCoordinates(d, own, XDefaultRootWindow(d), 0, 0, out var x, out var y, out _) ? (x, y) : null;
    }

    // A window of another process can go while it is looked at. On the tests' displays its error only fails that
    // request (see XOpenDisplay); the sync makes it arrive before the answer is used.
    public static T Quietly<T>(IntPtr d, Func<T> ask)
    {
        try { return ask(); }
        finally { XSync(d, false); }
    }

    /// <summary>The top-level window whose _NET_WM_PID is <paramref name="pid"/>, or zero.</summary>
    public static IntPtr WindowOfProcess(IntPtr d, int pid) => Quietly(d, () => FindWindowOfProcess(d, pid));

    private static IntPtr FindWindowOfProcess(IntPtr d, int pid)
    {
        var atom = XInternAtom(d, "_NET_WM_PID", true);
        if (atom == IntPtr.Zero) return IntPtr.Zero;
        if (XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out var count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                const int AnyPropertyType = 0;
                if (XGetWindowProperty(d, w, atom, 0, 1, false, AnyPropertyType, out _, out var format, out var items, out _, out var prop) != 0) continue;
                if (prop == IntPtr.Zero) continue;
                try
                {
                    if (format == 32 && items == 1 && Marshal.ReadInt64(prop) == pid) return w;
                }
                finally { XFree(prop); }
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return IntPtr.Zero;
    }
    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")] private static extern int CloseDisplay(IntPtr d);

    public static int XCloseDisplay(IntPtr d)
    {
        lock (s_gate) s_displays.Remove(d); // the address may be handed out again to a display not ours
        return CloseDisplay(d);
    }
    [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr d);
    [DllImport("libX11.so.6")] public static extern int XSync(IntPtr d, bool discard);
    [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr d, ulong keysym);
    [DllImport("libX11.so.6")] public static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport("libX11.so.6")] public static extern int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] public static extern int XFetchName(IntPtr d, IntPtr w, out IntPtr name);
    [DllImport("libX11.so.6")] public static extern int XFree(IntPtr p);
    [DllImport("libX11.so.6")] public static extern int XMoveResizeWindow(IntPtr d, IntPtr w, int x, int y, uint width, uint height);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr d, uint button, bool press, ulong delay);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, bool press, ulong delay);

    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr d, IntPtr w, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport("libX11.so.6")] private static extern int XDestroyImage(IntPtr image);

    [DllImport("libX11.so.6")] private static extern int XGetWindowAttributes(IntPtr d, IntPtr w, IntPtr attributes);

    /// <summary>Where a window is on the screen and its size, once it is mapped and viewable; null before.</summary>
    public static (int X, int Y, int Width, int Height)? Viewable(IntPtr d, IntPtr w) => Quietly(d, () => ViewableNow(d, w));

    private static (int X, int Y, int Width, int Height)? ViewableNow(IntPtr d, IntPtr w)
    {
        var attrs = Marshal.AllocHGlobal(256); // XWindowAttributes: x, y, width, height, ... map_state at 92
        try
        {
            if (XGetWindowAttributes(d, w, attrs) == 0) return null;
            const int IsViewable = 2;
            if (Marshal.ReadInt32(attrs, 92) != IsViewable) return null;
            if (!XTranslateCoordinates(d, w, XDefaultRootWindow(d), 0, 0, out var x, out var y, out _)) return null;
            return (x, y, Marshal.ReadInt32(attrs, 8), Marshal.ReadInt32(attrs, 12));
        }
        finally { Marshal.FreeHGlobal(attrs); }
    }

    /// <summary>What the X server shows in a window, RGBA top row first (a 24-bit TrueColor display).</summary>
    public static byte[] WindowPixels(IntPtr d, IntPtr w, int width, int height) => Pixels(d, w, 0, 0, width, height);

    /// <summary>What the screen shows in an area (whatever window is there, or none), RGBA top row first.</summary>
    public static byte[] ScreenPixels(IntPtr d, int x, int y, int width, int height) => Pixels(d, XDefaultRootWindow(d), x, y, width, height);

    private static byte[] Pixels(IntPtr d, IntPtr w, int x0, int y0, int width, int height)
    {
        var img = XGetImage(d, w, x0, y0, (uint)width, (uint)height, ulong.MaxValue, 2); // ZPixmap
        if (img == IntPtr.Zero) throw new InvalidOperationException("XGetImage failed");
        try
        {
            // XImage: width, height, xoffset, format, data, byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel
            var data = Marshal.ReadIntPtr(img, 16);
            int stride = Marshal.ReadInt32(img, 44), bpp = Marshal.ReadInt32(img, 48);
            if (bpp != 32) throw new InvalidOperationException($"{bpp} bits per pixel");
            var row = new byte[stride];
            var px = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                Marshal.Copy(data + y * stride, row, 0, stride);
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width + x) * 4;
                    (px[i], px[i + 1], px[i + 2], px[i + 3]) = (row[4 * x + 2], row[4 * x + 1], row[4 * x], 255); // BGRX
                }
            }
            return px;
        }
        finally
        {
            XDestroyImage(img);
        }
    }

    /// <summary>The top-level window with this title, or zero.</summary>
    public static IntPtr FindWindow(IntPtr d, string title) => Quietly(d, () => FindWindowNow(d, title));

    private static IntPtr FindWindowNow(IntPtr d, string title)
    {
        XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out uint count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(d, w, out var name) != 0 && name != IntPtr.Zero)
                {
                    var n = Marshal.PtrToStringAnsi(name);
                    XFree(name);
                    if (n == title) return w;
                }
            }
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
        return IntPtr.Zero;
    }
}
