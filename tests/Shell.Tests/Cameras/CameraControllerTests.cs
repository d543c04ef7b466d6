/*
 * Drives CameraController with simulated fingers and checks the camera's position, momentum, zoom,
 * limits and click reports, and also covers CameraCopy. The constructor builds a camera, a virtual
 * camera and the controller on a 1000 by 500 screen; tests then send input through Fingers and
 * step the runtime, because the transform moves only in the fixed steps. The screen size and the
 * client session are shared with other tests, so Dispose restores the one and ends the other.
 */
using System.Numerics;
using Shell.Tests.Gestures;
using Shell.Tests.Lua.Host;
using TestKit;
using Corvane.GameCamera;
using Corvane.Session;
using Engine.Core;
using Engine.Interaction;
using Engine.Rendering;
using Engine.World;

namespace Shell.Tests.Cameras;

/// <summary>The flat-scene camera at 50 frames per second, so that every frame has exactly one fixed step.</summary>
[Collection("Engine")]
public sealed class CameraControllerTests : IDisposable
{
    private readonly HostWorld _w = new();
    private readonly Fingers _f = new();
    private readonly CameraController _c;
    private readonly Engine.Rendering.Camera _cam;
    private readonly VirtualCamera _v;

    public CameraControllerTests()
    {
        ClientSession.End();
        Application.targetFrameRate = 50;
        Screen.SetSize(1000, 500);
        var camGo = new GameObject("cam");
        _cam = camGo.AddComponent<Engine.Rendering.Camera>();
        _cam.orthographic = true;
        _cam.orthographicSize = 5;
        _v = new GameObject("vcam").AddComponent<VirtualCamera>();
        _v.lens.orthographicSize = 5;
        _c = new GameObject("CameraController").AddComponent<CameraController>();
        _c.mCamera = _cam;
        _c.vCamera = _v;
        Runtime.Step();
    }

    public void Dispose()
    {
        Screen.SetSize(750, 1334);
        ClientSession.End();
        _w.Dispose();
    }

    /// <summary>
    /// Makes a box centred on the origin and hands it to the controller as its limit, so a size of
    /// 20 allows -10 to 10 before the view's extent is taken off.
    /// </summary>
    private BoxCollider2D Area(float w, float h)
    {
        var go = new GameObject("area");
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(w, h);
        _c.mCameraCollider = box;
        return box;
    }

    private float X => _c.transform.position.X;

    private void Drag(params float[] steps)
    {
        // These 20 pixels only start the drag and do not move the camera: Drag(100) ends at -1,
        // not -1.2. Each later step gets its own frame and so its own momentum sample.
        _f.Down(1, 500, 250).Frame().Move(1, 20, 0).Frame();       // drag start
        foreach (var dx in steps) _f.Move(1, dx, 0).Frame();
    }

    [Fact]
    public void Dragging_100_pixels_right_moves_the_camera_one_unit_left()
    {
        Drag(100);
        Runtime.Step();
        // Dragging uses 0.01 units per pixel, whatever the view: at size 5 on 500 pixels, one unit
        // covers 50 pixels on screen.
        Assert.Equal(-1f, X, 4);
        Assert.Equal(new Vector3(-1, 0, 0), _c.targetPositionClamped);
    }

    [Fact]
    public void Smoothing_follows_four_percent_of_the_way_per_fixed_step()
    {
        _c.IsSmoothingEnabled = true;
        Drag(100);
        Assert.Equal(0f, X);                      // the transform moves in the fixed steps
        Runtime.Step();
        Assert.Equal(-0.04f, X, 4);
        Runtime.Step();
        // Each step covers 4 percent of what is left: 0.04 of 1, then 0.04 of 0.96, which adds up
        // to -0.0784.
        Assert.Equal(-0.04f - 0.96f * 0.04f, X, 4);
    }

    [Fact]
    public void Momentum_is_the_average_of_the_last_five_samples_capped_at_60()
    {
        // Six fast steps fill the window of five, so none of the slow samples remain in the
        // average.
        Drag(Enumerable.Repeat(10f, 20).Concat(Enumerable.Repeat(40f, 6)).ToArray());
        _f.Up(1).Frame();
        Assert.Equal(20f, _c.cameraScrollVelocity.X, 3);       // 0.4 units per 0.02 s step; the slow ones dropped out

        // 200 pixels are 2 units per 0.02 s, or 100 units per second, which the cap reduces to 60.
        Drag(Enumerable.Repeat(200f, 6).ToArray());
        _f.Up(1).Frame();
        Assert.Equal(60f, _c.cameraScrollVelocity.Length(), 3);
        float before = X;
        Runtime.Step();
        Assert.True(X < before, "the momentum carries on against the finger");
        Runtime.Advance(3);
        // Exact zero is expected, so the slowing momentum must be cut off at some point rather
        // than shrink for ever.
        Assert.Equal(Vector3.Zero, _c.cameraScrollVelocity);
    }

    [Fact]
    public void Release_without_a_sample_leaves_no_momentum()
    {
        // The handlers are called directly, with no drag in between, so the average has no samples
        // to divide by.
        _c.OnETDragStart(new Gesture());
        _c.OnETDragEnd(new Gesture());
        Assert.Equal(Vector3.Zero, _c.cameraScrollVelocity);
    }

    /// <summary>
    /// Spreading zooms in by 0.005 per pixel: 10 pixels take the size from 5 to 4.95. The other two
    /// rows run into the limits of 1.7 and 14.
    /// </summary>
    [Theory]
    [InlineData(800f, 1.7f)]
    [InlineData(-4000f, 14f)]
    [InlineData(10f, 4.95f)]
    public void Pinch_zooms_the_virtual_camera_within_its_limits(float spread, float size)
    {
        _f.Down(1, 400, 250).Down(2, 500, 250).Frame();
        // The fingers start 100 pixels apart, so they are first moved far apart; closing by 4000
        // then really shrinks the distance instead of letting the fingers cross.
        if (spread < 0) _f.Move(2, 5000, 0).Frame();
        _f.Move(2, spread, 0).Frame();
        Assert.Equal(size, _v.lens.orthographicSize, 3);
        Assert.True(_c.IsPinching);
        float x = X;
        _f.Up(2).Frame();
        Assert.False(_c.IsPinching);
        // Lifting one finger of a pinch must not make the camera jump towards the other.
        Assert.Equal(x, X);
    }

    [Fact]
    public void The_area_box_clamps_and_a_narrow_box_keeps_the_lower_bound()
    {
        Area(20, 20);                 // view: 20 x 10 at size 5 on a 2:1 screen → no room along x
        _c.InitCameraSize();
        Assert.Equal(new Vector3(0, 0, 0), _c.Clamp(new Vector3(3, 0, 0)));
        // Half the view height is 5, so the box's upper edge at 10 leaves 5 as the highest centre.
        Assert.Equal(new Vector3(0, 5, 0), _c.Clamp(new Vector3(0, 9, 0)));
        _c.mCameraCollider.size = new Vector2(10, 20);
        // The box now spans -5 to 5 but half the view is 10 wide, so the lower bound is 5 and the
        // upper one -5. Clamp reads the new size without another InitCameraSize, and z passes
        // through unchanged.
        Assert.Equal(new Vector3(5, 0, 7), _c.Clamp(new Vector3(-3, 0, 7)));   // min.x + half width wins
        _c.mCameraCollider = null;
        Assert.Equal(new Vector3(100, 100, 1), _c.Clamp(new Vector3(100, 100, 1)));
    }

    [Fact]
    public void Tap_without_a_collider_only_reports_the_finger_and_with_one_finds_the_ground()
    {
        var clicks = new List<Vector3>();
        _c.OnClickEvent += clicks.Add;
        _f.Tap(120, 80);
        Assert.Equal(new[] { new Vector3(120, 80, 0) }, clicks);
        Assert.False(_c.RayCastGround(new Vector3(1, 2, 0), out var p));
        // When nothing is hit, the out value is the point that was passed in.
        Assert.Equal(new Vector3(1, 2, 0), p);

        Area(20, 20);
        Assert.True(_c.RayCastGround(new Vector2(1, 2), out p));
    }

    [Fact]
    public void A_disabled_controller_does_not_listen()
    {
        _c.enabled = false;
        Drag(100);
        Runtime.Step();
        Assert.Equal(0f, X);
        _c.enabled = true;
        // The first Drag left finger 1 down. It must be lifted so that the next Drag begins with a
        // new press.
        _f.Up(1).Frame();
        Drag(100);
        Runtime.Step();
        Assert.Equal(-1f, X, 4);
    }

    [Fact]
    public void Lua_subscribes_to_the_click_event_and_reads_the_vector()
    {
        HostWorld.Env.Global.Set("ctrl", _c);
        // Calling the event like a method with '+' subscribes the Lua function, which can read the
        // vector's X and Y fields.
        HostWorld.Lua("clicked = nil; ctrl:OnClickEvent('+', function(v) clicked = string.format('%g,%g', v.X, v.Y) end); ctrl.ZoomSpeed = 0.02");
        _f.Tap(30, 40);
        Assert.Equal("30,40", HostWorld.Lua("return clicked"));
        Assert.Equal(0.02f, _c.ZoomSpeed);
    }

    [Fact]
    public void Camera_copy_keeps_a_second_camera_identical_and_does_nothing_without_one()
    {
        var go = new GameObject("copy");
        var own = go.AddComponent<Engine.Rendering.Camera>();
        var copy = go.AddComponent<CameraCopy>();
        Runtime.Step();
        Assert.Equal(5f, own.orthographicSize);           // nothing to copy yet

        // Set before the camera is assigned, since the assignment itself copies the position: the
        // check below passes without a step. Size, field of view and the enabled state follow in
        // the next step.
        copy.SyncTransform = true;
        _cam.transform.position = new Vector3(1, 2, 3);
        copy.Camera = _cam;
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
        _cam.orthographicSize = 7;
        _cam.fieldOfView = 40;
        _cam.enabled = false;
        Runtime.Step();
        Assert.Equal((7f, 40f, false), (own.orthographicSize, own.fieldOfView, own.enabled));
    }
}
