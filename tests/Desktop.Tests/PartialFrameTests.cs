/*
 * Tests redrawing only what changed, first in the bookkeeping and then on the screen.
 * DamageTrackerTests needs no window: it runs two frames of keyed rectangles through one tracker
 * and checks the kind and the rectangles that come out of the second. PartialFrameTests animates a
 * scene in a real window, shared through the class fixture, and compares what the X server shows
 * with the frame drawn whole. It also counts the partial frames, since a window that drew each
 * frame whole would pass the comparison without testing anything.
 */
using System.Numerics;
using Engine.Desktop;
using Xunit.Abstractions;
using static Desktop.Tests.X11;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.World;

namespace Desktop.Tests;

/// <summary>Only what changed is drawn again: which parts of a frame count as changed, and what the window then shows.</summary>
public sealed class DamageTrackerTests
{
    /// <summary>
    /// A and B overlap between 30 and 50 on both axes, while Far touches neither. The cases rely on
    /// this to tell overlapping changes from separate ones.
    /// </summary>
    private static readonly PixelRect A = new(10, 10, 50, 50), B = new(30, 30, 70, 70), Far = new(300, 300, 340, 340);

    // One frame: (key, bounds, always) per item, in drawing order.
    private static DamageTracker.Kind Run(DamageTracker t, ulong global, params (ulong key, PixelRect at, bool always)[] items)
    {
        // The tracker compares a frame with the one before it, so both frames of a case must go
        // through the same instance, each from Begin to Finish. The window is 400 × 400 here.
        t.Begin();
        foreach (var (k, at, always) in items) t.Add(k, at, always);
        t.AddGlobal(global);
        return t.Finish(400, 400);
    }

    /// <summary>
    /// The first frame runs with global value 7, so a case giving 8 stands for a change that
    /// touches the whole view. A moved item has a new key, and both its old and new places must be
    /// redrawn. The large item covers 400 × 300 of 400 × 400, three quarters of the window, which
    /// is enough for a full redraw. Swapping two overlapping items changes which one is on top
    /// although their keys and bounds are the same.
    /// </summary>
    private static readonly Dictionary<string, ((ulong, PixelRect, bool)[] first, ulong global, (ulong, PixelRect, bool)[] second, DamageTracker.Kind want, PixelRect[] mustCover)> Cases = new()
    {
        { "nothing changed", (new[] { (1UL, A, false), (2UL, Far, false) }, 7, new[] { (1UL, A, false), (2UL, Far, false) }, DamageTracker.Kind.None, new PixelRect[0]) },
        { "an item moved: where it was and where it is", (new[] { (1UL, A, false), (2UL, Far, false) }, 7, new[] { (1UL, A, false), (3UL, B, false) },
            DamageTracker.Kind.Partial, new[] { Far, B }) },
        { "an item gone", (new[] { (1UL, A, false), (2UL, Far, false) }, 7, new[] { (1UL, A, false) }, DamageTracker.Kind.Partial, new[] { Far }) },
        { "the cameras or size changed", (new[] { (1UL, A, false) }, 8, new[] { (1UL, A, false) }, DamageTracker.Kind.Full, new PixelRect[0]) },
        { "two unchanged overlapping items swapped order", (new[] { (1UL, A, false), (2UL, B, false) }, 7, new[] { (2UL, B, false), (1UL, A, false) },
            DamageTracker.Kind.Full, new PixelRect[0]) },
        { "an item that changes every frame", (new[] { (1UL, A, false), (9UL, Far, true) }, 7, new[] { (1UL, A, false), (9UL, Far, true) },
            DamageTracker.Kind.Partial, new[] { Far }) },
        { "most of the window changed", (new[] { (1UL, new PixelRect(0, 0, 400, 300), false) }, 7, new[] { (2UL, new PixelRect(0, 0, 400, 300), false) },
            DamageTracker.Kind.Full, new PixelRect[0]) },
        { "off screen changes nothing", (new[] { (1UL, A, false) }, 7, new[] { (1UL, A, false), (5UL, new PixelRect(500, 500, 520, 520), false) },
            DamageTracker.Kind.None, new PixelRect[0]) },
    };

    /// <summary>
    /// Only the names go to the test runner; the test looks the case itself up in the table by its
    /// name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_frame_is_damaged_where_its_items_differ_from_the_last(string what)
    {
        var (first, global, second, want, mustCover) = Cases[what];
        var t = new DamageTracker();
        Assert.Equal(DamageTracker.Kind.Full, Run(t, 7, first)); // nothing to compare the first frame with
        var kind = Run(t, global, second);
        Assert.True(want == kind, $"{what}: {kind}, expected {want}");
        // An intersection equal to r means that one damage rectangle holds all of r; being covered
        // by several together does not pass.
        foreach (var r in mustCover)
            Assert.True(t.Rects.Any(d => d.Intersect(r) == r), $"{what}: {r} is not redrawn ({string.Join(", ", t.Rects)})");
        // Guards against redrawing too much: no rectangle may hold all of A unless a required one
        // overlaps A. With "an item gone", only Far has to be redrawn, so a rectangle over A
        // fails; in the moved case B overlaps A, so covering A is allowed.
        if (kind == DamageTracker.Kind.Partial) Assert.DoesNotContain(t.Rects, d => d.Intersect(A) == A && !mustCover.Any(m => m.Overlaps(A)));
    }

    [Fact]
    public void Many_scattered_changes_merge_into_a_few_rectangles_that_cover_them_all()
    {
        var t = new DamageTracker();
        // Twenty 6 × 6 squares step 19 to the right and 37 down, wrapping at 380: number 10 is at
        // (190, 370) and number 11 at (209, 27). Even after the move below they stay inside the
        // 400 × 400 window.
        var items = Enumerable.Range(0, 20).Select(i => ((ulong)i, new PixelRect(i * 19, (i * 37) % 380, i * 19 + 6, (i * 37) % 380 + 6), false)).ToArray();
        Run(t, 1, items);
        // New keys make each square count as changed, and a shift of 3 leaves its old and new
        // places half overlapping. That makes forty changed places to fit into at most MaxRects
        // rectangles.
        var moved = items.Select(it => (it.Item1 + 100, new PixelRect(it.Item2.X0 + 3, it.Item2.Y0, it.Item2.X1 + 3, it.Item2.Y1), false)).ToArray();
        Assert.Equal(DamageTracker.Kind.Partial, Run(t, 1, moved));
        Assert.InRange(t.Rects.Count, 1, DamageTracker.MaxRects);
        foreach (var r in items.Concat(moved).Select(i => i.Item2))
            Assert.True(t.Rects.Any(d => d.Intersect(r) == r), $"{r} is not redrawn");
        for (int i = 0; i < t.Rects.Count; i++)
            for (int j = i + 1; j < t.Rects.Count; j++)
                Assert.False(t.Rects[i].Overlaps(t.Rects[j]), "overlapping rectangles draw their pixels twice");
    }
}

/// <summary>A real window redrawing only what changed: what the X server shows is what drawing the whole frame gives.</summary>
[Collection("Display")]
public sealed class PartialFrameTests : IClassFixture<WorldDrawTests.WindowHolder>, IDisposable
{
    private const int UiLayer = 641;
    /// <summary>
    /// Also the name by which FindWindow looks the window up on the display, so both uses must stay
    /// the same.
    /// </summary>
    private const string Title = "partial frame tests";
    private readonly DisplayFixture _display;
    private readonly WorldDrawTests.WindowHolder _holder;
    private readonly ITestOutputHelper _out;

    public PartialFrameTests(DisplayFixture display, WorldDrawTests.WindowHolder holder, ITestOutputHelper output)
    {
        _display = display;
        _holder = holder;
        _out = output;
        Runtime.Reset(new ManualClock());
    }

    public void Dispose()
    {
        DrawList.ClearLayer(UiLayer);
        Runtime.Reset(new ManualClock());
    }

    [SkippableFact]
    public void A_copy_the_back_buffer_cannot_hold_is_noted_instead_of_ending_the_process()
    {
        _display.Require();
        var w = _holder.Window ??= new DesktopWindow(Title);
        Skip.IfNot(w.ShowsPartialFrames, "this display cannot show parts of a frame");
        w.Frame();
        var presenter = PartialPresenter.ForCurrentContext();
        // No failure may be pending yet, so that the one found after the copy below comes from
        // that copy.
        Assert.False(presenter.TakeFailure());
        // As after a resize the window has not seen yet: a rectangle past the back buffer. The driver waits for the
        // server's answer to its image put, so the refusal is in by the time the copy returns.
        presenter.Show(new PixelRect(0, 0, w.Width * 2, w.Height * 2), w.Height * 2);
        Assert.True(presenter.TakeFailure(), "the refused copy was not noted");
        w.Frame(); // and the window goes on drawing
    }

    /// <summary>
    /// Changes a little in each frame: a label and a small square, which leave most of the window
    /// as it was.
    /// </summary>
    private sealed class Hud : Behaviour
    {
        public int Frame;
        private static readonly GuiStyle Style = new() { fontSize = 26, textColor = Color.white };

        protected override void OnGUI()
        {
            Frame++;
            // Integer division keeps the text the same for four draws: 4 to 7 all read "Frame 1".
            Gui.Label(new Rect(20, 20, 300, 40), "Frame " + Frame / 4, Style); // a counter that changes now and then
            // The product is taken before the remainder, so the square moves 3 pixels a draw and
            // wraps: draw 66 puts it at 238 and draw 67 at 41. A wrap changes two places far apart
            // in one frame.
            DrawList.Add(new DrawCommand { Kind = DrawKind.FillRect, Rect = new Rect(40 + Frame * 3 % 200, 120, 30, 30), Color = Color.red }, UiLayer);
        }
    }

    [SkippableFact]
    public void After_frames_that_redraw_only_their_changes_the_window_shows_the_whole_frame()
    {
        _display.Require();
        var w = _holder.Window ??= new DesktopWindow(Title);
        Skip.IfNot(w.ShowsPartialFrames, "this display cannot show parts of a frame");
        var clock = (ManualClock)Runtime.Clock;
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 10, -7);
        camGo.transform.localEulerAngles = new Vector3(55, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        cam.backgroundColor = new Color(0.05f, 0.1f, 0.2f);
        var colours = new[] { WorldDrawTests.Solid(70, 160, 60), WorldDrawTests.Solid(220, 190, 120), WorldDrawTests.Solid(50, 110, 200) };
        for (int x = -1; x <= 1; x++)
            for (int z = -4; z <= 4; z++)
            {
                var go = new GameObject("tile");
                go.transform.position = new Vector3(x * 1.5f, 0, z * 1.5f);
                go.transform.localEulerAngles = new Vector3(90, 0, 0);
                var sr = go.AddComponent<SpriteRenderer>();
                // Eight pixels at 8 / 1.5 pixels per unit make a tile 1.5 units wide, equal to the
                // spacing, so the tiles meet without gaps. Adding 10 keeps the colour index from
                // going negative, as x + z is never below -5.
                sr.sprite = Sprite.Create(colours[(x + z + 10) % 3], new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f / 1.5f);
                sr.sortingOrder = -10;
            }
        // Lies far outside the camera's view; the last assertions use it to tell renderers that
        // are listed from those that are drawn.
        var far = new GameObject("far away");
        far.transform.position = new Vector3(200, 0, 0);
        far.AddComponent<SpriteRenderer>().sprite = Sprite.Create(colours[0], new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        // A walking unit on a path, as on the sample map: its limbs swing beyond its rest pose.
        var unit = new GameObject("unit");
        var player = unit.AddComponent<GPUSkinningPlayer>();
        player.model = SkinnedModel.FromGltf(File.ReadAllBytes(Path.Combine(TestPaths.RepoRoot, "game", "Assets", "BundleResources", "world", "unit.glb")), "unit");
        player.Play("walk");
        var sparks = new GameObject("sparks");
        sparks.transform.position = new Vector3(1.5f, 0.2f, 1);
        var ps = sparks.AddComponent<ParticleSystem>();
        (ps.looping, ps.rateOverTime, ps.startSpeed, ps.startLifetime, ps.startSize, ps.startColor, ps.gravity) = (true, 40, 1.6f, 1.2f, 0.45f, new Color(1, 0.8f, 0.3f), 0.6f);
        ps.Play();
        new GameObject("hud").AddComponent<Hud>();

        var x11 = XOpenDisplay(_display.Display);
        try
        {
            var win = FindWindow(x11, Title);
            Assert.NotEqual(IntPtr.Zero, win);
            // The window may have been used by another test, so partial frames are counted from
            // this starting value.
            int partial = w.PartialFrames;
            int frame = 0;
            // Moves the unit along an ellipse around (-2, -2), x from -5 to 1 and z from -4 to 0,
            // turning it 6 degrees a frame. The clock advances by the same 1/35 s that t does, so
            // the walk and the sparks keep pace with it.
            void Step()
            {
                frame++;
                float t = frame / 35f;
                unit.transform.position = new Vector3(-2 + 3 * MathF.Sin(t), 0, -2 + 2 * MathF.Cos(t));
                unit.transform.localEulerAngles = new Vector3(0, frame * 6, 0);
                clock.Advance(1 / 35.0);
                w.Frame();
            }
            // Allows no differing pixel at all: any place the partial frames failed to redraw,
            // even frames ago, is still on the screen and shows up here.
            void Compare()
            {
                int off = ShownFrame.DifferingPixels(x11, win, w, $"partial-{frame}");
                _out.WriteLine($"frame {frame} at {w.Width}x{w.Height}: {w.PartialFrames - partial} partial frames so far, {off} pixels differ");
                Assert.True(off == 0, $"frame {frame}: {off} pixels of the window differ from the frame drawn whole");
            }
            while (frame < 60)
            {
                Step();
                if (frame % 20 == 0) Compare();
            }
            // Proves that the equal pictures above came from partial drawing, which must have
            // served more than half of the 60 frames.
            Assert.True(w.PartialFrames - partial > 30, $"only {w.PartialFrames - partial} of 60 frames were drawn in part");

            // Resized from outside (as a window manager does), the window goes on showing whole frames of the new size.
            int ow = w.Width, oh = w.Height;
            XMoveResizeWindow(x11, win, 0, 0, 400, 700);
            XSync(x11, false);
            try
            {
                // The new size is noticed only while frames are drawn, so each try waits 20 ms and
                // steps once, up to 40 times.
                for (int i = 0; i < 40 && (w.Width, w.Height) != (400, 700); i++) { Thread.Sleep(20); Step(); }
                Assert.Equal((400, 700), (w.Width, w.Height));
                // Counted afresh, so that partial frames from before the resize cannot satisfy the
                // check below.
                partial = w.PartialFrames;
                for (int i = 0; i < 30; i++) Step();
                Compare();
                Assert.True(w.PartialFrames - partial > 10, "no frame of the resized window was drawn in part");
            }
            finally
            {
                // The window outlives this test in the shared fixture, so its old size is restored
                // even when an assertion has failed.
                XMoveResizeWindow(x11, win, 0, 0, (uint)ow, (uint)oh);
                XSync(x11, false);
                for (int i = 0; i < 40 && (w.Width, w.Height) != (ow, oh); i++) { Thread.Sleep(20); Step(); }
            }

            // Drawn whole (the camera changed), everything on screen is drawn and the sprite far off it is not.
            cam.orthographicSize = 5.01f;
            w.Frame();
            var listed = new List<Renderer>();
            WorldScene.Collect(cam, listed);
            Assert.Contains(far.GetComponent<SpriteRenderer>(), listed);
            // One less than the list: the far sprite is collected but not drawn, and nothing else
            // may be left out of a whole frame.
            Assert.Equal(listed.Count - 1, w.World.DrawnRenderers);
        }
        finally
        {
            XCloseDisplay(x11);
            foreach (var go in new[] { camGo, far, unit, sparks }) EngineObject.DestroyImmediate(go);
        }
    }
}
