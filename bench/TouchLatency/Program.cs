using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Desktop;
using TestKit;
using Corvane.GameCamera;
using Corvane.Session;
using Corvane.Startup;
using Engine.Core;
using Engine.Interaction;
using Engine.Rendering;

namespace TouchLatency;

/// <summary>
/// Input-to-screen latency of the map camera in a real window: the pointer is moved through the X server's test
/// extension during a drag, and frames are counted until a captured frame shows the map moved. The reference, in the
/// same run, is a square drawn at the raw pointer position: the latency of the window and input path alone.
/// Run under a display (xvfb-run). Prints both in frames and their ratio.
/// </summary>
public static class Program
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr d);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr d, uint button, bool press, ulong delay);

    private sealed class Markers : Behaviour
    {
        public Engine.Rendering.Camera Camera;
        public Vector3 World;
        protected override void OnGUI()
        {
            DrawList.ClearLayer(-10);
            var s = Camera.WorldToScreenPoint(World);
            DrawList.Add(new DrawCommand { Kind = DrawKind.FillRect, Rect = new Rect(s.X - 8, Screen.height - s.Y - 8, 16, 16), Color = Color.red }, -10);
            var m = Input.mousePosition;
            DrawList.Add(new DrawCommand { Kind = DrawKind.FillRect, Rect = new Rect(m.X - 8, 20, 16, 16), Color = Color.green }, -10);
        }
    }

    public static int Main()
    {
        Runtime.Reset(new ManualClock());
        using var w = new DesktopWindow("touch latency", 375, 667);
        var cam = BuildMap(out var ctrl);
        for (int i = 0; i < 3; i++) Frame(w);
        var markers = new GameObject("markers").AddComponent<Markers>();
        markers.Camera = cam;
        markers.World = cam.transform.position + cam.transform.forward * 12.2f;
        Frame(w);

        var x = XOpenDisplay(null);
        if (x == IntPtr.Zero) { Console.Error.WriteLine("no display (run under xvfb-run)"); return 1; }
        var pos = Raylib_cs.Raylib.GetWindowPosition();
        int px = (int)pos.X + 40, py = (int)pos.Y + Screen.height / 2;
        XTestFakeMotionEvent(x, -1, px, py, 0); XFlush(x); Frame(w);
        XTestFakeButtonEvent(x, 1, true, 0); XFlush(x); Frame(w);
        // Establish the drag: it starts past the tap tolerance and drops its first movement.
        for (int i = 1; i <= 4; i++) { px += 10; XTestFakeMotionEvent(x, -1, px, py, 0); XFlush(x); Frame(w); }

        const int Trials = 20;
        int mapFrames = 0, pointerFrames = 0;
        for (int t = 0; t < Trials; t++)
        {
            for (int i = 0; i < 3; i++) Frame(w);   // let everything settle
            var (map0, ptr0) = Read(w);
            px += t % 2 == 0 ? 10 : -10;   // back and forth, so the map stays in the window
            XTestFakeMotionEvent(x, -1, px, py, 0);
            XFlush(x);
            int mapAt = -1, ptrAt = -1;
            for (int f = 1; f <= 10 && (mapAt < 0 || ptrAt < 0); f++)
            {
                Frame(w);
                var (map, ptr) = Read(w);
                if (Environment.GetEnvironmentVariable("TRACE") == "1") Console.WriteLine($"t{t} f{f} map {map0:0.0}->{map:0.0} ptr {ptr0:0.0}->{ptr:0.0} mouse {Input.mousePosition.X} touches {Input.touchCount} cam {Camera.main?.transform.position.X:0.000}");
                if (mapAt < 0 && Math.Abs(map - map0) >= 2) mapAt = f;
                if (ptrAt < 0 && Math.Abs(ptr - ptr0) >= 2) ptrAt = f;
            }
            mapFrames += mapAt < 0 ? 10 : mapAt;
            pointerFrames += ptrAt < 0 ? 10 : ptrAt;
        }
        XTestFakeButtonEvent(x, 1, false, 0); XFlush(x); Frame(w);
        XCloseDisplay(x);

        double mapMean = (double)mapFrames / Trials, ptrMean = (double)pointerFrames / Trials;
        Console.WriteLine($"map moved after {mapMean:0.00} frames; pointer reference after {ptrMean:0.00} frames; ratio {mapMean / ptrMean:0.00}");
        ClientSession.End();
        return 0;
    }

    private static void Frame(DesktopWindow w)
    {
        ((ManualClock)Runtime.Clock).Advance(1.0 / 60);
        Thread.Sleep(8);
        w.Frame();
    }

    /// <summary>Mean x of the red (map) and green (pointer) squares in the last frame.</summary>
    private static (double map, double pointer) Read(DesktopWindow w)
    {
        var t = w.Capture();
        var px = t.GetRawTextureData();
        long rs = 0, rn = 0, gs = 0, gn = 0;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                int i = (y * t.width + x) * 4;
                byte r = px[i], g = px[i + 1], b = px[i + 2];
                if (r > 180 && g < 80 && b < 80) { rs += x; rn++; }
                else if (g > 180 && r < 80 && b < 80) { gs += x; gn++; }
            }
        EngineObject.DestroyImmediate(t);
        return (rn > 0 ? (double)rs / rn : -1, gn > 0 ? (double)gs / gn : -1);
    }

    private static Engine.Rendering.Camera BuildMap(out CameraCtrl ctrl)
    {
        var scene = MapCameraScene.Build(maskSize: 400, units: 1000);
        ctrl = scene.AddController();
        ctrl.MoveSpeed = 2f;
        return scene.Camera;
    }
}
