using System.Numerics;
using Engine.Desktop;
using Xunit.Abstractions;
using static Desktop.Tests.X11;
using Corvane.GameCamera;
using Corvane.Lua;
using Corvane.Objects;
using Corvane.Session;
using Corvane.Ui;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>
/// The sample game's world map as a person plays it in the window, through the real pointer (XTest): a drag pans
/// the map, a tap selects the tile under it, a double tap on a unit cuts to its close view and another goes back.
/// Everything the map does comes from its Lua modules ("World/WorldMap" with "World/MapCamera").
/// </summary>
[Collection("Display")]
public sealed class SampleMapTouchTests : IClassFixture<WorldDrawTests.WindowHolder>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly WorldDrawTests.WindowHolder _holder;
    private readonly ITestOutputHelper _out;

    public SampleMapTouchTests(DisplayFixture display, WorldDrawTests.WindowHolder holder, ITestOutputHelper output)
    {
        _display = display;
        _holder = holder;
        _out = output;
    }

    public void Dispose()
    {
        TweenUtil.KillAll();
        ObjectManager.Instance.DestroyAll();
        ClientSession.EndProcess();
        Runtime.Reset(new ManualClock());
    }

    private DesktopWindow _w;
    private IntPtr _x;
    private Vector2 _origin;

    private void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            ((ManualClock)Runtime.Clock).Advance(1 / 60.0);
            Thread.Sleep(4);
            _w.Frame();
        }
    }

    /// <summary>Moves the pointer to a screen point (engine pixels from the bottom left).</summary>
    private void MoveTo(Vector2 screen)
    {
        XTestFakeMotionEvent(_x, -1, (int)(_origin.X + screen.X), (int)(_origin.Y + Screen.height - screen.Y), 0);
        XFlush(_x);
    }

    private void Button(bool down)
    {
        XTestFakeButtonEvent(_x, 1, down, 0);
        XFlush(_x);
    }

    private void Click(Vector2 screen)
    {
        MoveTo(screen);
        Frames(2);
        Button(true);
        Frames(2);
        Button(false);
        Frames(2);
    }

    private static object[] Lua(string chunk) => LuaModule.Instance._luaEnv.DoString(chunk, "test");

    /// <summary>A fresh shell on the packed sample game, in the shared window, with its world map open.</summary>
    private void OpenSampleMap()
    {
        Runtime.Reset(new ManualClock());
        _w = _holder.Window ??= new DesktopWindow("sample map touch");
        SampleMap.Open();
    }

    [SkippableFact]
    public void Drag_pans_tap_selects_a_tile_and_a_double_tap_on_a_unit_cuts_to_it_and_back()
    {
        _display.Require();
        OpenSampleMap();
        Frames(5);
        Assert.Equal(true, Lua("return world.Current().mapCamera ~= nil")[0]);
        var cam = Engine.Rendering.Camera.main;
        var ctrl = (CameraCtrl)Lua("return world.Current().mapCamera.ctrl")[0];

        _x = OpenForInput();
        Assert.True(_x != IntPtr.Zero, "cannot open the display for input");
        try
        {
            var wp = Raylib_cs.Raylib.GetWindowPosition();
            _origin = new Vector2(wp.X, wp.Y);

            // Drag to the right: the map follows the finger, the camera goes the other way.
            var start = cam.transform.position;
            var from = new Vector2(Screen.width * 0.3f, Screen.height * 0.4f);
            MoveTo(from);
            Frames(2);
            Button(true);
            Frames(2);
            for (int i = 1; i <= 12; i++) { MoveTo(from + new Vector2(8 * i, 0)); Frames(); }
            Button(false);
            Frames(30);
            _out.WriteLine($"camera {start} -> {cam.transform.position}");
            Assert.True(cam.transform.position.X < start.X - 0.2f, $"the drag did not pan the map: {start} -> {cam.transform.position}");
            Frames(30);

            // A tap selects the tile under it: the marker stands on that tile.
            var tile = new Vector3(1, 0, -2);
            var at = cam.WorldToScreenPoint(tile);
            Click(new Vector2(at.X, at.Y));
            var sel = Lua("local s = world.Current().mapCamera.selected return s and s.x, s and s.z");
            Assert.Equal((1L, -2L), (Convert.ToInt64(sel[0]), Convert.ToInt64(sel[1])));
            int selId = Convert.ToInt32(Lua("return world.Current().mapCamera.selection")[0]);
            var marker = ObjectManager.Instance.GetObjById(selId);
            Assert.True(marker.activeSelf);
            Assert.Equal(new Vector2(1, -2), new Vector2(marker.transform.position.X, marker.transform.position.Z));
            Frames(30);

            // A double tap on a unit: the close view; another double tap: back to the map.
            int unit = Convert.ToInt32(Lua("return world.Current().units[1]")[0]);
            var u = ObjectManager.Instance.GetObjById(unit).transform.position;
            var us = cam.WorldToScreenPoint(u);
            Click(new Vector2(us.X, us.Y));
            Click(new Vector2(us.X, us.Y));
            Assert.True(ctrl.mIsCutCloseCam, "no close view after a double tap on the unit");
            Assert.Equal((long)unit, Convert.ToInt64(Lua("return world.Current().mapCamera.close")[0]));
            Frames(60);
            Assert.Equal(ctrl.mCloseViewOrtSize, cam.orthographicSize, 3);
            Assert.False(ctrl.mIsCutCloseCam);

            var mid = new Vector2(Screen.width / 2f, Screen.height / 2f);
            Click(mid);
            Click(mid);
            Assert.True(ctrl.mIsMapVCamera);
            Frames(60);
            Assert.Equal(ctrl.MapVCamera.lens.orthographicSize, cam.orthographicSize, 3);
        }
        finally
        {
            XCloseDisplay(_x);
        }
    }

    [SkippableFact]
    public void In_the_town_a_drag_scrolls_and_the_wheel_zooms()
    {
        _display.Require();
        OpenSampleMap();
        Frames(3);
        // Play in the lobby switches: the map goes back to its pools and the town opens.
        var ctrl = (Corvane.GameCamera.CameraController)Lua("local c = require('City/CityView'); c.Toggle() return c.controller")[0];
        Frames(5);
        Assert.Equal(true, Lua("return world.Current() == nil")[0]);
        var rig = ctrl.transform;
        Assert.NotNull(ctrl.mCameraCollider);

        _x = OpenForInput();
        Assert.True(_x != IntPtr.Zero, "cannot open the display for input");
        try
        {
            var wp = Raylib_cs.Raylib.GetWindowPosition();
            _origin = new Vector2(wp.X, wp.Y);
            var start = rig.position;
            var from = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
            MoveTo(from);
            Frames(2);
            Button(true);
            Frames(2);
            for (int i = 1; i <= 10; i++) { MoveTo(from + new Vector2(0, -10 * i)); Frames(); }
            Button(false);
            Frames(10);
            Assert.True(rig.position.Y > start.Y + 0.5f, $"the drag did not scroll the town: {start} -> {rig.position}");

            float size = ctrl.vCamera.lens.orthographicSize;
            for (int i = 0; i < 3; i++)
            {
                XTestFakeButtonEvent(_x, 4, true, 0);    // wheel up: the fingers spread, the view closes in
                XTestFakeButtonEvent(_x, 4, false, 0);
                XFlush(_x);
                Frames(2);
            }
            Frames(10);
            Assert.True(ctrl.vCamera.lens.orthographicSize < size - 0.2f, $"the wheel did not zoom: {size} -> {ctrl.vCamera.lens.orthographicSize}");
        }
        finally
        {
            XCloseDisplay(_x);
        }
        Lua("require('City/CityView').Toggle()");
        Frames(3);
        Assert.Equal(true, Lua("return world.Current() ~= nil and world.Current().mapCamera ~= nil")[0]);
        Assert.Equal("WorldCamera", Engine.Rendering.Camera.main.name);
    }

    // The ground point under a screen point (engine pixels from the bottom left).
    private static Vector3 Ground(Engine.Rendering.Camera cam, Vector2 screen)
    {
        var ray = cam.ScreenPointToRay(screen);
        float t = -ray.origin.Y / ray.direction.Y;
        return ray.origin + t * ray.direction;
    }

    private void DragBy(Vector2 from, Vector2 by, int steps)
    {
        MoveTo(from);
        Frames(2);
        Button(true);
        Frames(2);
        for (int i = 1; i <= steps; i++) { MoveTo(from + by * i / steps); Frames(); }
        Frames(6); // held still: no glide
        Button(false);
        Frames(20);
    }

    [SkippableTheory]
    [InlineData(3f)]
    [InlineData(4.5f)]
    [InlineData(6f)]
    public void A_drag_keeps_the_ground_under_the_finger_at_every_zoom_and_the_bounds_keep_the_map_on_screen(float size)
    {
        _display.Require();
        OpenSampleMap();
        Frames(5);
        var cam = Engine.Rendering.Camera.main;
        var ctrl = (CameraCtrl)Lua("return world.Current().mapCamera.ctrl")[0];
        ctrl.MapVCamera.lens.orthographicSize = size;
        ctrl.ComputeBounds();
        Frames(10);

        _x = OpenForInput();
        Assert.True(_x != IntPtr.Zero, "cannot open the display for input");
        try
        {
            var wp = Raylib_cs.Raylib.GetWindowPosition();
            _origin = new Vector2(wp.X, wp.Y);
            // 100 pixels to the right and 60 up: the point first under the finger is under it at the end, the
            // whole way (the recognizer's threshold is not lost, nothing is added).
            var from = new Vector2(Screen.width * 0.4f, Screen.height * 0.5f);
            var grabbed = Ground(cam, from);
            DragBy(from, new Vector2(100, 60), 10);
            var now = cam.WorldToScreenPoint(grabbed);
            _out.WriteLine($"size {size}: {grabbed} from {from} is at ({now.X}, {now.Y})");
            Assert.InRange(now.X, from.X + 100 - 3, from.X + 100 + 3);
            Assert.InRange(now.Y, from.Y + 60 - 3, from.Y + 60 + 3);

            // Dragged far to one side, the map stops with its edge at the screen's edge, not in the void.
            for (int i = 0; i < 8; i++) DragBy(new Vector2(Screen.width * 0.2f, Screen.height * 0.5f), new Vector2(Screen.width * 0.6f, 0), 8);
            float half = Convert.ToSingle(Lua("return world.Size / 2")[0]);
            var left = Ground(cam, new Vector2(0, Screen.height * 0.5f));
            _out.WriteLine($"left edge of the screen on the ground: {left}");
            Assert.InRange(left.X, -half - 0.3f, -half + 0.6f);
        }
        finally
        {
            XCloseDisplay(_x);
        }
    }

    [SkippableFact]
    public void The_close_view_keeps_its_walking_unit_in_the_middle()
    {
        _display.Require();
        OpenSampleMap();
        Frames(5);
        var cam = Engine.Rendering.Camera.main;
        int unit = Convert.ToInt32(Lua("return world.Current().units[1]")[0]);
        var om = ObjectManager.Instance;
        _x = OpenForInput();
        Assert.True(_x != IntPtr.Zero, "cannot open the display for input");
        try
        {
            var wp = Raylib_cs.Raylib.GetWindowPosition();
            _origin = new Vector2(wp.X, wp.Y);
            var us = cam.WorldToScreenPoint(om.GetObjById(unit).transform.position);
            Click(new Vector2(us.X, us.Y));
            Click(new Vector2(us.X, us.Y));
            Assert.Equal((long)unit, Convert.ToInt64(Lua("return world.Current().mapCamera.close")[0]));
            Frames(60);
            // Three seconds on, the sentry has walked on its round and is still in the middle of the close view.
            for (int i = 0; i < 4; i++)
            {
                Frames(45);
                var u = om.GetObjById(unit).transform.position;
                var at = cam.WorldToScreenPoint(u);
                _out.WriteLine($"unit at {u} on screen ({at.X}, {at.Y}) of {Screen.width}x{Screen.height}, follow {Lua("local f = world.Current().mapCamera.follow return f and f.x")[0]}");
                Assert.InRange(at.X, Screen.width * 0.35f, Screen.width * 0.65f);
                Assert.InRange(at.Y, Screen.height * 0.3f, Screen.height * 0.7f);
            }
        }
        finally
        {
            XCloseDisplay(_x);
        }
    }
}
