/*
 * Feeds made-up pointer states to a DesktopTouch and compares the fingers that come out, by id and
 * position. The mapper remembers the wheel between calls, so each call to Map stands for one frame
 * and the order of calls is part of the test. The last test carries the fingers on through Input
 * and the recognizer, stepping the runtime by hand.
 */
using System.Numerics;
using Engine.Desktop;
using Engine.Core;
using Engine.Interaction;

namespace Desktop.Tests;

/// <summary>The desktop's mouse, wheel and touch screen turned into fingers, and what the recognizer makes of them.</summary>
[Collection("Display")]
public sealed class DesktopTouchTests : IDisposable
{
    private readonly DesktopTouch _t = new();

    /// <summary>
    /// The runtime is global to the process, so it is reset before and after each test.
    /// </summary>
    public DesktopTouchTests() => Runtime.Reset(new ManualClock());
    public void Dispose() => Runtime.Reset(new ManualClock());

    private static DesktopTouch.Pointer At(float x, float y, bool left = false, bool right = false, bool ctrl = false, float wheel = 0) =>
        new() { position = new Vector2(x, y), left = left, right = right, ctrl = ctrl, wheel = wheel };

    /// <summary>
    /// Gives "id@x,y" for each finger, joined by spaces, and an empty text for none.
    /// </summary>
    private string Fingers(DesktopTouch.Pointer p) =>
        string.Join(" ", _t.Map(p).Select(f => $"{f.fingerId}@{f.position.X:0},{f.position.Y:0}"));

    /// <summary>
    /// The pair lies 80 pixels either side of the pointer: 300 - 80 = 220 and 300 + 80 = 380. Ctrl
    /// with the left button acts as the right one.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "")]
    [InlineData(true, false, false, "0@300,400")]
    [InlineData(false, true, false, "10@220,400 11@380,400")]
    [InlineData(true, false, true, "10@220,400 11@380,400")]
    public void Buttons_become_one_finger_or_two_about_the_pointer(bool left, bool right, bool ctrl, string expected)
    {
        Assert.Equal(expected, Fingers(At(300, 400, left, right, ctrl)));
    }

    [Fact]
    public void Each_wheel_notch_spreads_or_closes_two_fingers_and_they_lift_when_the_wheel_rests()
    {
        // The fingers land 200 pixels either side, and a notch moves each by 60: 100 becomes 40.
        // The centre stays at 300,400 although the pointer moves on.
        Assert.Equal("20@100,400 21@500,400", Fingers(At(300, 400, wheel: 1)));   // they land...
        Assert.Equal("20@40,400 21@560,400", Fingers(At(310, 410)));              // ...and spread on the next frame
        // Already down, they move in the same frame: two notches are 120, so 40 becomes 160.
        Assert.Equal("20@160,400 21@440,400", Fingers(At(310, 410, wheel: -2)));
        for (int i = 0; i < DesktopTouch.WheelIdleFrames; i++) Assert.NotEqual("", Fingers(At(0, 0)));
        Assert.Equal("", Fingers(At(0, 0)));
    }

    [Fact]
    public void A_touch_screen_with_two_points_is_passed_through()
    {
        // The left button is held as well, yet no finger 0 may appear.
        var p = At(0, 0, left: true);
        p.touchPoints = new List<(int, Vector2)> { (3, new Vector2(1, 2)), (7, new Vector2(3, 4)) };
        Assert.Equal("3@1,2 7@3,4", Fingers(p));
    }

    [Fact]
    public void A_wheel_notch_up_reaches_the_recognizer_as_a_pinch_out_of_its_pixels()
    {
        new GameObject("r").AddComponent<GestureRecognizer>();
        var pinches = new List<(GestureType, float)>();
        void OnPinch(Gesture g) => pinches.Add((g.type, g.deltaPinch));
        GestureRecognizer.On_PinchOut += OnPinch;
        GestureRecognizer.On_PinchIn += OnPinch;
        // Each notch is followed by a quiet frame, because the first one only lands the fingers.
        foreach (var p in new[] { At(300, 400, wheel: 1), At(300, 400), At(300, 400, wheel: -1), At(300, 400) })
        {
            Input.SetTouches(_t.Map(p));
            Runtime.Step();
        }
        // Both amounts are positive, the direction is told by the gesture type alone.
        Assert.Equal(new[] { (GestureType.PinchOut, DesktopTouch.PinchPixelsPerNotch), (GestureType.PinchIn, DesktopTouch.PinchPixelsPerNotch) }, pinches);
    }
}
