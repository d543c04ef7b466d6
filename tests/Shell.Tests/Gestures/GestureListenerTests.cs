/*
 * Drives GestureListener through Lua calls and checks that events, switches, ray casts and camera
 * helpers pass plain values between the two languages. The constructor stores the listener in the
 * Lua global L and an empty table in seen. Record subscribes a Lua function that appends each
 * event to seen, Fingers and Runtime produce touches and frames, and Seen reads the result back.
 * The listener is a singleton, so ClientSession.End runs before and after each test, and the
 * constructor fetches L only after it.
 */
using System.Numerics;
using Shell.Tests.Lua.Host;
using TestKit;
using Corvane.Gestures;
using Corvane.Session;
using Engine.Core;
using Engine.Interaction;
using Engine.Rendering;
using Engine.World;

namespace Shell.Tests.Gestures;

/// <summary>The gesture listener as the Lua game uses it: subscriptions, switches, ray casts and rig helpers from Lua.</summary>
[Collection("Engine")]
public sealed class GestureListenerTests : IDisposable
{
    private readonly HostWorld _w = new();
    private readonly Fingers _f = new();

    public GestureListenerTests()
    {
        ClientSession.End();
        // At 60 frames per second one frame lasts 1/60 = 0.0166667 s, the figure that the event
        // texts below contain. The screen size of the next line puts the centre at 375, 667, where
        // the ray casts aim.
        Application.targetFrameRate = 60;
        Screen.SetSize(750, 1334);
        HostWorld.Lua("L = GestureListener.Instance; seen = {}");
    }

    public void Dispose()
    {
        ClientSession.End();
        _w.Dispose();
    }

    /// <summary>Subscribes a Lua function that records the event's name and arguments as one text.</summary>
    private static void Record(string evt) =>
        HostWorld.Lua($"L:{evt}('+', function(...) local t = {{'{evt}'}}; for _, v in ipairs({{...}}) do t[#t + 1] = string.format('%g', v) end; seen[#seen + 1] = table.concat(t, ' ') end)");

    /// <summary>
    /// The table crosses from Lua as one string. Dropping empty entries turns an empty table into
    /// an empty array, where a plain split would give one empty element.
    /// </summary>
    private static string[] Seen() => ((string)HostWorld.Lua("return table.concat(seen, '|')")).Split('|', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Taps_drags_and_long_taps_reach_Lua_with_plain_numbers()
    {
        foreach (var e in new[] { "OnSimpleTapEvent", "OnDragStartEvent", "OnDragEvent", "OnDragEndEvent", "OnLongTapStartEvent", "OnLongTapEndEvent" })
            Record(e);
        // The last touch below is held for ten frames, about 0.17 s, and so passes this limit of
        // 0.1 s.
        GestureListener.Instance.SetLongTapTime(0.1f);

        _f.Tap(100, 200);
        Runtime.Advance(0.1);
        _f.Tap(104, 203);                                   // a double tap raises the tap event too
        // Half a second of rest separates the pair of taps from the drag that follows.
        Runtime.Advance(0.5);
        // The finger goes from 300, 300 to 330, 300, which starts the drag, and then to 334, 302,
        // which is reported as a drag. The end event carries a displacement, 4 and 2, and not a
        // position.
        _f.Down(1, 300, 300).Frame().Move(1, 30, 0).Frame().Move(1, 4, 2).Frame().Up(1).Frame();
        _f.Down(2, 50, 50).Frame(10).Up(2).Frame();

        Assert.Equal(new[]
        {
            "OnSimpleTapEvent 100 200", "OnSimpleTapEvent 104 203",
            "OnDragStartEvent 330 300", "OnDragEvent 334 302", "OnDragEndEvent 4 2",
            "OnLongTapStartEvent 50 50", "OnLongTapEndEvent",
        }, Seen());
    }

    [Fact]
    public void Two_finger_drag_raises_no_drag_events_and_its_end_raises_two_finger_end()
    {
        foreach (var e in new[] { "OnDragStartEvent", "OnDragEvent", "OnDragEndEvent", "OnTouchStart2FingersEvent", "OnTouchEnd2FingersEvent", "OnPinchOutEvent" })
            Record(e);
        _f.Down(1, 100, 100).Down(2, 300, 100).Frame();
        // Both fingers move alike, so their distance stays at 200 and no pinch arises.
        for (int i = 0; i < 5; i++) _f.Move(1, 0, 20).Move(2, 0, 20).Frame();
        // Moving one finger 10 to the right widens the distance from 200 to 210, hence the pinch
        // of 10 with the frame time behind it.
        _f.Move(2, 10, 0).Frame().Up(1).Up(2).Frame();

        Assert.Equal(new[] { "OnTouchStart2FingersEvent", "OnPinchOutEvent 10 0.0166667", "OnTouchEnd2FingersEvent" }, Seen());
    }

    [Theory]
    [InlineData(-1, false, 48)]   // off, the mask left as it was
    [InlineData(0, true, 0)]      // on with an empty mask
    [InlineData(6, true, 6)]
    public void Set2DPickAbleLayers_switches_2D_picking_by_its_value(int layer, bool enabled, int mask)
    {
        var r = GestureListener.Instance.GetGestureRecognizer();
        // The mask starts at a value that no other row uses, so a change made by the -1 row, or a
        // missing write in the others, would show.
        r.pickableLayers2D = 48;
        HostWorld.Lua($"L:Set2DPickAbleLayers({layer})");
        Assert.Equal((enabled, mask), (r.enable2DPick, r.pickableLayers2D));
    }

    [Fact]
    public void Switches_from_Lua_reach_the_recognizer()
    {
        HostWorld.Lua("L:SetPinchSwitch(false); L:SetTwistSwitch(true); L:Set2FingersSwipeSwitch(true); L:SetIsAutoSelete(true); " +
                      "L:Set3DPickAbleLayers(2048); L:Set2FingersGestureSwitch(false); L:SetLongTapTime(0.4); L:SetThisEnable(false)");
        var r = GestureListener.Instance.GetGestureRecognizer();
        // The recognizer is read directly from C#, so a switch that Lua can call but that changes
        // nothing would fail here.
        Assert.Equal((false, true, true, true, 2048, false, 0.4f, false),
            (r.enablePinch, r.enableTwist, r.enable2FingersSwipe, r.autoSelect, r.pickableLayers3D, r.enable2FingersGesture, r.longTapTime, r.enabled));
    }

    [Fact]
    public void Ray_casts_give_the_hit_point_as_numbers_and_a_miss_gives_false_and_zeros()
    {
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Engine.Rendering.Camera>();
        cam.orthographic = true;
        camGo.transform.position = new Vector3(0, 0, -10);
        // Layer 11 corresponds to mask 1 << 11 = 2048. The box of size 4 sits at the origin, so
        // its near face is at z = -2, which is 8 away from the camera at z = -10.
        var box = new GameObject("box") { layer = 11 };
        box.AddComponent<BoxCollider>().size = new Vector3(4, 4, 4);
        Runtime.Step();
        HostWorld.Env.Global.Set("cam", cam);

        Assert.Equal("true 0 0 -2", HostWorld.Lua("local ok, x, y, z = L:Raycast(cam, 375, 667, 0, 100, 2048) return string.format('%s %g %g %g', ok, x, y, z)"));
        // The same ray limited to a length of 5 ends before the face at distance 8. A miss still
        // returns three numbers, so Lua never gets nil coordinates.
        Assert.Equal("false 0 0 0", HostWorld.Lua("local ok, x, y, z = L:Raycast(cam, 375, 667, 0, 5, 2048) return string.format('%s %g %g %g', ok, x, y, z)"));
        Assert.Equal("false 0 0 0", HostWorld.Lua("local ok, x, y, z = L:Raycast(cam, 10, 10, 0) return string.format('%s %g %g %g', ok, x, y, z)"));
        // This overload takes origin and direction as six numbers, then length and mask; -1 has
        // every bit set and so admits each layer. Starting at x = -10 the ray meets the face at x
        // = -2.
        Assert.Equal("true -2", HostWorld.Lua("local ok, x, y, z = L:Raycast(-10, 0, 0, 1, 0, 0, 100, -1) return string.format('%s %g', ok, x)"));
        Assert.Equal("true -2 8", HostWorld.Lua("local ok, hit = L:Raycast(CS.Engine.Ray({-10, 0, 0}, {1, 0, 0}), 100, -1) " +
                                                "return string.format('%s %g %g', ok, hit.point.X, hit.distance)"));
        // The ray points away from the box, and here length and mask are left to their defaults.
        Assert.Equal("false", HostWorld.Lua("local ok = L:Raycast(CS.Engine.Ray({-10, 0, 0}, {-1, 0, 0})) return tostring(ok)"));
    }

    [Fact]
    public void Rig_helpers_take_vectors_from_Lua_tables()
    {
        var v = new GameObject("v").AddComponent<VirtualCamera>();
        var brain = new GameObject("b").AddComponent<CameraBrain>();
        HostWorld.Env.Global.Set("v", v);
        HostWorld.Env.Global.Set("brain", brain);
        // A Lua list fills the vector by position, so the offset becomes 0, 10, -6.5.
        HostWorld.Lua("L:SetFollowOffset(v, {0, 10, -6.5}); L:SetVCameraOrtSize(v, 7.5); L:SetBrainTime(brain, 0.25)");
        Assert.Equal(new Vector3(0, 10, -6.5f), v.follow.followOffset);
        Assert.Equal(7.5, HostWorld.Lua("return L:GetVCameraOrtSize(v)"));
        Assert.Equal(0.25f, brain.defaultBlendTime);
        // Named keys work as well, and a missing one counts as 0: without y the result is 1, 0, 2.
        HostWorld.Lua("L:SetFollowOffset(v, {x = 1, z = 2})");
        Assert.Equal(new Vector3(1, 0, 2), v.follow.followOffset);
    }

    [Fact]
    public void A_destroyed_listener_receives_nothing_and_the_next_one_starts_without_subscribers()
    {
        Record("OnSimpleTapEvent");
        Record("OnLateUpdate");
        Runtime.Step();
        Assert.Equal("OnLateUpdate 0.0166667", Seen().Last());

        GestureListener.Destroy();
        // The table is emptied after Destroy, so whatever appears in it from here on would have
        // come from the destroyed listener.
        HostWorld.Lua("seen = {}");
        _f.Tap(100, 100);
        Runtime.Advance(0.5);
        Assert.Empty(Seen());
        Assert.Null(GestureRecognizer.instance);

        // Reading Instance creates a new listener. L in Lua still refers to the old one, so the
        // subscriptions made through it must not show up here.
        var fresh = GestureListener.Instance;
        _f.Tap(100, 100);
        Assert.Empty(Seen());
        Assert.NotNull(fresh.GetGestureRecognizer());
        GestureListener.Destroy();
        GestureListener.Destroy();   // without an instance: nothing
    }

    [Fact]
    public void A_Lua_function_removed_with_minus_is_not_called_again()
    {
        // The function is kept in the global f because removal has to pass the same function
        // value; a second closure with equal code would be a different one in Lua.
        HostWorld.Lua("n = 0; f = function() n = n + 1 end; L:OnSimpleTapEvent('+', f)");
        _f.Tap(10, 10);
        // The wait lets the first tap run its course before the handler is removed, so the count
        // of 1 belongs to that tap alone.
        Runtime.Advance(0.5);
        HostWorld.Lua("L:OnSimpleTapEvent('-', f)");
        _f.Tap(10, 10);
        Assert.Equal(1, HostWorld.Count("n"));
    }

    [Fact]
    public void Camera_classes_are_reachable_under_their_namespaces()
    {
        // Scripts look these names up at run time, so a renamed class or namespace would give nil
        // in Lua and no build error. GestureListener must be the same object as a global and under
        // CS.
        Assert.Equal(true, HostWorld.Lua("return CS.Corvane.CameraCtrl ~= nil and Game.GameCamera.CameraController ~= nil " +
            "and Game.GameCamera.CameraCopy ~= nil and Game.GameCamera.CameraSetting ~= nil and GestureListener == CS.GestureListener " +
            "and L.OnTouchEnd2FingersEvent ~= nil and CS.Engine.GestureType.PinchIn ~= nil"));
        // Calling the class from Lua constructs it, and the value read is the default that a new
        // instance carries.
        Assert.Equal(0.5, HostWorld.Lua("return Game.GameCamera.CameraSetting().TweenTime"));
    }
}
