/*
 * Drives everything that happens in one frame and owns the lists it works through. Frame runs the
 * queued actions, starts new behaviours, does the fixed, normal and late steps with delayed calls
 * and step sequences between them, then draws, runs the end-of-frame work and finally destroys
 * what is due. Behaviours enter through Register and leave through Unregister, which also ends
 * their sequences and delayed calls. Callbacks may change these lists while a pass is running, so
 * the passes work on copies, fixed counts or flags. MainThreadQueue is the one collection here
 * built for use from several threads.
 */
using System.Collections;
using System.Collections.Concurrent;
using Engine.Rendering;

namespace Engine.Core;

/// <summary>All live scene state of one runtime: scenes, behaviours, step sequences, deferred calls, pending destroys.</summary>
internal sealed class World
{
    public readonly List<Scene> Scenes = new();
    public Scene ActiveScene;
    public readonly Scene DontDestroyScene;

    private readonly List<Behaviour> _behaviours = new();
    /// <summary>
    /// Registered behaviours whose start has not run; inactive ones stay here until they become
    /// active.
    /// </summary>
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _starting = new();
    private readonly List<Coroutine> _coroutines = new();
    /// <summary>
    /// Sequences waiting for the end of a frame. Between steps a live sequence sits either here or
    /// in _coroutines, according to what it waits for.
    /// </summary>
    private readonly List<Coroutine> _endOfFrame = new();
    private readonly List<Invocation> _invokes = new();
    private IStepGroup[] _groups = Array.Empty<IStepGroup>();
    private readonly List<(EngineObject obj, double at, int frame)> _destroys = new();
    public readonly List<Action> EndOfFrameActions = new();
    public readonly ConcurrentQueue<Action> MainThreadQueue = new();
    /// <summary>
    /// Game time not yet used up by fixed steps, carried from frame to frame.
    /// </summary>
    private double _fixedAccumulator;
    private const double FixedStep = 0.02; // Time.fixedDeltaTime without its float rounding

    private sealed class Invocation
    {
        public Behaviour Owner;
        public Action Action;
        public string Name;
        public double Due;
        /// <summary>
        /// The frame in which the call was scheduled or last repeated; it runs only in a later one.
        /// </summary>
        public int ScheduledFrame;
        public float Repeat; // < 0: once
    }

    public World()
    {
        ActiveScene = new Scene("Main");
        Scenes.Add(ActiveScene);
        DontDestroyScene = new Scene("DontDestroyOnLoad");
        Scenes.Add(DontDestroyScene);
    }

    public IEnumerable<Scene> LoadedScenes => Scenes.Where(s => s.isLoaded);
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public void Register(Behaviour b)
    {
        if (b._registered) return;
        b._registered = true;
        _behaviours.Add(b);
        _pendingStart.Add(b);
    }

    public void Unregister(Behaviour b)
    {
        if (!b._registered) return;
        // A ForEach pass under way still holds this behaviour in its snapshot and skips it because
        // of this flag.
        b._registered = false;
        _behaviours.Remove(b);
        _pendingStart.Remove(b);
        StopCoroutinesOf(b);
        CancelInvokes(b, null);
    }

    // --- step groups --------------------------------------------------------------------------

    // Copy on write: a group added or removed during a step takes effect with the next step.
    public void AddGroup(IStepGroup g)
    {
        if (Array.IndexOf(_groups, g) < 0) _groups = [.. _groups, g];
    }

    public void RemoveGroup(IStepGroup g) => _groups = _groups.Where(x => x != g).ToArray();

    public bool HasGroup(IStepGroup g) => Array.IndexOf(_groups, g) >= 0;

    private void StepGroups(int step)
    {
        foreach (var g in _groups)
        {
            try
            {
                if (step == 0) g.FixedUpdate();
                else if (step == 1) g.Update();
                else g.LateUpdate();
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // --- destroy ------------------------------------------------------------------------------

    public void ScheduleDestroy(EngineObject obj, float delay)
    {
        // The due time is in game time, so a time scale of 0 holds delayed destroys back. A zero
        // or negative delay is due at once and is carried out when the frame ends.
        _destroys.Add((obj, Time.timeAsDouble + Math.Max(0, delay), delay > 0 ? -1 : Time.frameCount));
    }

    private void ProcessDestroys()
    {
        if (_destroys.Count == 0) return;
        var due = new List<EngineObject>();
        // Goes backwards so that removal leaves the indices still to visit intact. This collects
        // the due objects in reverse, and the second backward loop restores the order in which
        // they were scheduled.
        for (int i = _destroys.Count - 1; i >= 0; i--)
        {
            var (obj, at, _) = _destroys[i];
            if (obj._destroyed) { _destroys.RemoveAt(i); continue; }
            if (at <= Time.timeAsDouble + Time.Epsilon) { due.Add(obj); _destroys.RemoveAt(i); }
        }
        // Runs after the scan, so destroy code may schedule more destroys without disturbing it.
        for (int i = due.Count - 1; i >= 0; i--) due[i].DestroyNow();
    }

    // --- step sequences -----------------------------------------------------------------------

    public Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // The first part runs inside this call. A routine that never waits is finished on return
        // and enters no list.
        Step(co);
        if (!co.Done)
        {
            if (co.EndOfFrame) _endOfFrame.Add(co);
            else _coroutines.Add(co);
        }
        return co;
    }

    public void StopCoroutine(Coroutine co)
    {
        if (co == null) return;
        // Only flags are set, because a pass may be walking the lists; the stepping methods drop
        // the entry later.
        co.Stopped = true;
        co.Done = true;
    }

    public void StopCoroutine(Behaviour owner, IEnumerator routine)
    {
        // Compares with the enumerator the sequence was started with, so passing a nested one
        // stops nothing.
        foreach (var co in _coroutines.Concat(_endOfFrame))
            if (co.Owner == owner && co.Root == routine) StopCoroutine(co);
    }

    public void StopCoroutinesOf(Behaviour owner)
    {
        foreach (var co in _coroutines) if (co.Owner == owner) StopCoroutine(co);
        foreach (var co in _endOfFrame) if (co.Owner == owner) StopCoroutine(co);
    }

    public int RunningCoroutines(Behaviour owner) =>
        _coroutines.Count(c => c.Owner == owner && !c.Done) + _endOfFrame.Count(c => c.Owner == owner && !c.Done);

    /// <summary>Runs a sequence until its next wait. Nested sequences run inline.</summary>
    private void Step(Coroutine co)
    {
        // Recorded so that StepCoroutines does not advance the sequence twice in one frame.
        co.LastStepFrame = Time.frameCount;
        co.Waiting = null;
        co.EndOfFrame = false;
        while (!co.Done)
        {
            // The top of the stack is the innermost sequence; the ones below it wait for it to
            // finish.
            var top = co.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception ends the whole stack; outer sequences are not resumed.
                Debug.LogException(e, co.Owner);
                co.Done = true;
                return;
            }
            // The routine may have stopped itself during MoveNext; what it yielded then no longer
            // counts.
            if (co.Stopped) { co.Done = true; return; }
            if (!more)
            {
                // The outer sequence goes on in the same frame, so finishing a nested one costs no
                // extra wait.
                co.Stack.Pop();
                if (co.Stack.Count == 0) { co.Done = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    co.Waiting = w;
                    // Measured in game time, so it stretches with the time scale; the realtime
                    // wait below follows the runtime's clock and also ends while the game is
                    // paused.
                    co.WaitUntil = Time.timeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Waiting = r;
                    co.WaitUntil = Time.realtimeSinceStartupAsDouble + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.EndOfFrame = true;
                    return;
                case Coroutine other:
                    // A finished sequence causes no wait. Otherwise Ready checks its Done flag
                    // every frame.
                    if (other.Done) continue;
                    co.Waiting = other;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    return; // anything else waits one frame
            }
        }
    }

    private bool Ready(Coroutine co) => co.Waiting switch
    {
        null => true,
        WaitForSeconds => Time.timeAsDouble + Time.Epsilon >= co.WaitUntil,
        WaitForSecondsRealtime => Time.realtimeSinceStartupAsDouble + Time.Epsilon >= co.WaitUntil,
        Coroutine other => other.Done,
        _ => true,
    };

    private void StepCoroutines()
    {
        // The count is fixed before the loop because stepping may append new sequences. Nothing is
        // removed until the second loop, so the indices hold.
        int count = _coroutines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _coroutines[i];
            // A sequence started (or resumed) earlier in this frame waits at least until the next one.
            if (co.Done || co.LastStepFrame == Time.frameCount || !Ready(co)) continue;
            Step(co);
        }
        // Sequences that now wait for the end of the frame move lists; finished ones are dropped.
        for (int i = _coroutines.Count - 1; i >= 0; i--)
        {
            var co = _coroutines[i];
            if (co.Done) _coroutines.RemoveAt(i);
            else if (co.EndOfFrame) { _coroutines.RemoveAt(i); _endOfFrame.Add(co); }
        }
    }

    private void StepEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // The list is copied and cleared first, so a sequence added while the batch runs waits for
        // the next frame's end.
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var co in batch)
        {
            if (co.Done) continue;
            Step(co);
            if (co.Done) continue;
            if (co.EndOfFrame) _endOfFrame.Add(co); // waits for the end of the next frame
            else _coroutines.Add(co);
        }
    }

    // --- deferred calls -----------------------------------------------------------------------

    public void AddInvoke(Behaviour owner, Action action, string name, float delay, float repeat)
    {
        _invokes.Add(new Invocation
        {
            Owner = owner, Action = action, Name = name,
            Due = Time.timeAsDouble + Math.Max(0, delay), ScheduledFrame = Time.frameCount, Repeat = repeat,
        });
    }

    public void CancelInvokes(Behaviour owner, string name)
    {
        // A null name matches all calls of the owner.
        _invokes.RemoveAll(i => i.Owner == owner && (name == null || i.Name == name));
    }

    public bool IsInvoking(Behaviour owner, string name) => _invokes.Any(i => i.Owner == owner && (name == null || i.Name == name));

    private void RunInvokes()
    {
        // The due calls are gathered in a method of their own: its closure is then made only when there are any.
        if (_invokes.Count > 0) RunDueInvokes();
    }

    private void RunDueInvokes()
    {
        double now = Time.timeAsDouble + Time.Epsilon;
        // A separate sorted list, since the actions may add or cancel calls. Equal due times keep
        // the order in which they were added.
        var due = _invokes.Where(i => i.ScheduledFrame < Time.frameCount && i.Due <= now).OrderBy(i => i.Due).ToList();
        foreach (var inv in due)
        {
            if (!_invokes.Contains(inv)) continue; // cancelled by an earlier call this frame
            if (inv.Owner._destroyed) { _invokes.Remove(inv); continue; }
            // A single call leaves the list before it runs, so its action can schedule the same
            // name again. A repeating one counts from its previous due time, not from now, so it
            // does not drift: due at 1.0 with repeat 0.5 and run at 1.02, it is next due at 1.5.
            // The minimum keeps a repeat of 0 moving forward, and the frame mark limits it to one
            // run per frame.
            if (inv.Repeat < 0) _invokes.Remove(inv);
            else { inv.Due += Math.Max(inv.Repeat, 1e-4f); inv.ScheduledFrame = Time.frameCount; }
            inv.Owner.Safe(inv.Action, "Invoke");
        }
    }

    // --- the frame ----------------------------------------------------------------------------

    public void Frame(Action render)
    {
        // Drains until empty, so actions queued by other actions run in this frame too.
        while (MainThreadQueue.TryDequeue(out var a))
        {
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }

        // New behaviours start before their first fixed step.
        if (_pendingStart.Count > 0)
        {
            // Reused: behaviours of inactive objects wait here frame after frame.
            _starting.Clear();
            _starting.AddRange(_pendingStart);
            foreach (var b in _starting)
            {
                if (!b.isActiveAndEnabled || b._started) continue;
                _pendingStart.Remove(b);
                b.RunStart();
            }
            _starting.Clear();
        }

        // A frame of 0.05 s runs two steps and leaves 0.01 s; another such frame then has 0.06 s
        // and runs three.
        _fixedAccumulator += Time.deltaTime;
        int steps = 0;
        while (_fixedAccumulator + Time.Epsilon >= FixedStep && steps < 8)
        {
            _fixedAccumulator -= FixedStep;
            Time.fixedTime += Time.fixedDeltaTime;
            steps++;
            ForEach(static b => b.Steps.FixedUpdate, static b => b.FixedUpdate());
            if (_groups.Length > 0) StepGroups(0);
        }
        // At most 8 steps, 0.16 s, run per frame. The rest is dropped, so that one long frame does
        // not load the following frames with catching up.
        if (steps == 8) _fixedAccumulator = 0;

        ForEach(static b => b.Steps.Update, static b => b.Update());
        if (_groups.Length > 0) StepGroups(1);
        // Delayed calls and sequences run between Update and LateUpdate, so the late step sees
        // what they moved.
        RunInvokes();
        StepCoroutines();
        ForEach(static b => b.Steps.LateUpdate, static b => b.LateUpdate());
        if (_groups.Length > 0) StepGroups(2);
        CameraBrain.StepAll(); // virtual cameras moved in the late step show in this frame

        Gui.BeginFrame();
        ForEach(static b => b.Steps.OnGUI, static b => b.OnGUI());
        render?.Invoke();
        FrameSnapshot.ResolvePending();
        StepEndOfFrame();

        if (EndOfFrameActions.Count > 0)
        {
            // Copied and cleared first, so actions added by these actions run at the end of the
            // next frame.
            var actions = EndOfFrameActions.ToArray();
            EndOfFrameActions.Clear();
            foreach (var a in actions)
            {
                try { a(); } catch (Exception e) { Debug.LogException(e); }
            }
        }
        // Last in the frame, so an object destroyed during it is still there for drawing and
        // end-of-frame work.
        ProcessDestroys();
    }

    /// <summary>
    /// Reused by each ForEach pass to avoid an allocation per step, which allows only one pass at a
    /// time.
    /// </summary>
    private Behaviour[] _snapshot = new Behaviour[64];

    private void ForEach(Func<Behaviour, bool> wants, Action<Behaviour> step)
    {
        // A snapshot: behaviours added during the pass join next frame; removed ones are skipped.
        int count = _behaviours.Count;
        if (_snapshot.Length < count) _snapshot = new Behaviour[Math.Max(count, _snapshot.Length * 2)];
        _behaviours.CopyTo(_snapshot);
        for (int i = 0; i < count; i++)
        {
            var b = _snapshot[i];
            // Cleared so the buffer does not keep removed behaviours alive.
            _snapshot[i] = null;
            // Checked just before each call, since an earlier behaviour in the pass may have
            // disabled or removed this one.
            if (!b._registered || !b._started || !b.isActiveAndEnabled || !wants(b)) continue;
            try { step(b); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    public void Broadcast(Action<Behaviour> step)
    {
        // Takes its own copy, so it can run inside a ForEach pass. Unlike ForEach it also reaches
        // behaviours that have not started yet.
        foreach (var b in _behaviours.ToArray())
        {
            if (!b.isActiveAndEnabled) continue;
            try { step(b); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    public void DestroyAll()
    {
        // Destroys at once instead of waiting for the frame's end. The scene list is copied
        // because destroy code may change it.
        foreach (var s in Scenes.ToArray())
            foreach (var root in s.GetRootGameObjects())
                root.DestroyNow();
    }
}
