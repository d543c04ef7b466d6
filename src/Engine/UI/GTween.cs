/*
 * Runs time-based value changes. GTween creates a GTweener and registers it with TweenManager
 * straight away, and the chained setters then adjust it before its first tick. TweenManager.Update
 * ticks a snapshot of the list, then drops the tweens marked killed, then ticks the transitions.
 * Within a tick, time passes through delay, start callback and repeats, after which Ease shapes
 * the progress and the result is written to the target. Killing only sets a flag, so a dead tween
 * can stay listed until the next Update and lookups must filter it out.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Engine.UI;

public enum EaseType
{
    Linear, QuadIn, QuadOut, QuadInOut, CubicIn, CubicOut, CubicInOut, SineIn, SineOut, SineInOut, BackOut,
}

public enum TweenPropType { None, X, Y, XY, Position, Width, Height, Size, ScaleX, ScaleY, Scale, Rotation, Alpha, Progress }

internal static class Ease
{
    /// <summary>
    /// Matches names without regard to case; where only labels the exception thrown for an unknown
    /// name.
    /// </summary>
    public static EaseType Parse(string s, string where) =>
        Enum.TryParse<EaseType>(s, true, out var e) ? e : throw new FormatException($"{where}: unknown ease \"{s}\"");

    public static float Evaluate(EaseType e, float t)
    {
        // Clamping pins the ends: each curve gives 0 at 0 and 1 at 1, within float rounding. In
        // between, BackOut overshoots: t = 0.5 gives u = -0.5 and a result of about 1.088, so
        // eased values may pass the end value.
        t = Math.Clamp(t, 0, 1);
        switch (e)
        {
            case EaseType.QuadIn: return t * t;
            case EaseType.QuadOut: return t * (2 - t);
            case EaseType.QuadInOut: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case EaseType.CubicIn: return t * t * t;
            case EaseType.CubicOut: { float u = t - 1; return u * u * u + 1; }
            case EaseType.CubicInOut: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case EaseType.SineIn: return 1 - MathF.Cos(t * MathF.PI / 2);
            case EaseType.SineOut: return MathF.Sin(t * MathF.PI / 2);
            case EaseType.SineInOut: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case EaseType.BackOut: { const float s = 1.70158f; float u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            default: return t;
        }
    }
}

/// <summary>
/// Carries one or two numbers. Single-number tweens use x alone, even when the property written is
/// Y or Height.
/// </summary>
public struct TweenValue
{
    public float x, y;
    public Vector2 vec2 { get => new(x, y); set { x = value.X; y = value.Y; } }
}

public delegate void GTweenCallback();
public delegate void GTweenCallback1(GTweener tweener);

/// <summary>
/// One running tween: a value eased from a start to an end over a duration, optionally written to a property of
/// a UI object. Advanced by <see cref="TweenManager.Update"/> with the engine's scaled time unless told otherwise.
/// </summary>
public sealed class GTweener
{
    /// <summary>
    /// Yoyo swaps these two, so startValue and endValue describe the run in progress, not the
    /// values first passed in.
    /// </summary>
    private TweenValue _start, _end;
    /// <summary>
    /// _elapsed counts time within the current run only, starting after the delay is used up.
    /// </summary>
    private float _duration, _delay, _elapsed, _timeScale = 1;
    private EaseType _ease = EaseType.QuadOut;
    /// <summary>
    /// Runs still to come after the current one; a negative count is never lowered, so it repeats
    /// until killed.
    /// </summary>
    private int _repeat;
    private bool _yoyo;
    private bool _started;
    private GTweenCallback1 _onStart, _onUpdate, _onComplete;
    private GTweenCallback _onComplete0;

    internal GTweener(TweenValue start, TweenValue end, float duration)
    {
        _start = start;
        _end = end;
        _duration = Math.Max(0, duration);
        value = start;
    }

    public object target { get; private set; }
    public TweenPropType propType { get; private set; }
    public object userData { get; private set; }
    public TweenValue startValue => _start;
    public TweenValue endValue => _end;
    public TweenValue value { get; private set; }
    public float duration => _duration;
    public bool ignoreEngineTimeScale { get; private set; }
    public bool completed { get; private set; }
    public bool killed { get; private set; }
    public float normalizedTime => _duration > 0 ? Math.Clamp(_elapsed / _duration, 0, 1) : 1;

    public GTweener SetTarget(object t) { target = t; return this; }
    public GTweener SetTarget(object t, TweenPropType prop) { target = t; propType = prop; return this; }
    public GTweener SetDelay(float d) { _delay = Math.Max(0, d); return this; }
    public GTweener SetDuration(float d) { _duration = Math.Max(0, d); return this; }
    public GTweener SetEase(EaseType e) { _ease = e; return this; }
    /// <summary>Extra runs after the first (-1: forever); yoyo runs every other one backwards.</summary>
    public GTweener SetRepeat(int times, bool yoyo = false) { _repeat = times; _yoyo = yoyo; return this; }
    public GTweener SetTimeScale(float s) { _timeScale = Math.Max(0, s); return this; }
    public GTweener SetIgnoreEngineTimeScale(bool v) { ignoreEngineTimeScale = v; return this; }
    public GTweener SetUserData(object d) { userData = d; return this; }
    public GTweener OnStart(GTweenCallback1 cb) { _onStart = cb; return this; }
    public GTweener OnUpdate(GTweenCallback1 cb) { _onUpdate = cb; return this; }
    /// <summary>
    /// The two OnComplete overloads fill separate slots; when both are set, both run, this one
    /// first. Setting the same overload again replaces its callback.
    /// </summary>
    public GTweener OnComplete(GTweenCallback1 cb) { _onComplete = cb; return this; }
    public GTweener OnComplete(GTweenCallback cb) { _onComplete0 = cb; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end value and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        // Jumps to the end of the current run and ignores any repeats left. The update and
        // completion callbacks run, but the start callback does not if the tween had not begun.
        if (complete && !completed)
        {
            Apply(1);
            Complete();
        }
        killed = true;
    }

    internal void Tick(float dt)
    {
        if (killed) return;
        // A disposed target ends the tween quietly, with no further write and no completion
        // callback.
        if (target is GObject { isDisposed: true })
        {
            killed = true;
            return;
        }
        // Scaled before the delay is counted, so the tween's own time scale stretches the delay as
        // well as the run.
        dt *= _timeScale;
        if (_delay > 0)
        {
            _delay -= dt;
            if (_delay > 0) return;
            // Carries the time left over from the delay into the run. With 0.1 of delay left and a
            // step of 0.25, _delay becomes -0.15 and the run starts with 0.15.
            dt = -_delay;
            _delay = 0;
        }
        if (!_started)
        {
            // Set before the callback so it runs only once. The callback comes before the first
            // Apply, so the target still holds the property value it had during the delay.
            _started = true;
            Call(_onStart);
        }
        _elapsed += dt;
        // One long step may finish several runs. With duration 1, elapsed 2.3 and two repeats, two
        // passes leave 0.3 and no repeats. The duration test matters because subtracting zero
        // would never end the loop for an endless repeat.
        while (_duration > 0 && _elapsed >= _duration && _repeat != 0)
        {
            _elapsed -= _duration;
            if (_repeat > 0) _repeat--;
            if (_yoyo) (_start, _end) = (_end, _start);
        }
        float t = _duration > 0 ? Math.Min(1, _elapsed / _duration) : 1;
        Apply(t);
        if (t >= 1 && _repeat == 0) Complete();
    }

    private void Apply(float t)
    {
        float k = Ease.Evaluate(_ease, t);
        // From 10 to 20 with QuadOut at t = 0.5, k is 0.75 and x becomes 17.5. The value is stored
        // and the property written before the update callback, so the callback sees both up to
        // date.
        value = new TweenValue { x = _start.x + (_end.x - _start.x) * k, y = _start.y + (_end.y - _start.y) * k };
        if (target is GObject o && propType != TweenPropType.None) ApplyProp(o, propType, value);
        Call(_onUpdate);
    }

    /// <summary>
    /// Single-number properties read v.x; only position, size and scale pairs also read v.y.
    /// Progress is ignored unless the object is a progress bar.
    /// </summary>
    internal static void ApplyProp(GObject o, TweenPropType prop, TweenValue v)
    {
        switch (prop)
        {
            case TweenPropType.X: o.x = v.x; break;
            case TweenPropType.Y: o.y = v.x; break;
            case TweenPropType.XY:
            case TweenPropType.Position: o.SetXY(v.x, v.y); break;
            case TweenPropType.Width: o.width = v.x; break;
            case TweenPropType.Height: o.height = v.x; break;
            case TweenPropType.Size: o.SetSize(v.x, v.y); break;
            case TweenPropType.ScaleX: o.scaleX = v.x; break;
            case TweenPropType.ScaleY: o.scaleY = v.x; break;
            case TweenPropType.Scale: o.SetScale(v.x, v.y); break;
            case TweenPropType.Rotation: o.rotation = v.x; break;
            case TweenPropType.Alpha: o.alpha = v.x; break;
            case TweenPropType.Progress: if (o is GProgressBar pb) pb.value = v.x; break;
        }
    }

    private void Complete()
    {
        // Both flags are set before the callbacks, so inside them this tween no longer counts as
        // active and calling Kill on it does nothing.
        completed = true;
        killed = true;
        Call(_onComplete);
        if (_onComplete0 != null)
        {
            try { _onComplete0(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// Exceptions are logged rather than passed on, so one failing callback does not stop Update
    /// from ticking the remaining tweens.
    /// </summary>
    private void Call(GTweenCallback1 cb)
    {
        if (cb == null) return;
        try { cb(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

public static class GTween
{
    public static GTweener To(float start, float end, float duration) =>
        TweenManager.Add(new GTweener(new TweenValue { x = start }, new TweenValue { x = end }, duration));

    public static GTweener To(Vector2 start, Vector2 end, float duration) =>
        TweenManager.Add(new GTweener(new TweenValue { vec2 = start }, new TweenValue { vec2 = end }, duration));

    /// <summary>A tween that only waits: its completion callback runs after <paramref name="delay"/> seconds.</summary>
    public static GTweener DelayedCall(float delay) => To(0, 0, 0).SetDelay(delay);

    /// <summary>
    /// Equals treats two nulls as a match, so a null argument finds live tweens that have no
    /// target.
    /// </summary>
    public static bool IsTweening(object target) => TweenManager.Active.Any(t => !t.killed && Equals(t.target, target));

    /// <summary>
    /// Returns the earliest added live match, or null when there is none.
    /// </summary>
    public static GTweener GetTween(object target) => TweenManager.Active.FirstOrDefault(t => !t.killed && Equals(t.target, target));

    public static void Kill(object target, bool complete = false)
    {
        // Without this, null would match every tween that has no target, including plain delayed
        // calls.
        if (target == null) return;
        // Iterates a copy because completing a tween runs callbacks that may add tweens, and
        // changing the list during enumeration throws.
        foreach (var t in TweenManager.Active.ToArray())
            if (Equals(t.target, target)) t.Kill(complete);
    }

    public static void Kill(object target, TweenPropType prop, bool complete)
    {
        foreach (var t in TweenManager.Active.ToArray())
            if (Equals(t.target, target) && t.propType == prop) t.Kill(complete);
    }

    /// <summary>Stops every tween without completing it.</summary>
    public static void KillAll() => TweenManager.KillAll();
}

/// <summary>Advances every tween and playing transition; the stage calls <see cref="Update"/> once per frame.</summary>
public static class TweenManager
{
    private static readonly List<GTweener> s_tweens = new();
    private static readonly List<Transition> s_transitions = new();

    /// <summary>
    /// A view of the live list, killed entries included; copy it before running anything that could
    /// add or remove tweens.
    /// </summary>
    internal static IReadOnlyList<GTweener> Active => s_tweens;
    public static int activeTweenCount => s_tweens.Count(t => !t.killed);

    internal static GTweener Add(GTweener t)
    {
        s_tweens.Add(t);
        return t;
    }

    internal static void Add(Transition t)
    {
        // Keeps a transition listed once, so adding it again does not make it advance twice per
        // Update.
        if (!s_transitions.Contains(t)) s_transitions.Add(t);
    }

    internal static void Remove(Transition t) => s_transitions.Remove(t);

    /// <summary>One step with this frame's time; killed tweens are dropped.</summary>
    public static void Update()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        // Tweens created by callbacks in this pass are not in the copy and get their first tick
        // next Update. Those killed earlier in the pass are still visited, but Tick returns at
        // once.
        foreach (var t in s_tweens.ToArray()) t.Tick(t.ignoreEngineTimeScale ? udt : dt);
        s_tweens.RemoveAll(t => t.killed);
        // This copy is taken after the tweens have run, so a transition added by a tween callback
        // already advances in this Update.
        foreach (var tr in s_transitions.ToArray()) tr.Tick(tr.ignoreEngineTimeScale ? udt : dt);
    }

    /// <summary>Kills every tween (not transitions; they stop with their component).</summary>
    public static void KillAll()
    {
        // Clearing the list alone would not be enough: an Update in progress may still hold these
        // tweens in its copy, and the flag makes their Tick return.
        foreach (var t in s_tweens.ToArray()) t.Kill();
        s_tweens.Clear();
    }
}
