/*
 * Starts, pauses, resumes and kills tweens on managed objects for callers that know an object only
 * by its integer id. Movement calls first turn the id into a transform with TransformOf. The path
 * overloads then go through Path, which either returns a running tween to be configured or null
 * when there is nothing to start. Fades take a separate route through Fade, which drives a
 * GPUSkinningPlayer instead of a transform. The class keeps no state of its own;
 * Main.StopGameService calls KillAll during a restart.
 */
using System.Numerics;
using Engine.Tweening;
using Corvane.Diagnostics;
using Corvane.Net;
using Corvane.Objects;
using Engine.Content;
using Engine.Core;
using Engine.UI;
using Engine.World;

namespace Corvane.Ui;

/// <summary>
/// Tweens of object-manager objects by id for Lua: the id's transform (through the manager's per-name cache) goes to
/// the tween library with fixed settings: paths in full 3D at a resolution of 10, no axis locked, default look-at
/// axes. An id without a transform does nothing.
/// </summary>
public static class TweenUtil
{
    private const int PathResolution = 10;

    /// <summary>
    /// The cast yields null both for a missing component and for one of another type, so callers
    /// need a single null test.
    /// </summary>
    private static Transform TransformOf(int id) => ObjectManager.Instance.GetComponentByCache(id, "Transform") as Transform;

    public static void DoLocalRotate(int id, float x, float y, float z, float duration)
    {
        var t = TransformOf(id);
        if (t != null) t.DOLocalRotate(new Vector3(x, y, z), duration);
    }

    /// <summary>
    /// Sets x and z to 0 rather than keeping their current angles: (7, 90, 0.5) targets the local
    /// rotation (0, 90, 0).
    /// </summary>
    public static void DoLocalRotate(int id, float y, float duration) => DoLocalRotate(id, 0, y, 0, duration);

    /// <summary>
    /// Without a transform this returns before a tween exists, so onComplete is not called; a
    /// script must not rely on it for an unknown id.
    /// </summary>
    public static void DoLocalMove(int id, float x, float y, float z, float time, Action onComplete)
    {
        var t = TransformOf(id);
        if (t == null) return;
        t.DOLocalMove(new Vector3(x, y, z), time).SetEase(Ease.Linear).OnComplete(onComplete);
    }

    public static void DoPath(int id, Vector3[] points, float time, Ease ease, Action<int> onWaypointChange, Action onComplete) =>
        DoPathTweener(id, points, time, ease, onWaypointChange, onComplete);

    /// <summary>
    /// When Path returns null, the ?. skips the whole chain: no ease or callback is set, and the
    /// caller receives null instead of a tween.
    /// </summary>
    public static Tween DoPathTweener(int id, Vector3[] points, float time, Ease ease, Action<int> onWaypointChange, Action onComplete) =>
        Path(id, points, time, PathType.Linear, false)?.SetEase(ease).OnWaypointChange(onWaypointChange).OnComplete(onComplete);

    /// <summary>A linear path with the library's default ease.</summary>
    public static Tween DoPathTweener(int id, Vector3[] points, float time, Action<int> onWaypointChange, Action onComplete) =>
        Path(id, points, time, PathType.Linear, false)?.OnWaypointChange(onWaypointChange).OnComplete(onComplete);

    public static void DoPath(int id, Vector3[] points, float time, AnimationCurve curve, Action<int> onWaypointChange, Action onComplete) =>
        Path(id, points, time, PathType.Linear, false)?.SetEase(curve).OnWaypointChange(onWaypointChange).OnComplete(onComplete);

    public static void DoPath(int id, Vector3[] points, float time, EaseFunction ease, Action<int> onWaypointChange, Action onComplete) =>
        Path(id, points, time, PathType.Linear, false)?.SetEase(ease).OnWaypointChange(onWaypointChange).OnComplete(onComplete);

    public static void DoPath(int id, Vector3[] points, float time, Vector3 lookAt, bool closed, PathType pathType, Ease ease, Action onComplete) =>
        Path(id, points, time, pathType, closed)?.SetLookAt(lookAt).SetEase(ease).OnComplete(onComplete);

    /// <summary>
    /// Here lookAt comes before time, while the overloads without onWaypointChange take time first;
    /// argument order and types alone select the overload.
    /// </summary>
    public static void DoPath(int id, Vector3[] points, Vector3 lookAt, float time, int loops, bool closed, PathType pathType, Ease ease,
        Action<int> onWaypointChange, Action onComplete) =>
        Path(id, points, time, pathType, closed)?.SetLookAt(lookAt).SetLoops(loops).SetEase(ease).OnWaypointChange(onWaypointChange).OnComplete(onComplete);

    public static void DoPath(int id, Vector3[] points, Transform lookAt, float time, int loops, bool closed, PathType pathType, Ease ease,
        Action<int> onWaypointChange, Action onComplete) =>
        Path(id, points, time, pathType, closed)?.SetLookAt(lookAt).SetLoops(loops).SetEase(ease).OnWaypointChange(onWaypointChange).OnComplete(onComplete);

    public static void DoPath(int id, Vector3[] points, float time, Vector3 lookAt, int loops, bool closed, PathType pathType, Ease ease, Action onComplete) =>
        Path(id, points, time, pathType, closed)?.SetLookAt(lookAt).SetLoops(loops).SetEase(ease).OnComplete(onComplete);

    /// <summary>
    /// The one place where paths start. An unknown id gives null silently, while unusable points
    /// give null with a warning, so a bad path does not throw into the calling script.
    /// </summary>
    private static PathTween Path(int id, Vector3[] points, float time, PathType type, bool closed)
    {
        var t = TransformOf(id);
        if (t == null) return null;
        if (points == null || points.Length == 0)
        {
            Log.Warning("TweenUtil: a path for id {0} needs at least one point", id);
            return null;
        }
        // Only ArgumentException, the library's refusal of the arguments, becomes a warning and
        // null; other exceptions still reach the caller.
        try
        {
            return t.DOPath(points, time, type, closed, PathResolution);
        }
        catch (ArgumentException e)
        {
            Log.Warning("TweenUtil: path for id {0} not started: {1}", id, e.Message);
            return null;
        }
    }

    public static void DOPause(int id)
    {
        var t = TransformOf(id);
        if (t != null) TweenEngine.Pause(t);
    }

    public static void DoPlay(int id)
    {
        var t = TransformOf(id);
        if (t != null) TweenEngine.Play(t);
    }

    public static void DoKillByUuid(int id, bool complete)
    {
        var t = TransformOf(id);
        if (t != null) TweenEngine.Kill(t, complete);
    }

    /// <summary>
    /// The delay value is handed to Fade as its duration: (7, 1, 0, 0.5) takes ModelFade from 1 to
    /// 0 over 0.5, with no wait beforehand.
    /// </summary>
    public static void DoFadeWithGPUSkin(int id, float startFade, float endFade, float delay) => Fade(id, startFade, endFade, delay, null);

    public static void DoFadeWithGPUSkinCallBack(int id, float startFade, float endFade, float delay, Action onComplete) =>
        Fade(id, startFade, endFade, delay, onComplete);

    private static void Fade(int id, float startFade, float endFade, float duration, Action onComplete)
    {
        // The pattern rejects a missing component as well as one of another type. Unlike a missing
        // transform, this is logged as an error.
        if (ObjectManager.Instance.GetComponent(id, "GPUSkinningPlayer") is not GPUSkinningPlayer player)
        {
            Log.Error("DoFadeWithGPUSkin: GPUSkinningPlayer component not found on object {0}", id);
            return;
        }
        // The player is passed along with the tween, whereas DOPause, DoPlay and DoKillByUuid pass
        // the transform.
        var tween = TweenEngine.To(v => player.ModelFade = v, startFade, endFade, duration, player);
        if (onComplete != null) tween.OnComplete(onComplete);
    }

    /// <summary>Kills every running tween of the tween library (the restart's stop step).</summary>
    public static void KillAll()
    {
        // In a restart this runs after the managed objects are destroyed and before
        // LuaModule.ReCreate, so completion callbacks from the old game do not outlive its Lua
        // state.
        TweenEngine.KillAll();
    }
}
