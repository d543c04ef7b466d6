using System.Numerics;
using Corvane;
using Engine;
using Engine.Desktop;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>The world drawn beneath the UI in a real window: cameras, sprites, skinned models, the sample world map.</summary>
[Collection("Display")]
public sealed class WorldDrawTests : IClassFixture<WorldDrawTests.WindowHolder>, IDisposable
{
    public sealed class WindowHolder : IDisposable
    {
        public DesktopWindow Window;
        public void Dispose() => Window?.Dispose();
    }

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

    private static Texture2D Solid(byte r, byte g, byte b)
    {
        var t = new Texture2D(8, 8);
        var px = new byte[8 * 8 * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        t.SetPixels32(px);
        return t;
    }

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
    private static (int x, int y) Pixel(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), Screen.height - 1 - (int)MathF.Round(s.Y));
    }

    private static bool Near((byte r, byte g, byte b) c, (int r, int g, int b) want, int tol = 40) =>
        Math.Abs(c.r - want.r) <= tol && Math.Abs(c.g - want.g) <= tol && Math.Abs(c.b - want.b) <= tol;

    private void Check(Frame f, Camera cam, Vector3 world, (int r, int g, int b) want, string what)
    {
        var (x, y) = Pixel(cam, world);
        var c = f.At(x, y);
        _out.WriteLine($"{what}: {world} at ({x}, {y}) is {c}");
        Assert.True(Near(c, want), $"{what}: pixel ({x}, {y}) of {world} is {c}, expected about {want}");
    }

    private static byte[] UnitModel() =>
        File.ReadAllBytes(Path.Combine(TestPaths.RepoRoot, "game", "Assets", "BundleResources", "world", "unit.glb"));

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tiles_and_a_skinned_unit_are_drawn_where_the_camera_puts_them_beneath_the_ui(bool ortho)
    {
        var w = Open();
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 10, -7);
        camGo.transform.localEulerAngles = new Vector3(55, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 5;
        cam.fieldOfView = 45;
        cam.backgroundColor = Color.black;

        var yellow = Tile(Solid(230, 230, 0), new Vector3(-2, 0, 0));
        var cyan = Tile(Solid(0, 200, 200), new Vector3(0, 0, 0));
        Tile(Solid(200, 0, 200), new Vector3(2, 0, 0));
        var unit = new GameObject("unit");
        unit.transform.position = new Vector3(0, 0, -2.5f);
        unit.layer = 8;
        var player = unit.AddComponent<GPUSkinningPlayer>();
        player.model = SkinnedModel.FromGltf(UnitModel(), "unit");
        player.Play("idle");
        for (int i = 0; i < 3; i++) w.Frame();
        int models = w.World.LoadedModels;

        // The UI goes over the world: a white panel over the left tile's centre.
        var (ux, uy) = Pixel(cam, yellow.transform.position);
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
        Check(f, cam, yellow.transform.position, (255, 255, 255), "UI panel over the world");
        Check(f, cam, new Vector3(0, 0.9f, -2.5f - 0.18f), (200, 40, 40), "unit torso");
        Check(f, cam, new Vector3(0.1f, 0.3f, -2.5f - 0.14f), (40, 60, 150), "unit legs");
        Check(f, cam, new Vector3(0, 1.32f, -2.5f - 0.17f), (240, 200, 160), "unit head");

        // Faded out, and then on a layer the camera leaves out, the unit is gone and the tile shows again.
        player.ModelFade = 0;
        w.Frame();
        Check(new Frame(w.Capture()), cam, new Vector3(0, 0.9f, -2.5f - 0.18f), (0, 0, 0), "faded unit");
        player.ModelFade = 1;
        cam.cullingMask = ~(1 << 8);
        w.Frame();
        Check(new Frame(w.Capture()), cam, new Vector3(0, 0.9f, -2.5f - 0.18f), (0, 0, 0), "culled unit");
        Assert.Equal(models, w.World.LoadedModels); // one GPU copy per model asset, however many frames
        Assert.NotNull(cyan);
    }
}
