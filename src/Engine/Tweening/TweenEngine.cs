using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Runs every tween once per frame with the engine's scaled delta time (a time scale of 0 freezes them), and
/// finds tweens by target to pause, resume or kill them. Main thread only.
/// </summary>
public static class TweenEngine
{
    private static readonly List<Tween> s_tweens = new();
    private static GameObject s_driverObject;

    /// <summary>The ease of a tween that sets none.</summary>
    public static Ease defaultEase = Ease.OutQuad;

    /// <summary>Tweens that are still running or paused.</summary>
    public static int activeCount
    {
        get
        {
            int n = 0;
            foreach (var t in s_tweens) if (!t._killed) n++;
            return n;
        }
    }

    public static T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureDriver();
        s_tweens.Add(tween);
        return tween;
    }

    public static FloatTween To(Action<float> setter, float from, float to, float duration, object target = null) =>
        Add(new FloatTween(target, setter, from, to, duration));

    /// <summary>Advances every tween by <paramref name="dt"/> seconds. The frame driver calls it; tests may too.</summary>
    public static void Update(float dt)
    {
        // Tweens started by a callback during this pass begin next frame.
        int count = s_tweens.Count;
        for (int i = 0; i < count; i++) s_tweens[i].Advance(dt);
        int w = 0;
        for (int i = 0; i < s_tweens.Count; i++)
        {
            var t = s_tweens[i];
            if (!t._killed) s_tweens[w++] = t;
        }
        if (w < s_tweens.Count) s_tweens.RemoveRange(w, s_tweens.Count - w);
    }

    public static int Pause(object target) => ForTarget(target, static t => t.Pause());
    public static int Play(object target) => ForTarget(target, static t => t.Play());

    /// <summary>Kills every tween of the target (completing each first when asked); returns how many.</summary>
    public static int Kill(object target, bool complete = false) =>
        complete ? ForTarget(target, static t => t.Kill(true)) : ForTarget(target, static t => t.Kill());

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        // Completion callbacks may start new tweens; those survive, as they were not running when asked.
        int count = s_tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = s_tweens[i];
            if (t._killed) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static int TweensOf(object target, List<Tween> into = null)
    {
        int n = 0;
        foreach (var t in s_tweens)
        {
            if (t._killed || !Equals(t.target, target)) continue;
            into?.Add(t);
            n++;
        }
        return n;
    }

    private static int ForTarget(object target, Action<Tween> action)
    {
        if (target == null) return 0;
        int n = 0;
        int count = s_tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = s_tweens[i];
            if (t._killed || !ReferenceEquals(t.target, target)) continue;
            action(t);
            n++;
        }
        return n;
    }

    private static void EnsureDriver()
    {
        if (s_driverObject != null && EngineObject.IsAlive(s_driverObject)) return;
        // A new runtime (or a first use): tweens of the old one have nothing left to run on.
        s_tweens.Clear();
        s_driverObject = new GameObject("[Tweens]");
        s_driverObject.AddComponent<TweenDriver>();
        EngineObject.DontDestroyOnLoad(s_driverObject);
    }

    internal sealed class TweenDriver : Behaviour
    {
        protected internal override void Update() => TweenEngine.Update(Time.deltaTime);
    }
}

/// <summary>Tween shortcuts on transforms.</summary>
public static class TweenExtensions
{
    public static LocalMoveTween DOLocalMove(this Transform t, Vector3 to, float duration) =>
        TweenEngine.Add(new LocalMoveTween(t, to, duration));

    /// <summary>Local rotation to Euler angles by the shortest way.</summary>
    public static LocalRotateTween DOLocalRotate(this Transform t, Vector3 euler, float duration) =>
        TweenEngine.Add(new LocalRotateTween(t, euler, duration));

    public static PathTween DOPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear,
        bool closed = false, int resolution = 10) =>
        TweenEngine.Add(new PathTween(t, points, duration, type, closed, resolution));
}
