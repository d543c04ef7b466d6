/*
 * Drives text fields, emoji and the blur layer inside a DesktopWindow that the tests of the class
 * share, and judges them by field state and captured pixels. The constructor resets the runtime
 * and registers a one-picture emoji package built in a temporary directory; Dispose takes both
 * down again. A test calls Open first, adds its objects to GRoot and then runs frames, because
 * injected X events and UI changes take effect only as frames run. Key spreads one key over
 * several frames, QuickTaps squeezes many into one, and Pump runs frames until a condition holds.
 */
using Engine.Desktop;
using Engine.UI;
using SkiaSharp;
using static Desktop.Tests.X11;
using Corvane.Ui;
using Engine.Content;
using Engine.Core;
using Engine.Interaction;
using Engine.Rendering;
using Engine.World;
using TestKit;

namespace Desktop.Tests;

/// <summary>Text input, emoji and the blur backdrop in a real window, driven through the X server's test extension.</summary>
[Collection("Display")]
public sealed class UiHelperWindowTests : IClassFixture<WindowTests.WindowHolder>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly WindowTests.WindowHolder _holder;
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets a directory of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ui-window-" + Guid.NewGuid().ToString("N"));

    public UiHelperWindowTests(DisplayFixture display, WindowTests.WindowHolder holder)
    {
        _display = display;
        _holder = holder;
        Runtime.Reset(new ManualClock());
        UIPackage.RemoveAllPackages();
        Corvane.Ui.EmojiMgr.getInstance().ClearAll();
        Directory.CreateDirectory(_dir);
        // "1f600": a solid red picture
        File.WriteAllText(Path.Combine(_dir, "E_fui.json"), """
            { "id": "emo1", "name": "E", "items": [ { "id": "a0", "type": "atlas" },
              { "id": "i0", "name": "1f600", "type": "image", "atlas": "a0", "rect": [0, 0, 8, 8] } ] }
            """);
        // Has the 8 x 8 size of the image's rect in the json, so the atlas consists of this one
        // picture.
        var red = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) red.SetPixel(x, y, Color.red);
        File.WriteAllBytes(Path.Combine(_dir, "E_a0.png"), red.EncodeToPNG());
        // The argument is the common prefix of E_fui.json and E_a0.png, not a file name; both
        // files are written before this call.
        UIPackage.AddPackage(Path.Combine(_dir, "E"));
        // The code point matches the item name "1f600" in the json, which is its lower-case hex
        // form.
        Corvane.Ui.EmojiMgr.getInstance().AddEmoji(0x1f600, "E", "");
    }

    public void Dispose()
    {
        // The stage goes first, while the emoji and packages its objects may draw from are still
        // registered.
        Stage.inst.Dispose();
        Corvane.Ui.EmojiMgr.getInstance().ClearAll();
        UIPackage.RemoveAllPackages();
        Runtime.Reset(new ManualClock());
        // A directory that cannot be removed because of an IOException does not fail the test;
        // other exception types still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Opens the window on the first call and hands out the same one afterwards, so whatever a test
    /// relies on has to be set here on each call and not only at creation.
    /// </summary>
    private DesktopWindow Open()
    {
        _display.Require();
        var w = _holder.Window ??= new DesktopWindow("desktop tests");
        w.ClearColor = Color.black;
        // Other tests of the same window leave their scale and fonts behind.
        GRoot.inst.SetContentScaleFactor(1f);
        UIConfig.defaultFont = "";
        w.Frame();
        return w;
    }

    /// <summary>
    /// The pause before each frame gives the X server time to deliver events, so the default of
    /// three frames takes at least 30 ms.
    /// </summary>
    private static void Frames(DesktopWindow w, int n = 3)
    {
        for (int i = 0; i < n; i++) { Thread.Sleep(10); w.Frame(); }
    }

    /// <summary>
    /// Checks the condition before each frame and runs none if it already holds. It returns
    /// silently when the frames run out, after at least a second by default, so the caller has to
    /// assert the outcome itself.
    /// </summary>
    private static void Pump(DesktopWindow w, Func<bool> until, int frames = 100)
    {
        for (int i = 0; i < frames && !until(); i++) { Thread.Sleep(10); w.Frame(); }
    }

    // --- X test extension ------------------------------------------------------------------


    private const ulong Shift = 0xffe1, Control = 0xffe3, Left = 0xff51, BackSpace = 0xff08, Return = 0xff0d;

    /// <summary>
    /// Holds the modifiers down around the key and runs two frames before the release, so the
    /// window sees the key while they are still pressed. Letters can be passed as chars because
    /// Latin keysyms equal their character codes. A keysym only selects the physical key: a capital
    /// letter would also need Shift in held.
    /// </summary>
    private static void Key(IntPtr x, DesktopWindow w, ulong keysym, params ulong[] held)
    {
        foreach (var h in held) XTestFakeKeyEvent(x, XKeysymToKeycode(x, h), true, 0);
        uint code = XKeysymToKeycode(x, keysym);
        XTestFakeKeyEvent(x, code, true, 0);
        XFlush(x);
        Frames(w, 2);
        XTestFakeKeyEvent(x, code, false, 0);
        foreach (var h in held) XTestFakeKeyEvent(x, XKeysymToKeycode(x, h), false, 0);
        XFlush(x);
        Frames(w, 2);
    }

    // Press and release of each key within one poll of the window library, no frame between the keys. The taps are
    // a few milliseconds apart, as a person's are: the window library takes presses of one key at the same server
    // time for one.
    private static void QuickTaps(IntPtr x, DesktopWindow w, params ulong[] keysyms)
    {
        foreach (var k in keysyms)
        {
            uint code = XKeysymToKeycode(x, k);
            XTestFakeKeyEvent(x, code, true, 0);
            XTestFakeKeyEvent(x, code, false, 0);
            // Waits until the server has handled the tap, so the sleep that follows really
            // separates the server times of two taps.
            XSync(x, false);
            Thread.Sleep(3);
        }
        Frames(w, 1);
    }

    /// <summary>
    /// Checks that taps falling between two frames are neither lost, doubled nor reordered, with
    /// the text and the submit count as evidence.
    /// </summary>
    [SkippableFact]
    public void Quick_taps_between_two_frames_each_reach_the_focused_field_once_in_order()
    {
        var w = Open();
        Assert.True(w.QueuesInput, "the event queue is not hooked");
        var input = new GTextInput { fontSize = 30, color = Color.white, singleLine = true };
        input.SetXY(20, 20);
        input.SetSize(320, 50);
        GRoot.inst.AddChild(input);
        int submitted = 0;
        input.onSubmit.Add(() => submitted++);
        input.RequestFocus();
        Frames(w);
        var x = OpenForInput();
        Assert.True(x != IntPtr.Zero, "cannot open the display for input");
        try
        {
            QuickTaps(x, w, 'a', 'b', 'c', BackSpace, 'd', 'e', 'f', 'g');   // one frame: "abdefg"
            // Exactly as many as the six letters left: one lost tap would leave "a" in front of
            // the final text.
            QuickTaps(x, w, BackSpace, BackSpace, BackSpace, BackSpace, BackSpace, BackSpace);
            // Left moves the caret from behind "i" to between "h" and "i", so "x" lands in the
            // middle only if the order of the taps is kept.
            QuickTaps(x, w, 'h', 'i', Left, 'x');                              // "hxi"
            for (int i = 0; i < 6; i++) QuickTaps(x, w, Return);
            // Stops at six or more submits; the equality check at the end then also rejects a
            // Return that counted twice.
            Pump(w, () => submitted >= 6, 30);
        }
        finally
        {
            XCloseDisplay(x);
        }
        Assert.Equal("hxi", input.text);
        Assert.Equal(6, submitted);
    }

    [SkippableFact]
    public void Typing_caret_moves_selection_paste_and_an_emoji_reach_the_input()
    {
        var w = Open();
        var input = new GTextInput { fontSize = 30, color = Color.white, singleLine = true, emojies = Corvane.Ui.EmojiMgr.getInstance().GetEmoji() };
        input.SetXY(20, 20);
        input.SetSize(320, 50);
        GRoot.inst.AddChild(input);
        Frames(w);
        var x = OpenForInput();
        Assert.True(x != IntPtr.Zero, "cannot open the display for input");
        try
        {
            var pos = Raylib_cs.Raylib.GetWindowPosition();
            // Fake motion takes coordinates of the whole screen, so the window's origin has to be
            // added. The point (100, 45) lies inside the field, which spans 20 to 340 across and
            // 20 to 70 down.
            var (left, top) = OwnWindowOrigin(x) ?? ((int)pos.X, (int)pos.Y);
            XTestFakeMotionEvent(x, -1, left + 100, top + 45, 0);
            XFlush(x);
            Frames(w);
            // Move, press and release are each followed by frames, so the window sees them as
            // separate steps of a click.
            XTestFakeButtonEvent(x, 1, true, 0);
            XFlush(x);
            Frames(w);
            XTestFakeButtonEvent(x, 1, false, 0);
            XFlush(x);
            Pump(w, () => input.focused);
            Assert.True(input.focused, "the click did not focus the input");

            foreach (var c in "helo") Key(x, w, c);
            Key(x, w, Left);
            Key(x, w, 'l');                        // hel|lo
            // "helo" leaves the caret at 4, Left takes it to 3, and the inserted "l" brings it
            // back to 4.
            Assert.Equal(("hello", 4), (input.text, input.caretPosition));
            // Two steps from caret 4 to 2 select the characters at 2 and 3, which the next key
            // replaces.
            Key(x, w, Left, Shift);
            Key(x, w, Left, Shift);                // he[ll]o
            Key(x, w, 'y');                        // hey|o
            Assert.Equal("heyo", input.text);
            // Removes the "y" and leaves "he|o", so the paste lands between "e" and "o".
            Key(x, w, BackSpace);
            Clipboard.text = " there ";
            Key(x, w, 'v', Control);               // paste at the caret
            Pump(w, () => input.text.Contains("there"));
            Assert.Equal("he there o", input.text);
        }
        finally
        {
            XCloseDisplay(x);
        }

        // The paste left the caret behind its trailing space, so the emoji goes between that space
        // and "o".
        Corvane.Ui.EmojiMgr.getInstance().TextInputAddEmoji(input, "1f600");
        Frames(w);
        Assert.Equal("he there \U0001F600o", input.text);
        var f = new Frame(w.Capture());
        // The text is white, so reddish pixels inside the field can only come from the emoji's
        // picture.
        Assert.True(f.Count(Frame.Reddish, new Rect(20, 20, 320, 50)) > 100, "the emoji picture is not drawn in the input");
    }

    [SkippableFact]
    public void An_emoji_in_rich_text_stands_on_the_baseline_of_its_line()
    {
        var w = Open();
        var rt = new GRichTextField { fontSize = 40, color = Color.white, emojies = Corvane.Ui.EmojiMgr.getInstance().GetEmoji() };
        rt.SetXY(20, 100);
        rt.SetSize(300, 80);
        rt.text = "H\U0001F600H";
        GRoot.inst.AddChild(rt);
        Frames(w);
        var f = new Frame(w.Capture());

        int redBottom = Bottom(f, Frame.Reddish, new Rect(20, 100, 300, 80));
        // Asking for all three channels above 200 leaves out the pure red emoji and the dim edge
        // pixels of the letters.
        int inkBottom = Bottom(f, c => c.r > 200 && c.g > 200 && c.b > 200, new Rect(20, 100, 300, 80));
        Assert.True(redBottom > 0 && inkBottom > 0, "nothing drawn");
        Assert.InRange(redBottom - inkBottom, -2, 2); // "H" has no descender: its ink ends at the baseline

        using var face = SKTypeface.FromFile(Engine.Rendering.Font.DefaultCjk.FilePath);
        using var font = new SKFont(face, 40);
        // Skia's ascent is negative, so subtracting it from the field's top at 100 gives the
        // baseline: an ascent of -36 would mean 136, with 133 to 139 accepted. This pins the line
        // itself, where the check above only compares emoji and letters.
        Assert.InRange(inkBottom, 100 - font.Metrics.Ascent - 3, 100 - font.Metrics.Ascent + 3);
    }

    /// <summary>
    /// Scans rows upwards from the area's last one, so the first hit is the lowest matching pixel.
    /// Returns -1 when nothing matches, which callers must rule out before comparing rows.
    /// </summary>
    private static int Bottom(Frame f, Func<(byte r, byte g, byte b), bool> test, Rect area)
    {
        for (int y = (int)area.yMax - 1; y >= area.y; y--)
            for (int x = (int)area.x; x < area.xMax; x++)
                if (test(f.At(x, y))) return y;
        return -1;
    }

    /// <summary>
    /// Copies the rectangle out of the full picture into a texture of its own, four bytes per
    /// pixel, and measures that, so detail outside it has no influence. The rectangle must lie
    /// within the picture, or the source index picks wrong pixels or runs past the end.
    /// </summary>
    private static double Energy(Frame f, Rect r, Texture2D full)
    {
        int w = (int)r.width, h = (int)r.height;
        var t = new Texture2D(w, h);
        var px = new byte[w * h * 4];
        var src = full.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int k = 0; k < 4; k++) px[(y * w + x) * 4 + k] = src[((y + (int)r.y) * full.width + x + (int)r.x) * 4 + k];
        t.SetPixels32(px);
        return DualBlur.HighFrequencyEnergy(t);
    }

    [SkippableFact]
    public void The_backdrop_is_a_blurred_copy_of_the_scene_and_stays_frozen_while_it_moves()
    {
        // Opened before the blur layer exists, so a warning logged while it is being set up is
        // caught as well.
        using var log = new LogTap(mainThreadOnly: true);
        Backdrop(log);
    }

    private void Backdrop(LogTap log)
    {
        var w = Open();
        int sw = Screen.width, sh = Screen.height;
        for (int gy = 0; gy < sh; gy += 8)
            for (int gx = 0; gx < sw; gx += 8)
            {
                // Keeps every second cell of a checkerboard: (8, 8) gives 2 and is drawn, (8, 0)
                // gives 1 and is skipped. Such fine contrast is what a blur visibly removes.
                if (((gx + gy) / 8) % 2 != 0) continue;
                var cell = new GGraph { color = Color.white };
                cell.SetSize(8, 8);
                cell.SetXY(gx, gy);
                GRoot.inst.AddChild(cell);
            }
        // A see-through veil: the frame's alpha is then below 1, which the passes must not compound.
        var veil = new GGraph { color = new Color(0.2f, 0.2f, 0.6f, 0.5f) };
        veil.SetSize(sw, sh);
        GRoot.inst.AddChild(veil);
        var mover = new GGraph { color = Color.red };
        mover.SetSize(60, 60);
        // Covers 20 to 80 both ways, clear of the measured area that starts at 100, so the energy
        // and mean values come from the checkerboard and veil.
        mover.SetXY(20, 20);
        GRoot.inst.AddChild(mover);
        Frames(w);
        var plain = w.Capture();
        // At most 200 pixels a side; in a small window it shrinks to end 20 pixels before the
        // right and bottom edges.
        var area = new Rect(100, 100, Math.Min(200, sw - 120), Math.Min(200, sh - 120));
        // Measured before the dialog is added, as the value the blurred picture is compared with.
        double sharp = Energy(new Frame(plain), area, plain);

        var dialog = new GComponent();
        dialog.SetSize(sw, sh);
        GRoot.inst.AddChild(dialog);
        var layer = Corvane.Ui.UIGaussianBlurLayer.Create(dialog, 0, null, 3);
        Pump(w, () => layer.isFrozen);
        Assert.True(layer.isFrozen, "no blurred picture arrived");
        Frames(w);
        var first = w.Capture();
        double blurred = Energy(new Frame(first), area, first);
        Assert.True(blurred < sharp / 5, $"high-frequency energy {blurred} is not well below {sharp}");
        // Average of red, green and blue over the area, on the 0 to 255 scale.
        double Mean(Texture2D t)
        {
            var f = new Frame(t);
            double sum = 0;
            for (int y = (int)area.y; y < area.yMax; y++)
                for (int x = (int)area.x; x < area.xMax; x++) { var c = f.At(x, y); sum += c.r + c.g + c.b; }
            return sum / (area.width * area.height * 3);
        }
        // The third argument is a double and therefore a tolerance of 12 brightness levels, not a
        // number of decimals.
        Assert.Equal(Mean(plain), Mean(first), 12.0); // as bright as the scene, not darkened
        // The picture is the right way up: the red square stays at the top left.
        var ff = new Frame(first);
        // The centre of the red square, while the next sample is its mirror image at the bottom.
        // Both also carry the veil's blue, so red is compared with green; an upside-down picture
        // would fail both halves of the check.
        var top = ff.At(50, 50);
        var bottom = ff.At(50, sh - 50);
        Assert.True(top.r > top.g + 40 && Math.Abs(bottom.r - bottom.g) < 30, $"red at the top {top}, bottom {bottom}");
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("blur shader"));

        // The square moves beneath the backdrop. A backdrop that was redrawn, or that let the
        // scene through, would change the capture, so the two must match byte for byte.
        mover.SetXY(200, 300);
        Frames(w, 5);
        var later = w.Capture();
        Assert.Equal(first.GetRawTextureData(), later.GetRawTextureData());
    }

    /// <summary>
    /// Here the layer gets a camera, so its picture should hold the world but not the UI. The
    /// yellow tile marks the one and the red square the other, and the camera must be disabled once
    /// the picture is frozen.
    /// </summary>
    [SkippableFact]
    public void With_a_camera_the_backdrop_blurs_that_cameras_image_and_switches_the_camera_off()
    {
        var w = Open();
        var camGo = new GameObject("cam");
        camGo.transform.position = new System.Numerics.Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 3;
        cam.backgroundColor = Color.black;
        // A yellow square in the middle of the world, a red one on the UI before the backdrop.
        var tex = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) tex.SetPixel(x, y, new Color(0.9f, 0.9f, 0));
        // The centred pivot puts the tile around the world's origin, in line with the camera,
        // which is why the middle pixel is sampled below.
        new GameObject("tile").AddComponent<SpriteRenderer>().sprite =
            Sprite.Create(tex, new Rect(0, 0, 8, 8), new System.Numerics.Vector2(0.5f, 0.5f), 4); // 2 × 2 units
        var ui = new GGraph { color = Color.red };
        ui.SetSize(60, 60);
        GRoot.inst.AddChild(ui);
        var dialog = new GComponent();
        dialog.SetSize(Screen.width, Screen.height);
        GRoot.inst.AddChild(dialog);
        var layer = Corvane.Ui.UIGaussianBlurLayer.Create(dialog, 0, cam, 2);
        Pump(w, () => layer.isFrozen);
        Assert.True(layer.isFrozen, "no blurred picture arrived");
        Assert.False(cam.enabled);

        // Reads the layer's own texture and not a window capture, so UI drawn around or over the
        // backdrop cannot affect the result.
        var pic = layer.blurredTexture;
        var mid = pic.GetPixel(pic.width / 2, pic.height / 2);
        Assert.True(mid.r > 0.5f && mid.g > 0.5f && mid.b < 0.3f, $"the world's square is not in the picture: {mid}");
        var corner = pic.GetPixel(20, 20);
        Assert.True(corner.r < 0.2f, $"the UI drawn before the backdrop leaked into a camera's picture: {corner}");
    }
}
