using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.UI;

namespace Engine.Tweening;

public enum LoopType { Restart = 0, Yoyo = 1 }

/// <summary>
/// One running animation of a value over a duration. Made by <see cref="TweenEngine"/> or the transform shortcuts in
/// <see cref="TweenExtensions"/>, advanced every frame with the engine's scaled time, and dropped when it completes,
/// is killed, or its target is destroyed. Settings chain: <c>t.SetEase(Ease.OutBack).SetLoops(2).OnComplete(f)</c>.
/// </summary>
public abstract class Tween
{
    private Ease _ease = Ease.Unset;
    private AnimationCurve _curve;
    private EaseFunction _easeFunction;
    private Action _onComplete;
    private Action<int> _onWaypointChange;
    private float _elapsed;
    private int _completedLoops;

    internal bool _killed;

    protected Tween(object target, float duration)
    {
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), "a tween's duration must be zero or more");
        this.target = target;
        this.duration = duration;
    }

    /// <summary>What the tween animates (a transform, a component, or null for a bare setter); kill and pause by target find it.</summary>
    public object target { get; }
    public float duration { get; }
    /// <summary>Number of cycles; -1 repeats for ever.</summary>
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public bool isPlaying { get; private set; } = true;
    public bool isActive => !_killed;
    public int completedLoops => _completedLoops;
    public float elapsed => _elapsed;

    public Tween SetEase(Ease ease) { _ease = ease; _curve = null; _easeFunction = null; return this; }
    public Tween SetEase(AnimationCurve curve) { _curve = curve; _easeFunction = null; return this; }
    public Tween SetEase(EaseFunction function) { _easeFunction = function; _curve = null; return this; }

    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    public Tween OnComplete(Action action) { _onComplete = action; return this; }
    public Tween OnWaypointChange(Action<int> action) { _onWaypointChange = action; return this; }

    public void Pause() => isPlaying = false;
    public void Play() { if (!_killed) isPlaying = true; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && TargetAlive())
        {
            ApplyAt(FinalProgress(), FinalLoopIsReversed());
            _killed = true;
            Invoke(_onComplete, "completion");
            return;
        }
        _killed = true;
    }

    public void Complete() => Kill(true);

    /// <summary>Eased progress of the linear progress <paramref name="t"/> (0..1) of one cycle.</summary>
    public float EaseAt(float t)
    {
        if (_easeFunction != null) return _easeFunction(t * duration, duration, 1.70158f, 0f);
        if (_curve != null) return _curve.Evaluate(t);
        return EaseMath.Evaluate(_ease, t);
    }

    internal void Advance(float dt)
    {
        if (_killed || !isPlaying) return;
        if (!TargetAlive()) { _killed = true; return; }
        _elapsed += dt;
        while (true)
        {
            if (_elapsed < duration) break;
            bool more = loops < 0 || _completedLoops + 1 < loops;
            if (!more)
            {
                ApplyAt(FinalProgress(), FinalLoopIsReversed());
                _killed = true;
                Invoke(_onComplete, "completion");
                return;
            }
            // Finish this cycle before the next begins, so every waypoint of it is reported.
            ApplyAt(Reversed(_completedLoops) ? 0f : 1f, Reversed(_completedLoops));
            if (_killed) return;
            _completedLoops++;
            OnLoopStart();
            if (duration <= 0) { _elapsed = 0; break; } // an endless zero-length tween rests at its start
            _elapsed -= duration;
        }
        float linear = duration > 0 ? _elapsed / duration : 1f;
        bool back = Reversed(_completedLoops);
        ApplyAt(back ? 1f - linear : linear, back);
    }

    private bool Reversed(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1;
    private bool FinalLoopIsReversed() => loops > 0 && Reversed(loops - 1);
    private float FinalProgress() => FinalLoopIsReversed() ? 0f : 1f;

    private void ApplyAt(float linear, bool backwards)
    {
        try { Apply(EaseAt(linear), linear, backwards); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogException(e);
            _killed = true;
        }
    }

    /// <summary>Sets the target to the value at eased progress <paramref name="eased"/>.</summary>
    protected abstract void Apply(float eased, float linear, bool backwards);

    protected virtual void OnLoopStart() { }

    protected virtual bool TargetAlive() => target is not EngineObject o || EngineObject.IsAlive(o);

    protected void RaiseWaypoint(int index)
    {
        var cb = _onWaypointChange;
        if (cb == null) return;
        try { cb(index); }
        catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogException(e); }
    }

    private static void Invoke(Action a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogException(e); }
    }
}

/// <summary>A float from one value to another through a setter.</summary>
public sealed class FloatTween : Tween
{
    private readonly Action<float> _setter;
    public float from { get; }
    public float to { get; }

    public FloatTween(object target, Action<float> setter, float from, float to, float duration) : base(target, duration)
    {
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.from = from;
        this.to = to;
    }

    protected override void Apply(float eased, float linear, bool backwards) => _setter(from + (to - from) * eased);
}

/// <summary>A transform's local position to a point.</summary>
public sealed class LocalMoveTween : Tween
{
    private readonly Transform _t;
    private readonly Vector3 _from, _to;

    public LocalMoveTween(Transform t, Vector3 to, float duration) : base(t, duration)
    {
        _t = t ?? throw new ArgumentNullException(nameof(t));
        _from = t.localPosition;
        _to = to;
    }

    protected override void Apply(float eased, float linear, bool backwards) => _t.localPosition = Vector3.Lerp(_from, _to, eased);
}

/// <summary>A transform's local rotation to Euler angles by the shortest way round.</summary>
public sealed class LocalRotateTween : Tween
{
    private readonly Transform _t;
    private readonly Quaternion _from, _to;

    public LocalRotateTween(Transform t, Vector3 eulerTo, float duration) : base(t, duration)
    {
        _t = t ?? throw new ArgumentNullException(nameof(t));
        _from = t.localRotation;
        _to = MathUtil.FromEuler(eulerTo);
    }

    protected override void Apply(float eased, float linear, bool backwards)
    {
        _t.localRotation = eased >= 1f ? _to : eased <= 0f ? _from : Quaternion.Slerp(_from, _to, eased);
    }
}

/// <summary>
/// A transform's world position along a path that starts where the transform is, at constant speed (the eased
/// progress is a share of the path's length). Waypoint callbacks receive the index of the point reached in the
/// list given. Optionally the transform keeps looking at a point or at another transform.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform _t;
    private Vector3? _lookAtPoint;
    private Transform _lookAtTransform;
    private int _nextWaypoint; // index into Path.WaypointDistances of the next waypoint to report

    public TweenPath path { get; }

    public PathTween(Transform t, Vector3[] points, float duration, PathType type, bool closed, int resolution) : base(t, duration)
    {
        _t = t ?? throw new ArgumentNullException(nameof(t));
        path = new TweenPath(t.position, points, type, closed, resolution);
        _nextWaypoint = 1;
    }

    public PathTween SetLookAt(Vector3 point) { _lookAtPoint = point; _lookAtTransform = null; return this; }
    public PathTween SetLookAt(Transform other) { _lookAtTransform = other; _lookAtPoint = null; return this; }

    protected override void OnLoopStart() => _nextWaypoint = 1;

    protected override void Apply(float eased, float linear, bool backwards)
    {
        float distance = eased * path.length;
        _t.position = path.PointAtDistance(distance);
        Vector3? look = _lookAtTransform != null
            ? (EngineObject.IsAlive(_lookAtTransform) ? _lookAtTransform.position : null)
            : _lookAtPoint;
        if (look is { } p)
        {
            var dir = p - _t.position;
            if (dir.LengthSquared() > 1e-12f) _t.rotation = TweenPath.LookRotation(dir, Vector3.UnitY);
        }
        if (backwards) return;
        var wd = path.WaypointDistances;
        while (_nextWaypoint < wd.Length && distance + 1e-4f * MathF.Max(1f, path.length) >= wd[_nextWaypoint])
        {
            int reached = _nextWaypoint++;
            if (reached <= path.GivenPointCount) RaiseWaypoint(reached - 1);
        }
    }
}
