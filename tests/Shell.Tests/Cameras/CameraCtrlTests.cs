/*
 * Drives the map camera controller with simulated fingers on a manual clock and checks where the
 * camera ends up and which events are raised. xUnit creates the class anew per test case, so each
 * one starts from a fresh MapScene that has already run one frame. Touches are queued on the
 * Fingers helper and take effect when Frame or Tap runs frames; Runtime.Step and Runtime.Advance
 * let time pass without new touches. Handlers are subscribed before the gesture because they are
 * called inside those frames. Expected numbers rest on the scene's fixed values: 750 × 1334
 * pixels, 60 frames per second, view size 8.
 */
using System.Numerics;
using Shell.Tests.Gestures;
using TestKit;
using Corvane.Gestures;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Shell.Tests.Cameras;

/// <summary>
/// xUnit runs the tests of one collection one after another. That is needed here because Runtime,
/// Screen and GestureListener.Instance are static and would be shared by tests running in parallel.
/// </summary>
[Collection("Engine")]
public sealed class CameraCtrlTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the narrow-mask test disposes this scene and puts another in its
    /// place; Dispose then releases whichever scene the field holds.
    /// </summary>
    private MapScene _s = new();
    private readonly Fingers _f = new();
    /// <summary>
    /// Length of one frame in seconds. It must match the targetFrameRate of 60 set by the scene, or
    /// the expected pan and deceleration per frame no longer hold.
    /// </summary>
    private const float Dt = 1f / 60;

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Start_places_the_map_camera_and_finds_the_mask_below_it()
    {
        Assert.Equal(new Vector3(0, 10, -6.84f), _s.VPos);
        Assert.True(_s.Ctrl.mIsMapVCamera);
        Assert.False(_s.StandbyMove.gameObject.activeSelf);
        Assert.NotEqual(Vector3.Zero, _s.Ctrl.mCameraToMaskDis);
        Assert.Equal(0.2f, GestureListener.Instance.GetGestureRecognizer().longTapTime);
        Assert.Empty(_s.Errors);
    }

    /// <summary>
    /// A drag needs three moves before the camera pans: the first only starts it, the second is
    /// swallowed, the third counts. The other drag tests repeat this 20, 10, 10 pattern for that
    /// reason.
    /// </summary>
    [Fact]
    public void Drag_drops_its_first_movement_then_pans_against_the_finger()
    {
        var starts = new List<Vector3>();
        var drags = new List<Vector3>();
        _s.Ctrl.mDragStartEvent += starts.Add;
        _s.Ctrl.mDragEvent += drags.Add;
        var before = _s.VPos;

        _f.Down(1, 375, 667).Frame().Move(1, 20, 0).Frame();        // the drag starts
        Assert.Equal(new[] { new Vector3(20, 0, 0) }, starts);
        _f.Move(1, 10, 0).Frame();                                    // first movement: dropped
        _f.Frame();                                                   // no movement: nothing
        Assert.Empty(drags);
        Assert.Equal(before, _s.VPos);

        _f.Move(1, 10, 5).Frame();
        Assert.Equal(new[] { new Vector3(10, 5, 0) }, drags);
        // For the move of (10, 5) this is x = -10 × 0.438 / 60 = -0.073 and z = -5 × 0.438 / 60 =
        // -0.0365. The minus sign is what makes the map follow the finger.
        var moved = _s.VPos - before;
        Assert.Equal(-10 * 0.438f * Dt, moved.X, 4);                 // right axis of the mask: world x
        Assert.Equal(-5 * 0.438f * Dt, moved.Z, 4);                  // its up axis lies along world z
        Assert.Equal(_s.VPos, _s.Camera.transform.position);         // the real camera follows in the same frame
    }

    /// <summary>
    /// The speed is a tenth of the last movement's length, capped at 10: (3, 4) has length 5 and
    /// gives 0.5, while (300, 400) has length 500 and would give 50. Divided by the deceleration of
    /// 6, the inertia lasts about 0.08 s and 1.67 s.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0.5f)]
    [InlineData(300, 400, 10f)]
    public void Release_starts_inertia_from_the_last_movement_decelerating_by_six_per_second(float dx, float dy, float speed)
    {
        int sliderEnds = 0;
        _s.Ctrl.mSliderEndEvent += () => sliderEnds++;
        var ends = new List<Vector3>();
        _s.Ctrl.mDragEndEvent += ends.Add;

        // The only movement after the drag start is the one that panning drops, yet it still
        // counts as the last movement for the end event and the speed.
        _f.Down(1, 375, 667).Frame().Move(1, 20, 0).Frame().Move(1, dx, dy).Frame().Up(1).Frame();

        Assert.Equal(new[] { new Vector3(dx, dy, 0) }, ends);
        Assert.Equal(speed, _s.Ctrl.mLastDragSpeed, 4);
        Assert.Equal(6f, _s.Ctrl.AttenuationSpeed, 4);
        Assert.Equal(speed / 6, _s.Ctrl.AttenuationTime, 4);
        var at = _s.VPos;
        Runtime.Step();
        Assert.True(_s.VPos.X < at.X, "inertia carries the camera on against the finger");
        Assert.Equal(speed - 6 * Dt, _s.Ctrl.mLastDragSpeed, 4);

        // The extra 0.1 s outlasts the remaining inertia, so the speed must be exactly 0 and the
        // slider end raised once, not once per frame.
        Runtime.Advance(speed / 6 + 0.1);
        Assert.Equal(0f, _s.Ctrl.mLastDragSpeed);
        Assert.Equal(1, sliderEnds);
    }

    [Fact]
    public void Release_without_movement_stops_inertia_and_raises_only_slider_end()
    {
        int sliderEnds = 0, dragEnds = 0;
        _s.Ctrl.mSliderEndEvent += () => sliderEnds++;
        _s.Ctrl.mDragEndEvent += _ => dragEnds++;
        // The two empty frames after the drag start leave no last movement at release, so there is
        // nothing to glide on and no drag end to report.
        _f.Down(1, 375, 667).Frame().Move(1, 20, 0).Frame().Frame().Frame().Up(1).Frame();
        Assert.Equal((1, 0), (sliderEnds, dragEnds));
    }

    /// <summary>
    /// The view starts at size 8 and changes by 1 per frame here. An event is still raised once the
    /// limit is reached, which is why 2 appears five times.
    /// </summary>
    [Fact]
    public void Pinch_zooms_between_two_and_fifteen_with_one_event_per_step()
    {
        var sizes = new List<float>();
        _s.Ctrl.mOnPinchEvent += sizes.Add;
        _f.Down(1, 300, 600).Down(2, 450, 600).Frame();
        for (int i = 0; i < 10; i++) _f.Move(2, 600, 0).Frame();    // spreading: the view shrinks by 1 per frame
        Assert.Equal(new[] { 7f, 6, 5, 4, 3, 2, 2, 2, 2, 2 }, sizes.Select(v => MathF.Round(v, 3)));
        sizes.Clear();
        // The fingers start 20000 pixels apart so that 16 moves of 600 (9600 in all) keep closing
        // the gap without the fingers crossing. Growing from 2 to 15 takes 13 steps; the last
        // three only repeat the limit.
        _f.Up(1).Up(2).Frame().Down(1, 0, 600).Down(2, 20000, 600).Frame();
        for (int i = 0; i < 16; i++) _f.Move(2, -600, 0).Frame();   // closing: it grows to the far limit
        Assert.Equal(16, sizes.Count);
        Assert.Equal(15f, sizes[^1]);
        Assert.Equal(15f, _s.Map.lens.orthographicSize);
    }

    [Fact]
    public void Second_tap_within_the_cool_down_is_ignored_and_a_later_one_is_handled()
    {
        var taps = new List<(Vector3 p, float speed, bool map)>();
        _s.Ctrl.mOnSimpleTapEvent += (p, v, m) => taps.Add((p, v, m));

        _f.Tap(375, 667);
        _f.Tap(375, 900);        // 2 frames later, far enough not to make a double tap
        Assert.Single(taps);
        Runtime.Advance(0.15);
        _f.Tap(375, 400);
        // The ignored tap left no entry, so taps[1] is the tap at (375, 400) and is compared with
        // the ground under that point.
        Assert.Equal(2, taps.Count);
        Assert.All(taps, t => Assert.True(t.map));
        var ground = _s.Ground(375, 400);
        Assert.True(Vector3.Distance(ground, taps[1].p) < 0.1f);
    }

    [Fact]
    public void Tap_during_inertia_carries_the_speed_and_stops_the_inertia()
    {
        var taps = new List<float>();
        _s.Ctrl.mOnSimpleTapEvent += (p, v, m) => taps.Add(v);
        _f.Down(1, 375, 667).Frame().Move(1, 20, 0).Frame().Move(1, 300, 400).Frame().Up(1).Frame();
        Runtime.Advance(0.2);
        float speed = _s.Ctrl.mLastDragSpeed;
        _f.Tap(375, 667);
        // Each frame of inertia costs 6 / 60 = 0.1 of speed, so the margin of 0.5 allows for the
        // few frames the tap itself takes.
        Assert.InRange(taps.Single(), speed - 0.5f, speed);
        Assert.Equal(0f, _s.Ctrl.mLastDragSpeed);
    }

    [Fact]
    public void Long_tap_raises_start_one_timer_event_with_y_from_the_top_and_end()
    {
        var starts = new List<Vector3>();
        var timers = new List<Vector3>();
        int ends = 0;
        _s.Ctrl.mOnLongTapEventStart += starts.Add;
        _s.Ctrl.mOnLongTapEventTimer += timers.Add;
        _s.Ctrl.mOnLongTapEndEvent += () => ends++;

        _f.Down(1, 200, 300).Frame(15);          // 0.25 s: the long tap has started
        Assert.Single(starts);
        Assert.True(Vector3.Distance(_s.Ground(200, 300), starts[0]) < 0.1f);
        _f.Frame(15);
        Assert.Empty(timers);                    // under 0.3 s of long-tap frames
        // A whole further second of holding must not add a second timer event. Its y is counted
        // from the top: 1334 - 300 = 1034, unlike the touch's own y.
        _f.Frame(60);
        Assert.Equal(new[] { new Vector3(200, 1334 - 300, 0) }, timers);
        _f.Up(1).Frame();
        Assert.Equal(1, ends);
    }

    private Vector3 LookPoint() => _s.Ground(375, 667);

    /// <summary>
    /// Distance 1 gives 1 / 5 = 0.2 s; distance 10 would give 2 s and is capped at 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.2f)]
    [InlineData(10f, 0.5f)]
    public void Move_cut_blends_for_the_distance_over_five_capped_at_half_a_second(float distance, float blend)
    {
        int arrivals = 0;
        _s.Ctrl.mCutCamEndEvent += () => arrivals++;
        var look = LookPoint();
        _s.Ctrl.ToMoveVCam(look.X, look.Z);                 // first stand where a cut to this point puts the camera
        Runtime.StepUntil(() => arrivals > 0, 1, "the first cut's arrival");
        var from = _s.Camera.transform.position;

        _s.Ctrl.ToMoveVCam(look.X + distance, look.Z);
        Assert.Equal(distance, Vector3.Distance(from, _s.Ctrl.mTargetCamPos), 3);
        Assert.Equal(blend, _s.Brain.defaultBlendTime, 3);
        Assert.False(_s.Ctrl.mIsMapVCamera);

        // Just before the blend is over only the first cut may have arrived, which shows that the
        // end event is not raised early.
        Runtime.Advance(blend - 0.05);
        Assert.Equal(1, arrivals);
        Runtime.StepUntil(() => arrivals > 1, 0.2, "the move cut's arrival");
        Assert.Equal(_s.Ctrl.mTargetCamPos, _s.Camera.transform.position);
        Assert.Equal(from + new Vector3(distance, 0, 0), _s.Camera.transform.position);
    }

    [Fact]
    public void Cuts_alternate_starting_with_the_close_camera()
    {
        var seen = new List<VirtualCamera>();
        for (int i = 0; i < 3; i++)
        {
            _s.Ctrl.ToMoveVCam(i, i);
            seen.Add(_s.Ctrl.mCurVCamera);
            // Longer than the 0.5 s cap on a blend, so each cut is over before the next one picks
            // its camera.
            Runtime.Advance(0.6);
        }
        Assert.Equal(new[] { _s.StandbyClose, _s.StandbyMove, _s.StandbyClose }, seen);
        Assert.True(_s.StandbyClose.gameObject.activeSelf);
        Assert.False(_s.StandbyMove.gameObject.activeSelf);
    }

    [Fact]
    public void Close_cut_suspends_input_raises_its_end_every_frame_for_a_while_and_then_input_resumes()
    {
        int closeEnds = 0, drags = 0;
        _s.Ctrl.mCutCloseEndEvent += () => closeEnds++;
        _s.Ctrl.mDragEvent += _ => drags++;
        _s.Ctrl.ToCloseViewVCam(3, 3);
        Assert.Equal(0.5f, _s.Brain.defaultBlendTime);
        Assert.Equal(8f, _s.StandbyClose.lens.orthographicSize);

        Runtime.StepUntil(() => closeEnds > 0, 1, "the close cut's arrival");
        // 0.2 s is 12 frames, so with the arrival frame about 13 end events are expected; the
        // range leaves room for a frame more or less. The flag is still set here and has dropped
        // 0.2 s later.
        Runtime.Advance(0.2);
        Assert.True(_s.Ctrl.mIsCutCloseCam);
        Assert.InRange(closeEnds, 10, 14);
        Runtime.Advance(0.2);
        Assert.False(_s.Ctrl.mIsCutCloseCam);

        // Outside map mode a held finger taps on every frame whose ray hits.
        var taps = new List<bool>();
        _s.Ctrl.mOnSimpleTapEvent += (p, v, m) => taps.Add(m);
        _f.Down(1, 375, 667).Frame(3).Up(1).Frame();
        Assert.Equal(new[] { false, false, false }, taps);

        _s.Ctrl.ToMapCamera(true);
        Assert.Equal(_s.Ctrl.mCloseViewV3, _s.VPos);
        _f.Down(1, 375, 667).Frame().Move(1, 20, 0).Frame().Move(1, 10, 0).Frame().Move(1, 10, 0).Frame().Up(1).Frame();
        Assert.Equal(1, drags);
    }

    [Fact]
    public void Back_to_the_map_during_a_close_blend_clears_the_close_view_so_map_input_works_at_once()
    {
        int drags = 0;
        _s.Ctrl.mDragEvent += _ => drags++;
        _s.Ctrl.ToCloseViewVCam(3, 3);
        // Stops inside the 0.5 s blend, so the close cut has not arrived when the map camera is
        // called back and only ToMapCamera can clear the flag.
        Runtime.Advance(0.2);
        _s.Ctrl.ToMapCamera(false);
        Assert.False(_s.Ctrl.mIsCutCloseCam);
        _f.Down(1, 375, 667).Frame().Move(1, 20, 0).Frame().Move(1, 10, 0).Frame().Move(1, 10, 0).Frame();
        Assert.Equal(1, drags);
    }

    [Fact]
    public void Cut_ends_when_its_blend_time_is_over_even_if_the_camera_never_lands()
    {
        int arrivals = 0;
        _s.Ctrl.mCutCamEndEvent += () => arrivals++;
        _s.Brain.enabled = false;                          // nothing moves the real camera
        var look = LookPoint();
        _s.Ctrl.ToMoveVCam(look.X + 1, look.Z);
        // With the brain off the camera can't reach its target, so the arrival must come from the
        // elapsed blend time alone.
        Runtime.Advance(0.3);
        Assert.Equal(1, arrivals);
        Assert.False(_s.Ctrl.mIsCutMoveCam);
    }

    /// <summary>
    /// Casts the four screen corners onto the ground and compares them with the mask's half size.
    /// Using size.X for z as well is right only because the scene's mask is square and centred on
    /// the origin.
    /// </summary>
    private void AssertViewInsideMask()
    {
        // The ground lies 0.05 below the mask, so a ray tilted by 55° lands 0.05 / tan 55° ≈ 0.035
        // further on; the slack of 0.05 covers that.
        float half = _s.Mask.size.X / 2 + 0.05f;
        foreach (var (x, y) in new[] { (0f, 0f), (Screen.width, 0f), (0f, Screen.height), (Screen.width, Screen.height) })
        {
            var g = _s.Ground(x, y);
            Assert.InRange(g.X, -half, half);
            Assert.InRange(g.Z, -half, half);
        }
    }

    [Fact]
    public void The_view_never_leaves_the_mask_also_after_a_resize()
    {
        for (int i = 0; i < 3; i++)
        {
            _f.Down(1, 375, 667).Frame().Move(1, 20, 0).Frame();
            // One round would pan about 59 × 100 × 0.438 / 60 ≈ 43 units, more than the 30 from
            // the mask's centre to its edge, so the bound is certainly reached.
            for (int k = 0; k < 60; k++) _f.Move(1, -100, -100).Frame();
            _f.Up(1).Frame();
        }
        // Inertia lasts at most 10 / 6 ≈ 1.67 s, so the camera is at rest after 2 s.
        Runtime.Advance(2);
        Assert.Equal(_s.Ctrl.mCameraMaxX, _s.VPos.X, 3);   // pushed to the far corner
        AssertViewInsideMask();

        Screen.SetSize(1334, 750);                          // the window turns wider: the view with it
        Runtime.Step();
        AssertViewInsideMask();
        Screen.SetSize(750, 1334);
        Runtime.Step();
        AssertViewInsideMask();
    }

    [Fact]
    public void A_mask_narrower_than_the_view_keeps_the_camera_at_the_lower_bound()
    {
        // The first scene must go before the second is built, since both reset the same static
        // runtime and screen.
        _s.Dispose();
        _s = new MapScene(maskSize: 4);
        Assert.True(_s.Ctrl.mCameraMinX > _s.Ctrl.mCameraMaxX);
        // Dragging right pushes the camera towards smaller x. With the bounds crossed, the lower
        // one has to win, and exactly, hence the comparison without tolerance.
        _f.Down(1, 375, 667).Frame().Move(1, 20, 0).Frame().Move(1, 50, 0).Frame().Move(1, 50, 0).Frame().Up(1).Frame();
        Runtime.Advance(1);
        Assert.Equal(_s.Ctrl.mCameraMinX, _s.VPos.X);
    }

    [Fact]
    public void Outside_map_mode_a_finger_on_the_UI_raises_the_click_UI_event()
    {
        int clicks = 0;
        _s.Ctrl.mClickUIEvent += () => clicks++;
        // The button covers the top left 200 × 100 pixels in UI coordinates, whose y runs down.
        // The touch at y = 1334 - 50 is therefore 50 below the top edge and hits it.
        var button = new Engine.UI.GButton();
        button.SetSize(200, 100);
        Engine.UI.GRoot.inst.AddChild(button);
        try
        {
            _f.Tap(50, 1334 - 50);                // in map mode the UI touch is left to the UI
            Assert.Equal(0, clicks);
            _s.Ctrl.ToMoveVCam(0, 0);
            Runtime.Advance(0.6);
            _f.Tap(50, 1334 - 50);
            Assert.Equal(1, clicks);
            _s.Ctrl.OnClickUI();
            Assert.Equal(2, clicks);
        }
        finally
        {
            // The UI stage is static and would otherwise carry the button into later tests.
            Engine.UI.Stage.inst.Dispose();
        }
    }
}
