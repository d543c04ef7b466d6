/*
 * Draws worlds into a real window and checks that chosen world points show the expected colour. A
 * point is projected through a camera to a frame pixel by Pixel, and the captured colour there is
 * compared within a tolerance by Near. WorldDrawTests builds small scenes by hand, while
 * SampleWorldMapTests opens the sample map, steps a manual clock and queries the map's state
 * through Lua. Each class keeps one window for its tests in a WindowHolder, and Runtime must be
 * reset before a scene is built, in the constructor of the first class and in MapWindow for the
 * second.
 */
using System.Numerics;
using Engine.Desktop;
using Xunit.Abstractions;
using Corvane.Lua;
using Corvane.Objects;
using Corvane.Session;
using Corvane.Ui;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Engine.World;

namespace Desktop.Tests;

/// <summary>The world drawn beneath the UI in a real window: cameras, sprites, skinned models, the sample world map.</summary>
[Collection("Display")]
public sealed class WorldDrawTests : IClassFixture<WorldDrawTests.WindowHolder>, IDisposable
{
    /// <summary>
    /// Both test classes name this type as their class fixture, and xUnit gives each class its own
    /// instance, so a window is shared within a class but not between them.
    /// </summary>
    public sealed class WindowHolder : IDisposable
    {
        public DesktopWindow Window;
        public void Dispose() => Window?.Dispose();
    }

    /// <summary>
    /// Draw list layer for the test's own UI panel. Dispose clears it so that the panel does not
    /// show in the next test's frames.
    /// </summary>
    private const int UiLayer = 640;
    private readonly DisplayFixture _display;
    private readonly WindowHolder _holder;
    private readonly ITestOutputHelper _out;

    public WorldDrawTests(DisplayFixture display, WindowHolder holder, ITestOutputHelper output)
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

    private DesktopWindow Open()
    {
        _display.Require();
        return _holder.Window ??= new DesktopWindow("world tests");
    }

    /// <summary>
    /// Fills 8 × 8 pixels of four bytes, 256 in all, with one opaque colour, so that sampling
    /// anywhere inside the texture gives the same value.
    /// </summary>
    internal static Texture2D Solid(byte r, byte g, byte b)
    {
        var t = new Texture2D(8, 8);
        var px = new byte[8 * 8 * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        t.SetPixels32(px);
        return t;
    }

    /// <summary>
    /// Lays a square on the ground, centred on the given point. Tiles placed two units apart meet
    /// edge to edge: one at x = 0 covers -1 to 1, and the next, at x = 2, starts at 1.
    /// </summary>
    private static SpriteRenderer Tile(Texture2D tex, Vector3 at)
    {
        var go = new GameObject("tile");
        go.transform.position = at;
        go.transform.localEulerAngles = new Vector3(90, 0, 0); // flat on the ground
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 4); // 2 × 2 units
        sr.sortingOrder = -10;
        return sr;
    }

    /// <summary>The frame pixel of a world point as the camera sees it (frame rows top first).</summary>
    internal static (int x, int y) Pixel(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        // Screen points count y from the bottom and frame rows from the top: with a height of
        // 1000, y = 0 becomes row 999 and y = 999 becomes row 0.
        return ((int)MathF.Round(s.X), Screen.height - 1 - (int)MathF.Round(s.Y));
    }

    /// <summary>
    /// Compares channel by channel. The default tolerance of 40 leaves room for filtering and
    /// shading while keeping the scenes' colours apart.
    /// </summary>
    internal static bool Near((byte r, byte g, byte b) c, (int r, int g, int b) want, int tol = 40) =>
        Math.Abs(c.r - want.r) <= tol && Math.Abs(c.g - want.g) <= tol && Math.Abs(c.b - want.b) <= tol;

    /// <summary>
    /// The camera decides which pixel is read: the same world point lands on different pixels
    /// through different cameras. The result is logged before the assertion, so a failing run shows
    /// the earlier checks as well.
    /// </summary>
    private void Check(Frame f, Camera cam, Vector3 world, (int r, int g, int b) want, string what)
    {
        var (x, y) = Pixel(cam, world);
        var c = f.At(x, y);
        _out.WriteLine($"{what}: {world} at ({x}, {y}) is {c}");
        Assert.True(Near(c, want), $"{what}: pixel ({x}, {y}) of {world} is {c}, expected about {want}");
    }

    [SkippableFact]
    public void A_second_camera_draws_into_its_own_viewport_on_top_in_depth_order()
    {
        var w = Open();
        // Both cameras stand at the same place with the same orthographic size, so each shows 6
        // world units from top to bottom; the inset just fits them into half the height.
        Camera Cam(string name, float depth, Rect rect, Color bg)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(0, 0, -10);
            var c = go.AddComponent<Camera>();
            c.orthographic = true;
            c.orthographicSize = 3;
            c.depth = depth;
            c.rect = rect;
            c.backgroundColor = bg;
            return c;
        }
        // Created before the full camera but with the higher depth, so the test fails if cameras
        // are drawn in order of creation instead of depth.
        var inset = Cam("inset", 1, new Rect(0.5f, 0f, 0.5f, 0.5f), new Color(0, 0, 1)); // lower right quarter
        var full = Cam("full", 0, new Rect(0, 0, 1, 1), Color.black);
        var tile = new GameObject("tile").AddComponent<SpriteRenderer>();
        tile.sprite = Sprite.Create(Solid(230, 230, 0), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8); // 1 × 1 unit
        var hidden = new GameObject("hidden") { layer = 4 };
        hidden.transform.position = new Vector3(1.1f, 2, 0);
        hidden.AddComponent<SpriteRenderer>().sprite = Sprite.Create(Solid(0, 200, 200), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        // Clears bit 4 alone, so the inset skips the object on layer 4 and still draws everything
        // else.
        inset.cullingMask = ~(1 << 4);
        for (int i = 0; i < 2; i++) w.Frame();
        var png = Path.Combine(TestPaths.OutputDir, "world-two-cameras.png");
        w.SaveCapture(png);
        _out.WriteLine("frame: " + png);
        var f = new Frame(w.Capture());

        Check(f, full, Vector3.Zero, (230, 230, 0), "tile through the full camera");
        Check(f, full, new Vector3(1.1f, 2, 0), (0, 200, 200), "layer 4 through the full camera");
        Check(f, inset, Vector3.Zero, (230, 230, 0), "tile through the inset, drawn over the full view");
        // Blue is the inset's own background, so the layer 4 object is neither drawn here nor
        // showing through from the full view beneath.
        Check(f, inset, new Vector3(1.1f, 2, 0), (0, 0, 255), "layer 4 left out of the inset");
        Check(f, inset, new Vector3(-1.2f, -2.2f, 0), (0, 0, 255), "inset background");
        // The same world point as the line above, but through the full camera it lies left of the
        // middle, where the inset does not reach.
        Check(f, full, new Vector3(-1.2f, -2.2f, 0), (0, 0, 0), "full background outside the inset");
    }

    /// <summary>
    /// Reads the model from the repository's game assets; a missing file throws and fails the test.
    /// </summary>
    private static byte[] UnitModel() =>
        File.ReadAllBytes(Path.Combine(TestPaths.RepoRoot, "game", "Assets", "BundleResources", "world", "unit.glb"));

    /// <summary>
    /// The scene and the expected colours are the same for both projections, because Check finds
    /// each pixel through the camera in use.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tiles_and_a_skinned_unit_are_drawn_where_the_camera_puts_them_beneath_the_ui(bool ortho)
    {
        var w = Open();
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 10, -7);
        // Looking down by 55 degrees from a height of 10, the centre of view meets the ground 10 /
        // tan 55°, about 7 units ahead, which from z = -7 is the origin.
        camGo.transform.localEulerAngles = new Vector3(55, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 5;
        cam.fieldOfView = 45;
        cam.backgroundColor = Color.black;

        var yellow = Tile(Solid(230, 230, 0), new Vector3(-2, 0, 0));
        var cyan = Tile(Solid(0, 200, 200), new Vector3(0, 0, 0));
        Tile(Solid(200, 0, 200), new Vector3(2, 0, 0));
        var quad = new GameObject("mesh");
        quad.transform.position = new Vector3(2.5f, 0.05f, -2f);
        quad.transform.localEulerAngles = new Vector3(90, 0, 0);
        var mr = quad.AddComponent<MeshRenderer>();
        mr.mesh = Mesh.Quad(1.2f, 1.2f);
        // A white texture leaves the material colour alone: 0.2, 0.9 and 0.3 of 255 give the (51,
        // 230, 77) checked below.
        mr.material = new Material("Unlit") { mainTexture = Solid(255, 255, 255), color = new Color(0.2f, 0.9f, 0.3f) };
        var unit = new GameObject("unit");
        unit.transform.position = new Vector3(0, 0, -2.5f);
        // The unit has a layer to itself, so a culling mask can later remove it without touching
        // the tiles.
        unit.layer = 8;
        var player = unit.AddComponent<GPUSkinningPlayer>();
        player.model = SkinnedModel.FromGltf(UnitModel(), "unit");
        player.Play("idle");
        for (int i = 0; i < 3; i++) w.Frame();
        // Read once the model has been drawn, so the comparison at the end catches any further
        // copy loaded by later frames.
        int models = w.World.LoadedModels;

        // The UI goes over the world: a white panel over the left tile's centre.
        var (ux, uy) = Pixel(cam, yellow.transform.position);
        // Placed by projecting the tile's centre, so the panel covers it in both projections. It
        // reaches only 10 pixels each way, and the tile itself is checked at a point away from the
        // centre.
        DrawList.Add(new DrawCommand { Kind = DrawKind.FillRect, Rect = new Rect(ux - 10, uy - 10, 20, 20), Color = Color.white }, UiLayer);
        w.Frame();
        var png = Path.Combine(TestPaths.OutputDir, $"world-{(ortho ? "ortho" : "perspective")}.png");
        w.SaveCapture(png);
        _out.WriteLine("frame: " + png);
        var f = new Frame(w.Capture());

        Check(f, cam, new Vector3(-2.6f, 0, 0.6f), (230, 230, 0), "yellow tile");
        Check(f, cam, new Vector3(0.6f, 0, 0.7f), (0, 200, 200), "cyan tile");
        Check(f, cam, new Vector3(2, 0, 0), (200, 0, 200), "magenta tile");
        Check(f, cam, new Vector3(0, 0, 3), (0, 0, 0), "background beyond the tiles");
        Check(f, cam, new Vector3(2.5f, 0.05f, -2f), (51, 230, 77), "mesh tinted by its material");
        Check(f, cam, yellow.transform.position, (255, 255, 255), "UI panel over the world");
        // The points on the unit are shifted towards negative z, the side facing the camera, to
        // lie on the front of the body and not inside it.
        Check(f, cam, new Vector3(0, 0.9f, -2.5f - 0.18f), (200, 40, 40), "unit torso");
        Check(f, cam, new Vector3(0.1f, 0.3f, -2.5f - 0.14f), (40, 60, 150), "unit legs");
        Check(f, cam, new Vector3(0, 1.32f, -2.5f - 0.17f), (240, 200, 160), "unit head");

        // Faded out, and then on a layer the camera leaves out, the unit is gone and the tile shows again.
        player.ModelFade = 0;
        w.Frame();
        // The line of sight through the torso meets the ground near z = -2, while the tiles begin
        // at z = -1, so black background is what appears once the unit is gone.
        Check(new Frame(w.Capture()), cam, new Vector3(0, 0.9f, -2.5f - 0.18f), (0, 0, 0), "faded unit");
        // Full opacity is restored first, so that the next check can pass only because of the
        // culling mask.
        player.ModelFade = 1;
        cam.cullingMask = ~(1 << 8);
        w.Frame();
        Check(new Frame(w.Capture()), cam, new Vector3(0, 0.9f, -2.5f - 0.18f), (0, 0, 0), "culled unit");
        Assert.Equal(models, w.World.LoadedModels); // one GPU copy per model asset, however many frames
        Assert.NotNull(cyan);
    }
}

/// <summary>The sample game's world map, opened from its Lua module out of the packed game, in a real window.</summary>
[Collection("Display")]
public sealed class SampleWorldMapTests : IClassFixture<WorldDrawTests.WindowHolder>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly WorldDrawTests.WindowHolder _holder;
    private readonly ITestOutputHelper _out;

    public SampleWorldMapTests(DisplayFixture display, WorldDrawTests.WindowHolder holder, ITestOutputHelper output)
    {
        _display = display;
        _holder = holder;
        _out = output;
    }

    /// <summary>
    /// Tweens are stopped before the objects they move are destroyed, then the session ends, and
    /// Runtime is reset last.
    /// </summary>
    public void Dispose()
    {
        TweenUtil.KillAll();
        ObjectManager.Instance.DestroyAll();
        ClientSession.End();
        Runtime.Reset(new ManualClock());
    }

    [SkippableFact]
    public void The_world_map_shows_its_tiles_and_walking_units_in_the_window()
    {
        var w = MapWindow();
        SampleMap.Open();
        // The cast holds because MapWindow has just reset Runtime with a ManualClock.
        var clock = (ManualClock)Runtime.Clock;
        for (int i = 0; i < 90; i++) // 1.5 s on the manual clock: the units are on their way
        {
            // Time is moved by hand before each frame, so the distance walked does not depend on
            // how fast the machine draws.
            clock.Advance(1 / 60.0);
            w.Frame();
        }
        var png = Path.Combine(TestPaths.OutputDir, "world-sample-map.png");
        w.SaveCapture(png);
        _out.WriteLine("frame: " + png);
        var f = new Frame(w.Capture());
        var cam = Camera.main;
        Assert.Equal("WorldCamera", cam.name);

        (int, int, int) grass = (70, 160, 60), water = (50, 110, 200), sand = (220, 190, 120);
        // Two points for each kind of ground, on opposite sides of the map, so a mirrored or
        // shifted map is likely to hit a wrong colour.
        foreach (var (p, want, what) in new[]
                 {
                     (new Vector3(-3.3f, 0, -6.3f), grass, "grass"), (new Vector3(3.3f, 0, 7.3f), grass, "grass"),
                     (new Vector3(-3.3f, 0, 3.2f), water, "water"), (new Vector3(3.3f, 0, 2.8f), water, "water"),
                     (new Vector3(-2.7f, 0, 2.2f), sand, "sand"), (new Vector3(2.7f, 0, 4.2f), sand, "sand"),
                 })
        {
            var (x, y) = WorldDrawTests.Pixel(cam, p);
            var c = f.At(x, y);
            _out.WriteLine($"{what} at {p} -> ({x}, {y}) {c}");
            Assert.True(WorldDrawTests.Near(c, want), $"{what}: {p} at ({x}, {y}) is {c}");
        }

        // Every unit stands where its tween has taken it, off its start, its torso red on screen.
        var om = ObjectManager.Instance;
        // Lua returns the ids as separate values, which arrive here as an array with one entry for
        // each unit.
        var ids = LuaModule.Instance._luaEnv.DoString("local u = {} for i, id in ipairs(world.Current().units) do u[i] = id end return table.unpack(u)", "test");
        Assert.Equal(3, ids.Length);
        foreach (var o in ids)
        {
            var t = om.GetObjById(Convert.ToInt32(o)).transform;
            // Finds the unit's index by its id and uses it to pick the route, so units and
            // world.Routes must be in the same order. It returns entries 1 and 3, the x and z of
            // the start; height is ignored.
            var start = LuaModule.Instance._luaEnv.DoString($"for i, id in ipairs(world.Current().units) do if id == {o} then local s = world.Routes[i].start return s[1], s[3] end end", "test");
            // Distance on the ground only: a unit counts as walking once it is more than 0.3 units
            // from its start.
            Assert.True(Vector2.Distance(new Vector2(t.position.X, t.position.Z), new Vector2(Convert.ToSingle(start[0]), Convert.ToSingle(start[1]))) > 0.3f,
                $"unit {o} is still at its start {t.position}");
            // The height is given in the unit's own space and transformed, so the point follows
            // the unit's position, rotation and scale.
            var (x, y) = WorldDrawTests.Pixel(cam, t.TransformPoint(new Vector3(0, 0.88f, 0)));
            int red = 0;
            // A marker dropped where the unit reached a waypoint may cover the middle of its torso.
            for (int dy = -12; dy <= 12; dy++)
                for (int dx = -12; dx <= 12; dx++)
                    if (WorldDrawTests.Near(f.At(x + dx, y + dy), (200, 40, 40), 50)) red++;
            _out.WriteLine($"unit {o} at {t.position} -> ({x}, {y}): {red} red");
            // The loops look at 25 × 25 = 625 pixels, so about a tenth of them has to be torso
            // red.
            Assert.True(red > 60, $"unit {o} at {t.position}: only {red} torso pixels around ({x}, {y})");
        }
        // A lower bound of 158, so additional managed objects, such as dropped markers, do not
        // fail the test.
        Assert.True(om.Count >= 153 + 3 + 2, $"{om.Count} managed objects: 153 tiles, 3 units, the camera and the effect expected");

        // Closed, everything goes back to the pools; opened again, the same objects come back out of them.
        LuaModule.Instance._luaEnv.DoString("world.Close()", "test");
        Assert.Equal(3, om.PooledCount("world/unit"));
        Assert.Null(Camera.main);
        // A frame is drawn after closing, before the count of active tweens is expected to be
        // zero.
        w.Frame();
        Assert.Equal(0, Engine.Tweening.TweenEngine.activeCount);
        var again = LuaModule.Instance._luaEnv.DoString("world.Open() local u = {} for i, id in ipairs(world.Current().units) do u[i] = id end return table.unpack(u)", "test");
        // Sorted on both sides because the pool may hand the units back in another order; only the
        // set of ids has to match.
        Assert.Equal(ids.Select(Convert.ToInt32).OrderBy(i => i), again.Select(Convert.ToInt32).OrderBy(i => i));
        Assert.Equal(3, Engine.Tweening.TweenEngine.activeCount); // one path per unit
        Assert.NotNull(Camera.main);
    }

    [SkippableFact]
    public void The_sample_map_drawn_in_part_shows_what_it_shows_drawn_whole()
    {
        var w = MapWindow();
        // Without partial drawing there is nothing to compare, so the test is skipped, not failed.
        // The window has to exist before it can be asked.
        Skip.IfNot(w.ShowsPartialFrames, "this display cannot show parts of a frame");
        SampleMap.Open();
        var clock = (ManualClock)Runtime.Clock;
        // A separate connection to the same display, used to find the window and compare what it
        // shows.
        var x11 = X11.XOpenDisplay(_display.Display);
        try
        {
            // Looks the window up by title, so this text must equal the one passed to
            // DesktopWindow in MapWindow.
            var win = X11.FindWindow(x11, "world tests");
            // The counter belongs to the shared window and may already be above zero, so only the
            // increase is judged.
            int partial = w.PartialFrames;
            for (int i = 1; i <= 105; i++) // 3 s at 35 frames a second: units walk, markers drop, sparks fly
            {
                clock.Advance(1 / 35.0);
                w.Frame();
                // Compares at frames 35, 70 and 105, once for each simulated second, and lets the
                // other frames just advance the scene.
                if (i % 35 != 0) continue;
                int off = ShownFrame.DifferingPixels(x11, win, w, $"world-sample-{i}");
                _out.WriteLine($"frame {i}: {w.PartialFrames - partial} drawn in part so far, {off} pixels differ");
                // No tolerance here: a single differing pixel means that drawing in part left
                // something stale or missed a change.
                Assert.True(off == 0, $"frame {i}: {off} pixels of the window differ from the map drawn whole");
            }
            // Keeps the comparison meaningful: if nearly every frame were drawn whole, the pixels
            // would match without testing partial drawing.
            Assert.True(w.PartialFrames - partial > 50, $"only {w.PartialFrames - partial} of 105 frames were drawn in part");
        }
        finally
        {
            X11.XCloseDisplay(x11);
            // Dispose runs after this and stops tweens and destroys objects again, so both calls
            // must cope with having nothing left to do.
            TweenUtil.KillAll();
            ObjectManager.Instance.DestroyAll();
            ClientSession.EndProcess();
        }
    }

    /// <summary>
    /// Each call starts Runtime afresh with a new manual clock but keeps the window, so it has to
    /// run before SampleMap.Open; a later reset would hit the opened map.
    /// </summary>
    private DesktopWindow MapWindow()
    {
        _display.Require();
        Runtime.Reset(new ManualClock());
        return _holder.Window ??= new DesktopWindow("world tests");
    }



}
