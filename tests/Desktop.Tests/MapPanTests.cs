/*
 * Checks that a drag by the X server's pointer moves both the map camera and the picture in the
 * window. The constructor installs a manual clock, which Frame advances by hand for each frame
 * drawn. Marker paints a square at a fixed world point, and MarkerX finds that square again in a
 * captured frame, so the test can compare its column before and after the drag. The window is
 * created on first use and kept in the class fixture.
 */
using System.Numerics;
using Engine.Desktop;
using static Desktop.Tests.X11;
using Corvane.GameCamera;
using Corvane.Session;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>The real pointer, moved through the X server's test extension, pans the world map in the window.</summary>
[Collection("Display")]
public sealed class MapPanTests : IClassFixture<WindowTests.WindowHolder>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly WindowTests.WindowHolder _holder;

    public MapPanTests(DisplayFixture display, WindowTests.WindowHolder holder)
    {
        _display = display;
        _holder = holder;
        Runtime.Reset(new ManualClock());
        ClientSession.End();
    }

    public void Dispose()
    {
        ClientSession.End();
        Runtime.Reset(new ManualClock());
    }


    /// <summary>Draws a red square where a world point is on the screen, so a captured frame shows where the map is.</summary>
    private sealed class Marker : Behaviour
    {
        public Engine.Rendering.Camera Camera;
        public Vector3 World;
        public const int Layer = -10;
        protected override void OnGUI()
        {
            // Clearing the layer first keeps a single square in it instead of a trail. The y is
            // flipped because the screen point counts up from the bottom and the rectangle down
            // from the top.
            DrawList.ClearLayer(Layer);
            var s = Camera.WorldToScreenPoint(World);
            DrawList.Add(new DrawCommand { Kind = DrawKind.FillRect, Rect = new Rect(s.X - 10, Screen.height - s.Y - 10, 20, 20), Color = Color.red }, Layer);
        }
    }

    private static CameraCtrl MapScene(out Engine.Rendering.Camera cam)
    {
        var scene = TestKit.MapCameraScene.Build(maskSize: 200, units: 0);
        cam = scene.Camera;
        var ctrl = scene.AddController();
        ctrl.MoveSpeed = 2f;
        return ctrl;
    }

    /// <summary>
    /// The cast holds only because the constructor put a ManualClock in place. The 5 ms of real
    /// time lets X events just sent reach the window before it draws.
    /// </summary>
    private static void Frame(DesktopWindow w)
    {
        ((ManualClock)Runtime.Clock).Advance(1.0 / 60);
        Thread.Sleep(5);
        w.Frame();
    }

    /// <summary>
    /// Averages the columns of the reddish pixels, looking at every second row: a square on columns
    /// 100 to 119 gives 109, the half cut off. Anything else reddish in view would shift the mean.
    /// </summary>
    private static int MarkerX(DesktopWindow w)
    {
        var f = new Frame(w.Capture());
        int sum = 0, n = 0;
        for (int y = 0; y < f.Height; y += 2)
            for (int x = 0; x < f.Width; x++)
                if (Desktop.Tests.Frame.Reddish(f.At(x, y))) { sum += x; n++; }
        Assert.True(n > 0, "the marker is not in the frame");
        return sum / n;
    }

    [SkippableFact]
    public void Dragging_with_the_real_pointer_pans_the_map_under_the_finger()
    {
        _display.Require();
        var w = _holder.Window ??= new DesktopWindow("desktop tests");
        var ctrl = MapScene(out var cam);
        for (int i = 0; i < 3; i++) Frame(w);
        var marker = new GameObject("marker").AddComponent<Marker>();
        marker.Camera = cam;
        // The point is taken from the camera once, after three frames have run, and then stays
        // fixed in the world, so a later camera move shows as a move of the square.
        marker.World = ctrl.MapCamera.transform.position + ctrl.MapCamera.transform.forward * 12.2f;
        Frame(w);
        float camX = cam.transform.position.X;
        int markerX = MarkerX(w);

        var x = OpenForInput();
        Assert.True(x != IntPtr.Zero, "cannot open the display for input");
        try
        {
            var pos = Raylib_cs.Raylib.GetWindowPosition();
            int px = (int)pos.X + 60, py = (int)pos.Y + Screen.height / 2;
            // The pointer is brought to its start and given a frame before the press, so that the
            // drag begins there and not with a jump from wherever the pointer was.
            XTestFakeMotionEvent(x, -1, px, py, 0);
            XFlush(x);
            Frame(w);
            XTestFakeButtonEvent(x, 1, true, 0);
            XFlush(x);
            Frame(w);
            // Twenty steps of 6 pixels carry the pointer 120 pixels to the right, with a frame
            // drawn after each.
            for (int i = 1; i <= 20; i++)
            {
                XTestFakeMotionEvent(x, -1, px + i * 6, py, 0);
                XFlush(x);
                Frame(w);
            }
            XTestFakeButtonEvent(x, 1, false, 0);
            XFlush(x);
            Frame(w);
        }
        finally
        {
            XCloseDisplay(x);
        }

        // The camera goes toward negative X as the finger goes right, which is what makes the map
        // follow the finger.
        Assert.True(cam.transform.position.X < camX - 0.5f, $"the map camera did not pan: {camX} -> {cam.transform.position.X}");
        Assert.True(MarkerX(w) > markerX + 20, "the map did not move with the finger in the frame");
    }
}
