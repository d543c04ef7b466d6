/*
 * Opens a real desktop window, lets the engine draw into it and checks the captured pixels, the
 * window's own counters and the input that reaches behaviours. The tests share a single
 * DesktopWindow, kept in the class fixture and created on the first call to Open, while Runtime is
 * reset before and after each test. A test sets up objects or draw commands, calls Frame on the
 * window, then reads the picture with Capture and measures it through the Frame helper. Window
 * counters carry over from test to test, so they are compared with a value read earlier in the
 * same test.
 */
using Engine.Desktop;
using SkiaSharp;
using Xunit.Abstractions;
using static Desktop.Tests.X11;
using Engine.Core;
using Engine.Interaction;
using Engine.Rendering;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>A real window under the test display: what the engine asks to draw is what the frame shows.</summary>
[Collection("Display")]
public sealed class WindowTests : IClassFixture<WindowTests.WindowHolder>, IDisposable
{
    /// <summary>
    /// xUnit builds one holder for the class and disposes it after the last test, so the window
    /// outlives the test instances. Window stays null if no test got as far as creating it, hence
    /// the null check in Dispose.
    /// </summary>
    public sealed class WindowHolder : IDisposable
    {
        public DesktopWindow Window;
        public void Dispose() => Window?.Dispose();
    }

    /// <summary>
    /// The two rectangles must not overlap: this one covers rows 10 to 60 and CjkRect rows 300 to
    /// 380, so a lit pixel belongs to one label, and pixels outside both count as stray.
    /// </summary>
    private static readonly Rect FpsRect = new(10, 10, 200, 50);
    private static readonly Rect CjkRect = new(10, 300, 480, 80);
    private const string CjkText = "检测版本更新";

    private readonly DisplayFixture _display;
    private readonly WindowHolder _holder;
    private readonly ITestOutputHelper _out;

    public WindowTests(DisplayFixture display, WindowHolder holder, ITestOutputHelper output)
    {
        _display = display;
        _holder = holder;
        _out = output;
        Runtime.Reset(new ManualClock());
    }

    public void Dispose() => Runtime.Reset(new ManualClock());

    /// <summary>
    /// Require comes first so that the display check runs before a window is created. The first
    /// caller creates the window; later callers get the same one, with the counters that earlier
    /// tests left.
    /// </summary>
    private DesktopWindow Open()
    {
        _display.Require();
        return _holder.Window ??= new DesktopWindow("desktop tests");
    }

    private sealed class Overlay : Behaviour
    {
        public static readonly GuiStyle Red = new() { fontSize = 30, textColor = Color.red };
        public static readonly GuiStyle White = new() { fontSize = 48, textColor = Color.white };
        /// <summary>
        /// Mutable so that a test can change the label between two frames and see whether the
        /// window draws again.
        /// </summary>
        public string Text = CjkText;

        protected override void OnGUI()
        {
            Gui.Label(FpsRect, "FPS: 35", Red);
            Gui.Label(CjkRect, Text, White);
        }
    }

    /// <summary>Lit pixels and ink width of the same text drawn by another rasteriser with the same font.</summary>
    private static (int lit, int width) Reference(string text, float size)
    {
        // SkiaSharp draws white on black, and the result is measured with the same Frame.Lit test
        // as the window captures, so both follow one definition of a lit pixel. Six full-width
        // characters at size 48 take about 6 × 48 = 288 pixels, which fits the 600 pixel bitmap
        // when starting at x = 10.
        using var typeface = SKTypeface.FromFile(Engine.Rendering.Font.DefaultCjk.FilePath, 0);
        using var font = new SKFont(typeface, size);
        var info = new SKImageInfo(600, 150, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Black);
            canvas.DrawText(text, 10, 100, SKTextAlign.Left, font, paint);
        }
        var tex = new Texture2D(600, 150);
        // The pixel layout has to agree on both sides: Rgba8888 gives 600 × 150 × 4 = 360,000
        // bytes in red, green, blue, alpha order.
        tex.SetPixels32(bmp.Bytes);
        var f = new Frame(tex);
        var all = new Rect(0, 0, 600, 150);
        return (f.Count(Frame.Lit, all), f.InkBox(Frame.Lit, all).width);
    }

    [SkippableFact]
    public void The_window_is_portrait_at_the_design_aspect_and_the_screen_knows_its_size()
    {
        var w = Open();
        w.Frame();
        Assert.Equal(w.Width, Screen.width);
        Assert.Equal(w.Height, Screen.height);
        Assert.True(w.Height > w.Width);
        // 750 / 1334 is about 0.562, and the margin absorbs rounding to whole pixels: a window 900
        // high may be 502 to 510 wide.
        Assert.InRange(w.Width / (double)w.Height, 750.0 / 1334 - 0.005, 750.0 / 1334 + 0.005);
        var mon = Raylib_cs.Raylib.GetCurrentMonitor();
        // The extra pixel allows for rounding: on a monitor 1080 rows high the limit is 972 + 1 =
        // 973.
        Assert.True(w.Height <= Raylib_cs.Raylib.GetMonitorHeight(mon) * 0.9 + 1);
    }

    [SkippableFact]
    public void A_capture_while_the_frame_is_drawn_and_one_after_it_was_shown_read_the_same_frame()
    {
        var w = Open();
        var go = new GameObject("overlay");
        go.AddComponent<Overlay>();
        byte[] during = null;
        void Grab() => during = w.Capture().GetRawTextureData();
        // Subscribed for one frame and removed in finally, because the window is shared and a
        // leftover handler would also run in later tests.
        w.FrameDrawn += Grab;
        try { w.Frame(); }
        finally { w.FrameDrawn -= Grab; }
        var after = w.Capture();
        EngineObject.DestroyImmediate(go);

        Assert.Equal((w.Width, w.Height), (after.width, after.height));
        // Checked before the comparison, since two blank captures would be equal too. If
        // FrameDrawn had not fired, during would still be null, its span empty, and the comparison
        // below would fail.
        Assert.True(new Frame(after).Count(Frame.Reddish, FpsRect) > 150, "the overlay is not in the frame");
        Assert.True(during.AsSpan().SequenceEqual(after.GetRawTextureData()), "the two captures differ");
    }

    [SkippableFact]
    public void An_unchanged_frame_is_not_drawn_again_and_a_changed_one_is()
    {
        var w = Open();
        var go = new GameObject("overlay");
        var overlay = go.AddComponent<Overlay>();
        try
        {
            // Lets the picture settle, so that the next frame has nothing new to show and must
            // raise the skip counter by exactly one.
            for (int i = 0; i < 3; i++) w.Frame();
            int skipped = w.SkippedFrames;
            w.Frame();
            Assert.Equal(skipped + 1, w.SkippedFrames);

            // A new text is drawn at once, and what the window shows is what a capture reads.
            overlay.Text = "X";
            // Starts at -1, a count no frame can give, so the equality below fails if FrameDrawn
            // is not raised.
            int lit = -1;
            void Grab() => lit = new Frame(w.Capture()).Count(Frame.Lit, CjkRect);
            w.FrameDrawn += Grab;
            try { w.Frame(); }
            finally { w.FrameDrawn -= Grab; }
            // The counter has not moved since the skipped frame, so the frame with the new text
            // was really drawn.
            Assert.Equal(skipped + 1, w.SkippedFrames);
            int before = new Frame(w.Capture()).Count(Frame.Lit, CjkRect);
            Assert.Equal(before, lit);
            overlay.Text = CjkText;
            w.Frame();
            Assert.True(new Frame(w.Capture()).Count(Frame.Lit, CjkRect) > lit * 2, "the longer text is not in the frame");
        }
        finally
        {
            EngineObject.DestroyImmediate(go);
        }
    }

    [SkippableFact]
    public void The_overlay_and_a_Chinese_label_are_drawn_where_asked()
    {
        var w = Open();
        new GameObject("overlay").AddComponent<Overlay>();
        for (int i = 0; i < 3; i++) w.Frame();

        var png = Path.Combine(TestPaths.OutputDir, "desktop-overlay.png");
        Assert.True(ScreenCapture.CaptureScreenshot(png));
        _out.WriteLine("frame: " + png);
        var frame = new Frame(ScreenCapture.CaptureScreenshotAsTexture());
        Assert.Equal((w.Width, w.Height), (frame.Width, frame.Height));

        int red = frame.Count(Frame.Reddish, FpsRect);
        Assert.True(red > 150, $"only {red} red pixels in the FPS label");
        Assert.Equal(0, frame.CountOutside(Frame.Reddish, FpsRect));
        // Works only while the two labels are all there is to draw: any lit pixel outside both
        // rectangles means misplaced or spilled text.
        Assert.Equal(0, frame.CountOutside(Frame.Lit, FpsRect, CjkRect));

        var (refLit, refWidth) = Reference(CjkText, 48);
        int lit = frame.Count(Frame.Lit, CjkRect);
        var (inkWidth, inkHeight) = frame.InkBox(Frame.Lit, CjkRect);
        _out.WriteLine($"CJK label: {lit} lit pixels, ink {inkWidth}x{inkHeight}; reference {refLit} lit, {refWidth} wide");
        // The two rasterisers smooth edges differently, so the lit count gets a wide band. Ink
        // width depends mainly on glyph advances and is held to 15 percent: a reference of 280
        // accepts 238 to 322.
        Assert.InRange(lit, refLit * 0.6, refLit * 1.6);
        Assert.InRange(inkWidth, refWidth * 0.85, refWidth * 1.15);
        Assert.InRange(inkHeight, 30, 60);

        // A steady text reuses its shaped line; a new text is made once.
        int builds = w.TextLineBuilds;
        for (int i = 0; i < 3; i++) w.Frame();
        Assert.Equal(builds, w.TextLineBuilds);
        // Single throws unless exactly one Overlay is alive, so this relies on no overlay being
        // left from another test.
        Runtime.AllBehaviours.OfType<Overlay>().Single().Text = CjkText + "完成";
        for (int i = 0; i < 3; i++) w.Frame();
        Assert.True(w.TextLineBuilds > builds);
        // Read after the new text has been built; one more frame with the same text must leave it
        // unchanged.
        int builds2 = w.TextLineBuilds;
        w.Frame();
        Assert.Equal(builds2, w.TextLineBuilds);
        var wider = new Frame(w.Capture()).InkBox(Frame.Lit, CjkRect).width;
        // Two more characters at size 48 add about 96 pixels, so a gain over 60 shows both were
        // drawn. All eight need about 384 and still fit the 480 wide label.
        Assert.True(wider > inkWidth + 60, $"ink {wider} after adding two characters, {inkWidth} before");
    }

    /// <summary>
    /// A draw layer used by the texture test alone in this class, so it can clear and refill its
    /// own commands.
    /// </summary>
    private const int Layer = 500;

    [SkippableFact]
    public void Textures_are_drawn_top_row_first_with_source_rects_tint_and_clipping_and_follow_pixel_changes()
    {
        var w = Open();
        var tex = new Texture2D(2, 2);
        tex.SetPixel(0, 0, Color.red);
        tex.SetPixel(1, 0, Color.green);
        tex.SetPixel(0, 1, Color.blue);
        tex.SetPixel(1, 1, Color.white);
        int heldBefore = w.UploadedTextures;

        // Replaces the layer's commands and draws one frame. Clearing first keeps the previous
        // call's commands from piling up, and leaving the textures out lets the test draw after
        // tex is destroyed.
        void Draw(bool withTexture)
        {
            DrawList.ClearLayer(Layer);
            if (withTexture)
            {
                DrawList.Add(new DrawCommand { Kind = DrawKind.Texture, Texture = tex, Rect = new Rect(300, 10, 100, 100), Color = Color.white }, Layer);
                DrawList.Add(new DrawCommand { Kind = DrawKind.Texture, Texture = tex, Rect = new Rect(300, 150, 40, 40), Source = new Rect(1, 0, 1, 1), Color = Color.white }, Layer);
                DrawList.Add(new DrawCommand { Kind = DrawKind.Texture, Texture = tex, Rect = new Rect(360, 150, 40, 40), Source = new Rect(1, 1, 1, 1), Color = Color.red }, Layer);
            }
            // The rectangle spans x 10 to 310 but the clip ends at 110, so (50, 550) must be
            // yellow and (200, 550), inside the rectangle yet outside the clip, must stay black.
            DrawList.Add(new DrawCommand { Kind = DrawKind.FillRect, Rect = new Rect(10, 500, 300, 100), Color = Color.yellow, Clip = new Rect(10, 500, 100, 100) }, Layer);
            w.Frame();
        }

        Draw(true);
        // Each texel of the 2 × 2 texture covers 50 × 50 pixels here, and the sample points lie 25
        // pixels in, at texel centres, where blending with neighbours is weakest.
        var f = new Frame(w.Capture());
        Near((255, 0, 0), f.At(325, 35));      // top-left texel: red
        Near((0, 255, 0), f.At(375, 35));      // top-right: green
        Near((0, 0, 255), f.At(325, 85));      // bottom-left: blue
        Near((255, 255, 255), f.At(375, 85));
        Near((0, 255, 0), f.At(320, 170));     // source rect: only the green texel
        Near((255, 0, 0), f.At(380, 170));     // white texel tinted red
        Near((255, 235, 4), f.At(50, 550));    // inside the clip
        Near((0, 0, 0), f.At(200, 550));       // clipped away
        // Three commands use the texture, yet the window holds just one more upload.
        Assert.Equal(heldBefore + 1, w.UploadedTextures);

        int uploads = w.TextureUploads;
        // Changing a pixel must cause one new upload at the next draw, not one for each of the
        // three commands.
        tex.SetPixel(0, 0, new Color(1, 0, 1));
        Draw(true);
        Near((255, 0, 255), new Frame(w.Capture()).At(325, 35));
        Assert.Equal(uploads + 1, w.TextureUploads);

        // The release is checked after another frame, drawn without the destroyed texture; only
        // then is the held count compared with its starting value.
        EngineObject.DestroyImmediate(tex);
        Draw(false);
        Assert.Equal(heldBefore, w.UploadedTextures);
        Near((0, 0, 0), new Frame(w.Capture()).At(325, 35));
    }

    /// <summary>Texture sampling blends a little across texel edges; a wrong colour is far off.</summary>
    private static void Near((int r, int g, int b) want, (byte r, byte g, byte b) got, int tolerance = 16)
    {
        // Channels are judged one by one: for a wanted 255, a tolerance of 16 accepts 239 and
        // rejects 238.
        bool ok = Math.Abs(want.r - got.r) <= tolerance && Math.Abs(want.g - got.g) <= tolerance && Math.Abs(want.b - got.b) <= tolerance;
        Assert.True(ok, $"expected about {want}, got {got}");
    }

    [SkippableFact]
    public void Resizing_the_window_resizes_the_screen_and_the_captured_frame()
    {
        var w = Open();
        w.Frame();
        int ow = w.Width, oh = w.Height;
        var sizes = new List<(int, int)>();
        Screen.Resized += OnResized;
        try
        {
            Raylib_cs.Raylib.SetWindowSize(400, 700);
            // The window system applies a resize asynchronously, so frames are pumped until the
            // new width shows, at most 20 times with 20 ms pauses. A timeout is not an error here;
            // the assertions that follow report it.
            for (int i = 0; i < 20 && Screen.width != 400; i++) { Thread.Sleep(20); w.Frame(); }
            Assert.Equal((400, 700), (Screen.width, Screen.height));
            Assert.Contains((400, 700), sizes);
            var cap = w.Capture();
            Assert.Equal((400, 700), (cap.width, cap.height));
        }
        finally
        {
            // Unsubscribed before the size is restored, so that the restoring resize is not
            // recorded. The old size has to come back because later tests use the same window.
            Screen.Resized -= OnResized;
            Raylib_cs.Raylib.SetWindowSize(ow, oh);
            for (int i = 0; i < 20 && Screen.width != ow; i++) { Thread.Sleep(20); w.Frame(); }
        }

        void OnResized(int x, int y) => sizes.Add((x, y));
    }

    // --- input through the X server's test extension ---------------------------------------


    private sealed class KeyWatcher : Behaviour
    {
        /// <summary>
        /// Update latches these flags with |=, so a press seen in a single frame is still true when
        /// the test looks. Mouse is overwritten and holds the latest position.
        /// </summary>
        public bool EscapeDown, EscapeHeld;
        public System.Numerics.Vector3 Mouse;
        public bool Button;
        protected override void Update()
        {
            EscapeDown |= Input.GetKeyDown(KeyCode.Escape);
            EscapeHeld |= Input.GetKey(KeyCode.Escape);
            Mouse = Input.mousePosition;
            Button |= Input.GetMouseButton(0);
        }
    }

    [SkippableFact]
    public void Escape_goes_to_the_game_and_the_mouse_is_measured_from_the_bottom_left()
    {
        var w = Open();
        var watcher = new GameObject("keys").AddComponent<KeyWatcher>();
        w.Frame();
        var x = OpenForInput();
        Assert.True(x != IntPtr.Zero, "cannot open the display for input");
        try
        {
            var pos = Raylib_cs.Raylib.GetWindowPosition();
            // XTest takes root coordinates, so the window position is added to aim at 30 right and
            // 40 down inside the window; screen -1 means the one the pointer is on.
            XTestFakeMotionEvent(x, -1, (int)pos.X + 30, (int)pos.Y + 40, 0);
            // Xlib buffers requests, and Pump does not use this connection, so without the flush
            // the event might never reach the server while the test waits.
            XFlush(x);
            Pump(w, () => Math.Abs(watcher.Mouse.X - 30) < 0.5f);
            Assert.Equal(30f, watcher.Mouse.X, 0.5f);
            // Input counts y upwards: 40 pixels below the top of a window 1000 high reads as 960.
            Assert.Equal(Screen.height - 40f, watcher.Mouse.Y, 0.5f);

            XTestFakeButtonEvent(x, 1, true, 0);
            XFlush(x);
            Pump(w, () => watcher.Button);
            XTestFakeButtonEvent(x, 1, false, 0);

            // The keysym for Escape is turned into a keycode through the server's keyboard map,
            // since fake key events take keycodes.
            uint esc = XKeysymToKeycode(x, 0xff1b);
            XTestFakeKeyEvent(x, esc, true, 0);
            XFlush(x);
            Pump(w, () => watcher.EscapeHeld);
            XTestFakeKeyEvent(x, esc, false, 0);
            XFlush(x);
            // The condition is never true, so this draws exactly five frames, giving the window
            // time to react to Escape before the quit checks.
            Pump(w, () => false, 5);
        }
        finally
        {
            XCloseDisplay(x);
        }
        Assert.True(watcher.Button, "the mouse button never reached Input");
        Assert.True(watcher.EscapeDown && watcher.EscapeHeld, "Escape never reached Input");
        Assert.False(Runtime.QuitRequested, "Escape closed the window");
        // Raylib treats Escape as its exit key by default, so this fails if that default is still
        // in force.
        Assert.False(Raylib_cs.Raylib.WindowShouldClose());
    }

    /// <summary>
    /// Draws frames until the condition holds, testing it before each one, so no frame is drawn if
    /// it is already true. It gives up quietly after the given count, about half a second by
    /// default, and the caller has to assert the outcome.
    /// </summary>
    private static void Pump(DesktopWindow w, Func<bool> until, int frames = 50)
    {
        for (int i = 0; i < frames && !until(); i++)
        {
            Thread.Sleep(10);
            w.Frame();
        }
    }
}
