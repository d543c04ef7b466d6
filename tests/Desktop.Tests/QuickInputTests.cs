/*
 * Checks that input too quick for a frame still reaches game code. The test posts mouse and Space
 * presses and releases through the X test extension, runs frames on the window, and a behaviour in
 * the scene records each edge that `Input` reports. The recorded list is then compared with the
 * ten rounds sent. The window lives in the class fixture, while the engine runtime is reset before
 * and after each test.
 */
using Engine.Desktop;
using static Desktop.Tests.X11;
using Engine.Core;
using Engine.Interaction;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>Clicks and taps quicker than a frame, sent through the X server's test extension.</summary>
[Collection("Display")]
public sealed class QuickInputTests : IClassFixture<QuickInputTests.WindowHolder>, IDisposable
{
    public sealed class WindowHolder : IDisposable
    {
        /// <summary>
        /// Stays null until a test first needs a window, so disposal has to allow for that.
        /// </summary>
        public DesktopWindow Window;
        public void Dispose() => Window?.Dispose();
    }

    private readonly DisplayFixture _display;
    private readonly WindowHolder _holder;

    public QuickInputTests(DisplayFixture display, WindowHolder holder)
    {
        _display = display;
        _holder = holder;
        Runtime.Reset(new ManualClock());
    }

    public void Dispose() => Runtime.Reset(new ManualClock());


    /// <summary>Every frame's edges, in order: "down", "up", "key down", "key up".</summary>
    private sealed class EdgeWatcher : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            // The checks run in this fixed order, so a press and a release reported in one frame
            // are recorded as down, then up. The list therefore can't show whether the mouse or
            // the key came first within a frame.
            if (Input.GetMouseButtonDown(0)) Seen.Add("down");
            if (Input.GetMouseButtonUp(0)) Seen.Add("up");
            if (Input.GetKeyDown(KeyCode.Space)) Seen.Add("key down");
            if (Input.GetKeyUp(KeyCode.Space)) Seen.Add("key up");
        }
    }

    [SkippableFact]
    public void Ten_clicks_and_taps_between_two_frames_each_reach_the_game_once_in_order()
    {
        _display.Require();
        var w = _holder.Window ??= new DesktopWindow("quick input tests");
        var watcher = new GameObject("edges").AddComponent<EdgeWatcher>();
        w.Frame();
        var x = OpenForInput();
        Assert.True(x != IntPtr.Zero, "cannot open the display for input");
        try
        {
            var pos = Raylib_cs.Raylib.GetWindowPosition();
            XTestFakeMotionEvent(x, -1, (int)pos.X + 50, (int)pos.Y + 60, 0);
            XSync(x, false);
            // Several frames let the pointer's move arrive before the first click is sent.
            for (int i = 0; i < 5; i++) { Thread.Sleep(10); w.Frame(); }
            uint space = XKeysymToKeycode(x, 0x20);
            for (int i = 0; i < 10; i++)
            {
                // Press and release land in the same poll of the window library.
                XTestFakeButtonEvent(x, 1, true, 0);
                XTestFakeButtonEvent(x, 1, false, 0);
                XTestFakeKeyEvent(x, space, true, 0);
                XTestFakeKeyEvent(x, space, false, 0);
                XSync(x, false);
                Thread.Sleep(15);
                w.Frame();
            }
            // Ten rounds of four edges make 40. Edges may be handed out over later frames, so up
            // to 60 more are run, stopping early once 40 are in.
            for (int i = 0; i < 60 && watcher.Seen.Count < 40; i++) { Thread.Sleep(5); w.Frame(); }
        }
        finally
        {
            XCloseDisplay(x);
            EngineObject.Destroy(watcher.gameObject);
        }
        Assert.True(w.QueuesInput, "the event queue is not hooked");
        // Only the order within the mouse edges and within the key edges is compared below; how
        // the two interleave here is not checked.
        var expected = Enumerable.Range(0, 10).SelectMany(_ => new[] { "down", "key down", "up", "key up" }).ToArray();
        Assert.Equal(10, watcher.Seen.Count(s => s == "down"));
        Assert.Equal(10, watcher.Seen.Count(s => s == "up"));
        Assert.Equal(10, watcher.Seen.Count(s => s == "key down"));
        Assert.Equal(10, watcher.Seen.Count(s => s == "key up"));
        // Each button alternates down, up; each key the same.
        Assert.Equal(expected.Where(s => !s.StartsWith("key")), watcher.Seen.Where(s => !s.StartsWith("key")));
        Assert.Equal(expected.Where(s => s.StartsWith("key")), watcher.Seen.Where(s => s.StartsWith("key")));
    }
}
