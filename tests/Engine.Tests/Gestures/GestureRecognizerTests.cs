/*
 * Feeds scripted touches to a GestureRecognizer and checks which gestures it raises, in what order
 * and with what values. The _f helper chains finger actions with Frame calls that let frames pass,
 * and _log collects the gestures for the assertions. The constructor resets the runtime, fixes 60
 * frames a second and a 750 by 1334 screen, and creates the recognizer; frame counts and pixel
 * positions in the tests rest on those numbers.
 */
using System.Numerics;
using Engine.UI;
using TestKit;
using Engine.Core;
using Engine.Interaction;
using Engine.Rendering;
using Engine.World;

namespace Engine.Tests.Gestures;

[Collection("Engine")]
public sealed class GestureRecognizerTests : IDisposable
{
    private readonly GestureRecognizer _rec;
    private readonly GestureLog _log;
    private readonly Fingers _f = new();

    public GestureRecognizerTests()
    {
        Runtime.Reset(new ManualClock());
        Application.targetFrameRate = 60;
        Screen.SetSize(750, 1334);
        _rec = new GameObject("Recognizer").AddComponent<GestureRecognizer>();
        // At 60 frames a second this is 30 frames, which the long tap test counts out.
        _rec.longTapTime = 0.5f;
        _log = new GestureLog();
        Runtime.Step();
    }

    public void Dispose()
    {
        Stage.inst.Dispose();
        Runtime.Reset(new ManualClock());
    }

    private static readonly GestureType[] Touchy = { GestureType.TouchDown };

    /// <summary>
    /// Leaves out TouchDown and repeats, keeping each type at its first appearance, so the expected
    /// lists do not depend on how long a finger stays down.
    /// </summary>
    private GestureType[] Seen() => _log.Types.Where(t => !Touchy.Contains(t)).Distinct().ToArray();

    [Fact]
    public void Still_finger_lifted_quickly_taps_once_and_a_second_tap_soon_after_is_a_double_tap()
    {
        _f.Down(1, 100, 200).Frame(3).Up(1).Frame();
        Assert.Equal(new[] { GestureType.TouchStart, GestureType.SimpleTap, GestureType.TouchUp }, Seen());
        Assert.Equal(new Vector2(100, 200), _log.Last(GestureType.SimpleTap).position);

        _log.Clear();
        Runtime.Advance(0.1);
        // The second tap lands 4 px right and 2 px down a little over 0.1 s later, still near and
        // soon enough to pair.
        _f.Down(1, 104, 198).Frame(2).Up(1).Frame();
        Assert.Equal(1, _log.Count(GestureType.DoubleTap));
        Assert.Equal(0, _log.Count(GestureType.SimpleTap));

        // The pair is used up: the third tap is a simple one again.
        _log.Clear();
        _f.Down(1, 104, 198).Frame(2).Up(1).Frame();
        Assert.Equal(1, _log.Count(GestureType.SimpleTap));
    }

    [Fact]
    public void Long_tap_raises_its_held_callback_every_frame_until_release()
    {
        _f.Down(1, 300, 300).Frame(31);                      // held for 0.5 s after the landing frame
        Assert.Equal(1, _log.Count(GestureType.LongTapStart));
        _log.Clear();
        _f.Frame(12);
        Assert.Equal(12, _log.Count(GestureType.LongTap));
        _f.Up(1).Frame();
        Assert.Equal(new[] { GestureType.LongTapEnd, GestureType.TouchUp }, _log.Types.TakeLast(2));
        // The count is unchanged after the lift: the release frame raises LongTapEnd in place of a
        // thirteenth LongTap.
        Assert.Equal(12, _log.Count(GestureType.LongTap));
        Assert.Equal(0, _log.Count(GestureType.SimpleTap));
    }

    [Fact]
    public void Drag_reports_per_frame_movement_and_ends_with_the_last_movement_of_a_flick()
    {
        _f.Down(1, 100, 100).Frame().Move(1, 20, 0).Frame();
        Assert.Equal(1, _log.Count(GestureType.DragStart));
        // The first drag event carries the whole 20 px that set it off, so nothing is lost from
        // the sum of movements.
        Assert.Equal(new Vector2(20, 0), _log.Last(GestureType.DragStart).deltaPosition);
        _f.Move(1, 5, -3).Frame().Frame();
        Assert.Equal(new[] { new Vector2(5, -3), Vector2.Zero }, _log.All.Where(g => g.type == GestureType.Drag).Select(g => g.deltaPosition));
        Assert.Equal(GestureType.Drag, GestureRecognizer.GetCurrentGesture().type);

        // Lifted in a frame without movement after moving: the movement of the flick still counts...
        _f.Move(1, 7, 9).Frame().Up(1).Frame();
        Assert.Equal(new Vector2(7, 9), _log.Last(GestureType.DragEnd).deltaPosition);
        Assert.Equal(0, _log.Count(GestureType.SimpleTap));
        Assert.Equal(GestureType.DragEnd, GestureRecognizer.GetCurrentGesture().type);
        _f.Frame();
        // The ending gesture stays current for the frame that raised it and is gone after the
        // next.
        Assert.Null(GestureRecognizer.GetCurrentGesture());
    }

    [Fact]
    public void Finger_that_came_to_rest_before_lifting_ends_its_drag_without_movement()
    {
        // Two still frames pass before the lift. In the flick above, the lift came straight after
        // the moving frame, and there the movement was kept.
        _f.Down(1, 100, 100).Frame().Move(1, 30, 0).Frame().Move(1, 10, 0).Frame().Frame().Frame().Up(1).Frame();
        Assert.Equal(Vector2.Zero, _log.Last(GestureType.DragEnd).deltaPosition);
    }

    [Theory]
    [InlineData(false)] // both land in the same frame
    [InlineData(true)]  // the second lands a frame later
    public void Two_finger_drag_raises_no_one_finger_drag_and_ends_with_two_finger_drag_end(bool staggered)
    {
        _f.Down(1, 100, 100);
        if (staggered) _f.Frame();
        _f.Down(2, 200, 100).Frame();
        for (int i = 0; i < 10; i++) _f.Move(1, 10, 5).Move(2, 10, 5).Frame();
        _f.Up(1).Frame();
        // The finger left behind moves 40 px, more than enough for a drag, and still must not
        // start a one-finger one.
        _f.Move(2, 40, 0).Frame(3).Up(2).Frame();

        var types = _log.Types.ToHashSet();
        Assert.DoesNotContain(GestureType.DragStart, types);
        Assert.DoesNotContain(GestureType.Drag, types);
        Assert.DoesNotContain(GestureType.DragEnd, types);
        Assert.DoesNotContain(GestureType.SimpleTap, types);
        Assert.Equal(1, _log.Count(GestureType.TouchStart2Fingers));
        Assert.Equal(1, _log.Count(GestureType.DragStart2Fingers));
        Assert.Equal(1, _log.Count(GestureType.DragEnd2Fingers));
        // Both fingers move alike, so their distance stays 100 px and there is nothing to pinch.
        Assert.Equal(0, _log.Count(GestureType.PinchIn) + _log.Count(GestureType.PinchOut));
        // The delta is that of the pair, (10, 5), not the sum (20, 10) of both fingers.
        Assert.All(_log.All.Where(g => g.type == GestureType.Drag2Fingers), g => Assert.Equal(new Vector2(10, 5), g.deltaPosition));
    }

    [Fact]
    public void Pinch_reports_positive_deltas_each_way_a_signed_pinch_and_one_pinch_end()
    {
        _f.Down(1, 300, 500).Down(2, 400, 500).Frame();
        _f.Move(2, 30, 0).Frame();      // spreading
        _f.Move(1, 10, 0).Frame();      // closing
        _f.Up(2).Frame();

        Assert.Equal(30f, _log.Last(GestureType.PinchOut).deltaPinch);
        Assert.Equal(10f, _log.Last(GestureType.PinchIn).deltaPinch);
        // The distance goes 100, 130, 120. PinchOut and PinchIn give the size of each change;
        // Pinch gives the same change with its sign.
        Assert.Equal(new[] { 30f, -10f }, _log.All.Where(g => g.type == GestureType.Pinch).Select(g => g.deltaPinch));
        Assert.Equal(1, _log.Count(GestureType.PinchEnd));
        Assert.Equal(1, _log.Last(GestureType.PinchEnd).touchCount);
        Assert.Equal(2, _log.Last(GestureType.PinchIn).touchCount);
    }

    [Theory]
    [InlineData(true, 0f, 2)]
    [InlineData(true, 15f, 1)]   // the first 10 px do not reach the minimum pinch length
    [InlineData(false, 0f, 0)]
    public void Pinch_switch_and_minimum_length_decide_which_steps_count(bool enabled, float minLength, int expectedPinches)
    {
        _rec.enablePinch = enabled;
        _rec.minPinchLength = minLength;
        _f.Down(1, 300, 500).Down(2, 400, 500).Frame();
        // Two steps of 10 px: with a minimum of 15 the first is held back and the 20 px reached
        // with the second count as one pinch; with 0 each step counts.
        _f.Move(2, 10, 0).Frame().Move(2, 10, 0).Frame();
        Assert.Equal(expectedPinches, _log.Count(GestureType.PinchOut));
    }

    [Fact]
    public void Finger_on_a_UI_element_raises_over_UI_and_lifted_over_UI_and_nothing_else()
    {
        var button = new GButton();
        button.SetXY(0, 0);
        button.SetSize(200, 100);
        GRoot.inst.AddChild(button);

        // The button covers the top 100 pixels; touches count from the bottom.
        _f.Down(1, 50, 1334 - 50).Frame(3).Move(1, 40, 0).Frame().Up(1).Frame();
        // Uses the unfiltered types, so it also proves that no TouchDown and no drag came from the
        // 40 px move.
        Assert.Equal(new[] { GestureType.OverUIElement, GestureType.UIElementTouchUp }, _log.Types);
        Assert.True(_log.All[0].isOverGui);

        _log.Clear();
        // 600 from the bottom is 734 from the top, well below the 100 px button.
        _f.Down(1, 50, 600).Frame().Up(1).Frame();
        Assert.Contains(GestureType.SimpleTap, _log.Types);
        Assert.DoesNotContain(GestureType.OverUIElement, _log.Types);
    }

    [Fact]
    public void Switching_the_recognizer_off_cancels_a_drag_and_it_reads_nothing_until_on_again()
    {
        _f.Down(1, 100, 100).Frame().Move(1, 30, 0).Frame();
        _rec.enabled = false;
        Assert.Equal(1, _log.Count(GestureType.Cancel));
        _log.Clear();
        _f.Move(1, 30, 0).Frame().Up(1).Frame();
        Assert.Empty(_log.All);
        Assert.Null(GestureRecognizer.GetCurrentGesture());

        _rec.enabled = true;
        // Finger 1 was lifted while the recognizer was off, so a new finger must start clean and
        // give a plain tap.
        _f.Down(3, 10, 10).Frame().Up(3).Frame();
        Assert.Equal(1, _log.Count(GestureType.SimpleTap));
    }

    [Fact]
    public void Auto_select_picks_the_collider_under_a_landing_finger_on_the_pick_layers()
    {
        var camGo = new GameObject("Cam");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        // Ten units back on z with no rotation, the camera looks along +z, so the screen centre at
        // (375, 667) hits the box at the origin.
        camGo.transform.position = new Vector3(0, 0, -10);
        var box = new GameObject("Box") { layer = 5 };
        box.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        _rec.autoSelect = true;
        _rec.AddCamera(cam);
        Runtime.Step();

        _f.Down(1, 375, 667).Frame().Up(1).Frame();   // the screen centre looks at the box
        Assert.Same(box, _log.Last(GestureType.SimpleTap).pickedObject);
        Assert.Same(cam, _log.Last(GestureType.SimpleTap).pickedCamera);

        _rec.pickableLayers3D = ~(1 << 5);
        _log.Clear();
        // Waits out the double-tap time; otherwise the second touch would pair with the first and
        // raise no SimpleTap to inspect.
        Runtime.Advance(0.5);
        _f.Down(1, 375, 667).Frame().Up(1).Frame();
        Assert.Null(_log.Last(GestureType.SimpleTap).pickedObject);
    }

    [Fact]
    public void With_2D_picking_on_a_flat_box_under_the_finger_is_picked_on_its_layers()
    {
        var camGo = new GameObject("Cam");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        camGo.transform.position = new Vector3(0, 0, -10);
        var flat = new GameObject("Flat") { layer = 8 };
        flat.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        _rec.autoSelect = true;
        _rec.AddCamera(cam);
        Runtime.Step();

        // The cases are 2D picking off with all layers, on with the object's layer 8, and on with
        // layer 9 alone; only the second may pick it.
        foreach (var (on, mask, picked) in new[] { (false, ~0, false), (true, 1 << 8, true), (true, 1 << 9, false) })
        {
            _rec.enable2DPick = on;
            _rec.pickableLayers2D = mask;
            _log.Clear();
            Runtime.Advance(0.5);
            _f.Down(1, 375, 667).Frame().Up(1).Frame();
            Assert.Equal(picked ? flat : null, _log.Last(GestureType.SimpleTap).pickedObject);
        }
    }

    [Theory]
    [InlineData(GesturePriority.Tap, GestureType.SimpleTap)]
    [InlineData(GesturePriority.Slips, GestureType.DragEnd)]
    public void Tap_priority_lets_a_slightly_moving_finger_tap(GesturePriority priority, GestureType ending)
    {
        _rec.gesturePriority = priority;
        _f.Down(1, 100, 100).Frame().Move(1, 5, 0).Frame().Up(1).Frame();
        // Single also fails when both endings or neither appear, so a tap and a drag end exclude
        // each other.
        Assert.Equal(ending, _log.Types.Where(t => t is GestureType.SimpleTap or GestureType.DragEnd).Single());
    }

    [Theory]
    [InlineData("swipe", true)]
    [InlineData("swipe", false)]
    [InlineData("twist", true)]
    [InlineData("twist", false)]
    [InlineData("two", false)]
    public void Two_finger_switches_decide_what_a_turning_sliding_pair_raises(string which, bool on)
    {
        if (which == "swipe") _rec.enable2FingersSwipe = on;
        if (which == "twist") _rec.enableTwist = on;
        if (which == "two") _rec.enable2FingersGesture = on;
        _f.Down(1, 100, 100).Down(2, 200, 100).Frame();
        // Finger 2 climbs 10 px a frame while both slide right: the line between them turns from
        // level to about 27 degrees, since atan(50 / 100) is 26.6, which gives twist and swipe
        // together.
        for (int i = 0; i < 5; i++) _f.Move(1, 10, 0).Move(2, 10, 10).Frame();
        _f.Up(1).Up(2).Frame();

        int swipes = _log.Count(GestureType.SwipeStart2Fingers) + _log.Count(GestureType.SwipeEnd2Fingers);
        int twists = _log.Count(GestureType.Twist);
        switch (which)
        {
            // Two means one start and one end.
            case "swipe": Assert.Equal(on ? 2 : 0, swipes); break;
            case "twist": Assert.Equal(on, twists > 0); Assert.Equal(on ? 1 : 0, _log.Count(GestureType.TwistEnd)); break;
            default:
                // Without two-finger detection the second finger is ignored: the first one drags alone.
                Assert.Equal(0, _log.Count(GestureType.TouchStart2Fingers));
                Assert.Equal(1, _log.Count(GestureType.DragEnd));
                break;
        }
    }
}
