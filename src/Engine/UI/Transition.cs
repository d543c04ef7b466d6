/*
 * Plays a component's timed property changes, built from a TransitionJson that PackageReader has
 * checked. Play resolves the targets, records their current values and registers with
 * TweenManager; Tick then moves the clock through delay, repeats and end, and ApplyAt writes the
 * values for a given time. A run ends through Finish, which calls the completion callback, or
 * through Stop, which calls it only on request. Both clear the playing flag and unregister before
 * any callback runs.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Tweening;

namespace Engine.UI;

public delegate void PlayCompleteCallback();

/// <summary>
/// A timeline of property changes on a component's children. Plays over frames with the engine's scaled time
/// (unless <see cref="ignoreEngineTimeScale"/>), so a time scale of 0 holds it.
/// </summary>
public sealed class Transition
{
    /// <summary>
    /// Text for error messages only. A new property must be added here, in IsKnownProp, and in both
    /// Get and Set.
    /// </summary>
    internal const string PropNames = "x, y, alpha, rotation, scaleX, scaleY, width, height, visible";

    private sealed class Item
    {
        public string Target;
        public float Time, Duration;
        public string Prop;
        public float? From;
        public float To;
        public EaseType Ease;
        /// <summary>
        /// Resolved and StartValue belong to one run: Play refills them, and Resolved is null when
        /// no child has the target name.
        /// </summary>
        public GObject Resolved;
        public float StartValue;
    }

    private readonly List<Item> _items = new();
    private float _elapsed, _delay, _total;
    /// <summary>
    /// Plays left including the current one; a negative value is never counted down, so it repeats
    /// until stopped.
    /// </summary>
    private int _timesLeft;
    private PlayCompleteCallback _onComplete;

    internal Transition(GComponent owner, TransitionJson data)
    {
        this.owner = owner;
        name = data.name ?? "";
        autoPlay = data.autoPlay ?? false;
        autoPlayTimes = data.times ?? 1;
        ignoreEngineTimeScale = data.ignoreEngineTimeScale ?? false;
        // ApplyAt writes in this order, so when two items drive the same property, the one that
        // starts later overwrites the earlier one.
        foreach (var ti in data.items.OrderBy(i => i.time))
        {
            _items.Add(new Item
            {
                Target = ti.target ?? "",
                Time = Math.Max(0, ti.time),
                Duration = Math.Max(0, ti.duration ?? 0),
                Prop = ti.prop,
                From = ti.from is { } f ? Number(f) : null,
                To = Number(ti.to.Value),
                Ease = ti.ease == null ? EaseType.QuadOut : Ease.Parse(ti.ease, name),
            });
        }
        // The latest end, not the sum: items running 0 to 0.5 and 0.3 to 0.7 give 0.7.
        _total = _items.Count == 0 ? 0 : _items.Max(i => i.Time + i.Duration);
    }

    private static float Number(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => 1,
        JsonValueKind.False => 0,
        JsonValueKind.Number => e.GetSingle(),
        _ => throw new FormatException($"transition value {e} is not a number or bool"),
    };

    internal static bool IsKnownProp(string p) =>
        p is "x" or "y" or "alpha" or "rotation" or "scaleX" or "scaleY" or "width" or "height" or "visible";

    public string name { get; }
    public GComponent owner { get; }
    public bool playing { get; private set; }
    public bool autoPlay { get; set; }
    public int autoPlayTimes { get; set; }
    /// <summary>Speed multiplier on top of the engine's time scale.</summary>
    public float timeScale { get; set; } = 1;
    /// <summary>Advance with real time even while the engine's time scale is 0.</summary>
    public bool ignoreEngineTimeScale { get; set; }
    /// <summary>Length of one play in seconds.</summary>
    public float totalDuration => _total;

    public void Play() => Play(1, 0, null);
    public void Play(PlayCompleteCallback onComplete) => Play(1, 0, onComplete);

    /// <summary>Plays <paramref name="times"/> times (-1: until stopped) after <paramref name="delay"/> seconds.</summary>
    public void Play(int times, float delay, PlayCompleteCallback onComplete)
    {
        if (owner.isDisposed) return;
        // A restart drops the old callback and leaves properties where they are, so the new start
        // values are read mid-motion. This must precede the assignments below, because Stop clears
        // _onComplete.
        if (playing) Stop(false, false);
        _timesLeft = times == 0 ? 1 : times;
        _delay = Math.Max(0, delay);
        _onComplete = onComplete;
        _elapsed = 0;
        foreach (var it in _items)
        {
            it.Resolved = it.Target.Length == 0 ? owner : owner.GetChild(it.Target);
            // Read once per run, not when the item begins, so an item without "from" starts from
            // the value held before the whole timeline.
            if (it.Resolved != null) it.StartValue = Get(it.Resolved, it.Prop);
        }
        playing = true;
        TweenManager.Add(this);
        // Shows the first state at once instead of waiting for a tick; with a delay, nothing is
        // written until it has passed.
        if (_delay <= 0) ApplyAt(0);
        // A timeline without length completes inside Play, so the callback runs before Play
        // returns, whatever the repeat count.
        if (_total <= 0 && _delay <= 0) Finish(true);
    }

    /// <summary>Stops at the end state and without the completion callback.</summary>
    public void Stop() => Stop(true, false);

    public void Stop(bool setToComplete, bool processCallback)
    {
        if (!playing) return;
        playing = false;
        TweenManager.Remove(this);
        if (setToComplete) ApplyAt(_total);
        var cb = _onComplete;
        _onComplete = null;
        if (processCallback) Callback(cb);
    }

    internal void Tick(float dt)
    {
        if (!playing) return;
        if (owner.isDisposed)
        {
            Stop(false, false);
            return;
        }
        dt *= timeScale;
        if (_delay > 0)
        {
            _delay -= dt;
            if (_delay > 0) return;
            // Time beyond the delay goes into the timeline: 0.1 left and a step of 0.25 gives
            // 0.15.
            dt = -_delay;
            _delay = 0;
        }
        _elapsed += dt;
        // One long step can span several plays: with length 1, three plays left and 2.5 elapsed,
        // two plays are used up and the third stands at 0.5.
        while (_elapsed >= _total)
        {
            if (_timesLeft > 0) _timesLeft--;
            if (_timesLeft == 0)
            {
                ApplyAt(_total);
                Finish(false);
                // Must leave at once, since the callback may have called Play again and the new
                // run's clock must not be touched.
                return;
            }
            // Writes the end state before wrapping, so items the step jumped over still take
            // effect.
            ApplyAt(_total);
            _elapsed -= _total;
            // Subtracting a zero length would never end the loop when repeating without limit.
            if (_total <= 0) { _elapsed = 0; break; }
        }
        ApplyAt(_elapsed);
    }

    private void Finish(bool applyEnd)
    {
        if (applyEnd) ApplyAt(_total);
        playing = false;
        TweenManager.Remove(this);
        // Cleared before the call, because the callback may start a new run and store its own
        // callback here.
        var cb = _onComplete;
        _onComplete = null;
        Callback(cb);
    }

    private static void Callback(PlayCompleteCallback cb)
    {
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void ApplyAt(float t)
    {
        foreach (var it in _items)
        {
            // Items not yet due are left alone, so after a wrap they keep their end value until
            // their time comes again.
            if (it.Resolved == null || it.Resolved.isDisposed || t < it.Time) continue;
            // An item at 0.5 lasting 2 is halfway at 1.5. Zero duration jumps straight to the end
            // and avoids a division by zero.
            float p = it.Duration > 0 ? Math.Min(1, (t - it.Time) / it.Duration) : 1;
            float from = it.From ?? it.StartValue;
            Set(it.Resolved, it.Prop, from + (it.To - from) * Ease.Evaluate(it.Ease, p));
        }
    }

    private static float Get(GObject o, string prop) => prop switch
    {
        "x" => o.x,
        "y" => o.y,
        "alpha" => o.alpha,
        "rotation" => o.rotation,
        "scaleX" => o.scaleX,
        "scaleY" => o.scaleY,
        "width" => o.width,
        "height" => o.height,
        "visible" => o.visible ? 1 : 0,
        _ => 0,
    };

    private static void Set(GObject o, string prop, float v)
    {
        switch (prop)
        {
            case "x": o.x = v; break;
            case "y": o.y = v; break;
            case "alpha": o.alpha = v; break;
            case "rotation": o.rotation = v; break;
            case "scaleX": o.scaleX = v; break;
            case "scaleY": o.scaleY = v; break;
            case "width": o.width = v; break;
            case "height": o.height = v; break;
            // Visibility is animated as a number, so it switches when the eased value crosses 0.5.
            case "visible": o.visible = v >= 0.5f; break;
        }
    }
}
