/*
 * Checks easing formulas, tweens and paths on transforms, and the animation curves that can shape
 * them. A tween is started by an extension method on the transform and then moves only as
 * Runtime.Step or Runtime.Advance runs frames. TweenEngine holds the active tweens for the whole
 * process, so the runtime is reset around each test, and counts such as activeCount rely on that.
 * Several tests advance past a tween's end on purpose, to show that a killed or finished one does
 * nothing more.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.Content;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.World;

[Collection("Engine")]
public sealed class TweenTests : IDisposable
{
    public TweenTests() => Runtime.Reset(new ManualClock());

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Compares by distance, so eps bounds the error of the whole vector and not of each component.
    /// </summary>
    private static void Near(Vector3 want, Vector3 got, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(want, got) < eps, $"expected {want}, got {got}");

    // Values at ½ from the closed forms (Penner's); every ease starts at 0 and ends at 1.
    [Theory]
    [InlineData(Ease.Linear, 0.5)]
    [InlineData(Ease.InSine, 0.292893)] [InlineData(Ease.OutSine, 0.707107)] [InlineData(Ease.InOutSine, 0.5)]
    [InlineData(Ease.InQuad, 0.25)] [InlineData(Ease.OutQuad, 0.75)] [InlineData(Ease.InOutQuad, 0.5)]
    [InlineData(Ease.InCubic, 0.125)] [InlineData(Ease.OutCubic, 0.875)] [InlineData(Ease.InOutCubic, 0.5)]
    [InlineData(Ease.InQuart, 0.0625)] [InlineData(Ease.OutQuart, 0.9375)] [InlineData(Ease.InOutQuart, 0.5)]
    [InlineData(Ease.InQuint, 0.03125)] [InlineData(Ease.OutQuint, 0.96875)] [InlineData(Ease.InOutQuint, 0.5)]
    [InlineData(Ease.InExpo, 0.03125)] [InlineData(Ease.OutExpo, 0.96875)] [InlineData(Ease.InOutExpo, 0.5)]
    [InlineData(Ease.InCirc, 0.1339746)] [InlineData(Ease.OutCirc, 0.8660254)] [InlineData(Ease.InOutCirc, 0.5)]
    [InlineData(Ease.InElastic, -0.015625)] [InlineData(Ease.OutElastic, 1.015625)] [InlineData(Ease.InOutElastic, 0.5)]
    [InlineData(Ease.InBack, -0.0876975)] [InlineData(Ease.OutBack, 1.0876975)] [InlineData(Ease.InOutBack, 0.5)]
    [InlineData(Ease.InBounce, 0.234375)] [InlineData(Ease.OutBounce, 0.765625)] [InlineData(Ease.InOutBounce, 0.5)]
    public void Each_ease_matches_its_formula_at_the_start_middle_and_end(Ease ease, double half)
    {
        // The ends hold even for eases that leave the range on the way, such as InBack at
        // -0.0876975. In and Out mirror each other, so their halves add up to 1: 0.292893 +
        // 0.707107 for the sine pair.
        Assert.Equal(0f, EaseMath.Evaluate(ease, 0f), 5);
        Assert.Equal(half, EaseMath.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, EaseMath.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void A_catmull_rom_path_passes_every_point_and_reports_each_waypoint_once_in_order()
    {
        var t = new GameObject("unit").transform;
        var points = new[] { new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 2, 4), new Vector3(-3, 0, 1) };
        var reached = new List<(int index, Vector3 at)>();
        var tween = t.DOPath(points, 2f, PathType.CatmullRom);
        // Linear easing keeps the speed constant, which the per-frame bound at the end needs. The
        // callback stores the position at the moment of the report, so it can be compared with the
        // waypoint later.
        tween.SetEase(Ease.Linear).OnWaypointChange(i => reached.Add((i, t.position)));
        bool done = false;
        tween.OnComplete(() => done = true);

        // The curve itself goes through every waypoint, exactly at the waypoint distances.
        for (int k = 0; k < points.Length; k++) Near(points[k], tween.path.PointAtDistance(tween.path.WaypointDistances[k + 1]));

        // The limit of 3 s leaves room beyond the 2 s tween. In the loop above, the index k + 1
        // skips the first waypoint distance, which belongs to the starting position.
        Runtime.StepUntil(() => done, 3, "the path to finish");
        Assert.Equal(new[] { 0, 1, 2, 3 }, reached.Select(r => r.index));
        Near(points[^1], t.position);
        // Each report comes on the frame the point was passed: the transform is at most a frame's travel beyond it.
        float perFrame = tween.path.length / 2f / 60f * 1.5f;
        // The bound is the path length divided by 2 s and 60 frames a second, times 1.5. A path 12
        // long would move 0.1 a frame and be allowed 0.15.
        for (int k = 0; k < points.Length; k++) Assert.True(Vector3.Distance(points[k], reached[k].at) <= perFrame);
    }

    [Fact]
    public void Kill_with_completion_lands_exactly_on_the_target_and_runs_the_callback()
    {
        var t = new GameObject("box").transform;
        int completed = 0;
        t.DOLocalMove(new Vector3(3, -2, 7), 5f).OnComplete(() => completed++);
        // A second tween on the same target, without a callback: Kill must count and finish both,
        // while completed rises only once.
        t.DOLocalRotate(new Vector3(0, 90, 0), 5f);
        Runtime.Advance(1);
        Assert.NotEqual(new Vector3(3, -2, 7), t.localPosition);

        Assert.Equal(2, TweenEngine.Kill(t, complete: true));

        Assert.Equal(new Vector3(3, -2, 7), t.localPosition);
        Near(new Vector3(0, 90, 0), t.localEulerAngles);
        Assert.Equal(1, completed);
        // The tweens would have ended 4 s from here, so 6 s would show a second completion if
        // either were still active.
        Runtime.Advance(6);
        Assert.Equal(1, completed);
        Assert.Equal(0, TweenEngine.TweensOf(t));
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_is_gone_by_the_next_frame()
    {
        var go = new GameObject("doomed");
        bool completed = false;
        go.transform.DOLocalMove(Vector3.One, 1f).OnComplete(() => completed = true);
        // One frame gets the tween going before its target disappears.
        Runtime.Step();
        EngineObject.DestroyImmediate(go);

        Runtime.Step();

        Assert.Equal(0, TweenEngine.activeCount);
        // Well past the tween's 1 s, to show that losing the target does not count as completing.
        Runtime.Advance(2);
        Assert.False(completed);
    }

    [Fact]
    public void Time_scale_zero_freezes_tweens_and_pause_by_target_holds_only_that_target()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.DOLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        b.DOLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        // At 10 units a second both have moved about 2.5 by now.
        Runtime.Advance(0.25);
        var at = a.localPosition;

        Time.timeScale = 0f;
        Runtime.Advance(1);
        Assert.Equal(at, a.localPosition);

        Time.timeScale = 1f;
        TweenEngine.Pause(a);
        Runtime.Advance(0.25);
        Assert.Equal(at, a.localPosition);
        // b covers another 2.5 or so in this quarter second while a is held; the margin of 2
        // allows for frame steps.
        Assert.True(b.localPosition.X > at.X + 2f);

        TweenEngine.Play(a);
        // a has 0.75 s left, so one more second takes it to its target. The time spent paused does
        // not count.
        Runtime.Advance(1);
        Assert.Equal(new Vector3(10, 0, 0), a.localPosition);
    }

    [Fact]
    public void Yoyo_loops_end_where_they_started_and_complete_once()
    {
        var t = new GameObject("yo").transform;
        int completed = 0;
        // Each loop takes 0.5 s, so the two together take 1 s, out and back. At 0.75 s the
        // transform is halfway back, near y = 2.
        t.DOLocalMove(new Vector3(0, 4, 0), 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++);
        Runtime.Advance(0.75);
        Assert.InRange(t.localPosition.Y, 1.5f, 2.5f); // on the way back
        Runtime.Advance(0.5);
        Assert.Equal(Vector3.Zero, t.localPosition);
        // OnComplete belongs to the whole tween and does not run once for each loop.
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Eases_by_curve_and_by_function_shape_the_progress()
    {
        var curve = new AnimationCurve();
        curve.AddKey(0, 0);
        curve.AddKey(0.5f, 1); // there by half time, then stays
        curve.AddKey(1, 1);
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.DOLocalMove(new Vector3(8, 0, 0), 1f).SetEase(curve);
        // The function's result is used directly as progress: at half time it returns 0.5 * 0.5 =
        // 0.25, and a quarter of 8 is 2.
        b.DOLocalMove(new Vector3(8, 0, 0), 1f).SetEase((time, duration, _, _) => time / duration * 0.5f);
        Runtime.Advance(0.5);
        Assert.Equal(8f, a.localPosition.X, 3);
        Assert.Equal(2f, b.localPosition.X, 1);
    }

    [Fact]
    public void A_path_can_keep_looking_at_a_point()
    {
        var t = new GameObject("looker").transform;
        var look = new Vector3(0, 0, 10);
        t.DOPath(new[] { new Vector3(5, 0, 0) }, 1f).SetLookAt(look);
        Runtime.Advance(0.5);
        // The direction is worked out from the current position, so the check does not depend on
        // how far the default ease has moved the transform.
        Near(Vector3.Normalize(look - t.position), t.forward);
    }

    [Fact]
    public void Cubic_bezier_paths_take_their_points_in_threes()
    {
        var t = new GameObject("b").transform;
        // Two points do not make a full group of three, and the call itself throws, before a tween
        // exists.
        Assert.Throws<ArgumentException>(() => t.DOPath(new[] { Vector3.One, Vector3.Zero }, 1f, PathType.CubicBezier));
        var tw = t.DOPath(new[] { new Vector3(4, 0, 0), new Vector3(0, 3, 0), new Vector3(4, 3, 0) }, 1f, PathType.CubicBezier);
        // Each group is an end point followed by its two control points, and the curve starts at
        // the transform's position. Here x = (0 + 0 + 12 + 4) / 8 = 2 and y = (0 + 9 + 9 + 0) / 8
        // = 2.25.
        Near(new Vector3(2, 2.25f, 0), tw.path.SegmentPoint(0, 0.5f)); // B(½) = (p0 + 3 c1 + 3 c2 + p1) / 8
        Runtime.Advance(1.1);
        Near(new Vector3(4, 0, 0), t.position);
    }

    [Fact]
    public void Kill_all_stops_every_tween()
    {
        var t = new GameObject("k").transform;
        float v = 0;
        t.DOLocalMove(Vector3.One, 1f);
        // A tween on a plain setter has no target object, yet KillAll has to count and stop it as
        // well.
        TweenEngine.To(x => v = x, 0, 1, 1f);
        Assert.Equal(2, TweenEngine.KillAll());
        Runtime.Advance(1);
        // Killed without completion before the first frame, both values stay where they began.
        Assert.Equal(Vector3.Zero, t.localPosition);
        Assert.Equal(0f, v);
    }
}

/// <summary>
/// These tests only evaluate curves and touch no runtime state, so the class needs neither a reset
/// nor the "Engine" collection.
/// </summary>
public sealed class AnimationCurveTests
{
    [Fact]
    public void A_curve_without_keys_is_one() => Assert.Equal(1f, new AnimationCurve().Evaluate(0.3f));

    [Fact]
    public void Hermite_keys_follow_their_tangents_and_linear_keys_are_straight()
    {
        // Flat tangents: the smoothstep 3s² − 2s³.
        var smooth = new AnimationCurve(new AnimationCurve.Keyframe(0, 0), new AnimationCurve.Keyframe(2, 1));
        // Time 0.5 on a segment 2 long gives s = 0.25, so 3 * 0.0625 - 2 * 0.015625 = 0.15625.
        Assert.Equal(0.15625f, smooth.Evaluate(0.5f), 5);
        // Tangent 1 at both ends of the segment (0,0)–(1,1): the straight line.
        var line = new AnimationCurve(new AnimationCurve.Keyframe(0, 0, 1, 1), new AnimationCurve.Keyframe(1, 1, 1, 1));
        Assert.Equal(0.3f, line.Evaluate(0.3f), 5);
        var linear = AnimationCurve.Linear(new[] { (0f, 0f), (1f, 2f), (3f, -2f) });
        Assert.Equal(1f, linear.Evaluate(0.5f), 5);
        // Time 2 lies midway between the keys (1, 2) and (3, -2), which gives 0. Past the last key
        // its value holds, so time 9 gives -2.
        Assert.Equal(0f, linear.Evaluate(2f), 5);
        Assert.Equal(-2f, linear.Evaluate(9f), 5);
    }
}
