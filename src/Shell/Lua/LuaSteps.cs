using Corvane.Hosting;
using Corvane.LuaBridge;
using Engine.Core;
using Engine.Interaction;

namespace Corvane.Lua;

/// <summary>
/// Steps every live Lua behaviour with one call into Lua per step: a loop in Lua calls each object's
/// "Update" (or "LateUpdate", "FixedUpdate") in the order the behaviours first started. Reaching Lua once
/// per behaviour costs more than most Update functions do, and this keeps that cost out of the frame.
/// Frames that need more than the calls (the focus changed, Escape went down, timed bundle release is on)
/// step each behaviour on its own, in the same order, exactly as one behaviour's frame is described.
/// </summary>
internal sealed class LuaSteps : IStepGroup, IDisposable
{
    // Slot i of the three function lists belongs to objs[i]; false marks a slot not stepped now. The loop
    // bound is read once, so behaviours that start during a pass join the next one, as the world's do.
    private const string Chunk = @"
        local objs, upd, late, fixed = {}, {}, {}, {}
        local n, cur = 0, 0
        local function runner(fns)
            return function(from)
                for i = from, n do
                    local f = fns[i]
                    if f then cur = i; f(objs[i]) end
                end
                cur = 0
            end
        end
        local api = { update = runner(upd), late = runner(late), fixed = runner(fixed) }
        function api.put(i, o, u, l, fx)
            objs[i] = o; upd[i] = u or false; late[i] = l or false; fixed[i] = fx or false
            if i > n then n = i end
        end
        function api.drop(i) objs[i] = false; upd[i] = false; late[i] = false; fixed[i] = false end
        function api.at() return cur end
        function api.size(k)
            for i = k + 1, n do objs[i] = nil; upd[i] = nil; late[i] = nil; fixed[i] = nil end
            n = k
        end
        return api";

    private readonly List<LuaBehaviour> _slots = new(); // slot i + 1 in Lua; null once freed
    private int _holes;
    private LuaEnv _env;
    private LuaFunction _update, _late, _fixed, _put, _drop, _at, _size;
    private int _withUpdate, _withLate, _withFixed; // filled slots that have the function
    private bool _focusSeen = true; // every filled slot's isFocused, unless _focusMixed
    private bool _focusMixed;
    private int _running;

    /// <summary>Steps the behaviour from now on (it has started and is active and enabled).</summary>
    public void Join(LuaBehaviour b)
    {
        var table = b.LuaObject;
        if (table == null || table.IsReleased) return;
        if (!Runtime.HasStepGroup(this))
        {
            ForgetAll(); // a new world: what the old one held is gone
            Runtime.AddStepGroup(this);
        }
        if (_env != table.Owner) Bind(table.Owner);
        if (b.StepSlot < 0)
        {
            b.StepSlot = _slots.Count;
            _slots.Add(b);
        }
        if (b.StepFilled) return;
        b.StepFilled = true;
        var (u, l, f) = b.StepFunctions;
        _put.Call(b.StepSlot + 1, table, u, l, f);
        b.StepKinds = (u != null ? 1 : 0) | (l != null ? 2 : 0) | (f != null ? 4 : 0);
        Count(b.StepKinds, +1);
        if (b.IsFocused != _focusSeen) _focusMixed = true;
    }

    private void Count(int kinds, int by)
    {
        if ((kinds & 1) != 0) _withUpdate += by;
        if ((kinds & 2) != 0) _withLate += by;
        if ((kinds & 4) != 0) _withFixed += by;
    }

    /// <summary>Stops stepping the behaviour but keeps its place (disabled or made inactive).</summary>
    public void Pause(LuaBehaviour b)
    {
        if (!b.StepFilled) return;
        b.StepFilled = false;
        Count(b.StepKinds, -1);
        if (_env != null && !_env.IsDisposed) _drop.Call(b.StepSlot + 1);
    }

    /// <summary>Gives up the behaviour's place (destroyed, or its Lua object released).</summary>
    public void Leave(LuaBehaviour b)
    {
        Pause(b);
        if (b.StepSlot < 0) return;
        if (b.StepSlot < _slots.Count && _slots[b.StepSlot] == b)
        {
            _slots[b.StepSlot] = null;
            _holes++;
        }
        b.StepSlot = -1;
    }

    public void FixedUpdate()
    {
        if (GameHost.IsRestarting || _withFixed == 0) return;
        Run(_fixed);
    }

    public void Update()
    {
        if (GameHost.IsRestarting || _slots.Count == 0) return;
        if (_holes > 32 && _holes * 2 > _slots.Count) Compact();
        bool focused = Application.isFocused;
        bool escape = Input.GetKeyDown(KeyCode.Escape);
        if (escape || focused != _focusSeen || _focusMixed)
        {
            EachOnItsOwn(static b => b.StepFrame());
            _focusSeen = focused;
            _focusMixed = false;
        }
        else if (_withUpdate > 0) Run(_update);
    }

    public void LateUpdate()
    {
        if (GameHost.IsRestarting || _slots.Count == 0) return;
        if (LuaBehaviour.autoBundleRelease) EachOnItsOwn(static b => b.StepLateFrame());
        else if (_withLate > 0) Run(_late);
    }

    // One call into Lua for the whole pass. An error names its behaviour, and the pass goes on after it.
    private void Run(LuaFunction runner)
    {
        int from = 1;
        _running++;
        try
        {
            while (true)
            {
                try
                {
                    runner.Call(from);
                    return;
                }
                catch (LuaException e)
                {
                    int at = _at.Func<int>();
                    var b = at >= 1 && at <= _slots.Count ? _slots[at - 1] : null;
                    Debug.LogException(e, b);
                    if (at < from) return; // not raised by a behaviour's function
                    from = at + 1;
                }
            }
        }
        finally { _running--; }
    }

    private void EachOnItsOwn(Action<LuaBehaviour> step)
    {
        int count = _slots.Count; // those joining during the pass are stepped from the next frame
        _running++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = _slots[i];
                if (b == null || !b.StepFilled) continue;
                try { step(b); }
                catch (Exception e) { Debug.LogException(e, b); }
            }
        }
        finally { _running--; }
    }

    // Freed places are dropped between frames, keeping the order of those that remain.
    private void Compact()
    {
        if (_running > 0) return;
        var live = _slots.Where(b => b != null).ToList();
        _slots.Clear();
        _holes = 0;
        _size.Call(0);
        foreach (var b in live)
        {
            b.StepSlot = _slots.Count;
            _slots.Add(b);
            if (!b.StepFilled) continue;
            var (u, l, f) = b.StepFunctions;
            _put.Call(b.StepSlot + 1, b.LuaObject, u, l, f);
        }
    }

    private void Bind(LuaEnv env)
    {
        ForgetAll();
        ReleaseHandles();
        _env = env;
        var api = (LuaTable)env.DoString(Chunk, "=behaviour steps")[0];
        _update = api.Get<LuaFunction>("update");
        _late = api.Get<LuaFunction>("late");
        _fixed = api.Get<LuaFunction>("fixed");
        _put = api.Get<LuaFunction>("put");
        _drop = api.Get<LuaFunction>("drop");
        _at = api.Get<LuaFunction>("at");
        _size = api.Get<LuaFunction>("size");
        api.Dispose();
    }

    private void ForgetAll()
    {
        foreach (var b in _slots)
        {
            if (b == null) continue;
            b.StepSlot = -1;
            b.StepFilled = false;
        }
        _slots.Clear();
        _holes = 0;
        _withUpdate = _withLate = _withFixed = 0;
        _focusSeen = true;
        _focusMixed = false;
        if (_env != null && !_env.IsDisposed) _size?.Call(0);
    }

    private void ReleaseHandles()
    {
        foreach (var h in new LuaRef[] { _update, _late, _fixed, _put, _drop, _at, _size }) h?.Dispose();
        _update = _late = _fixed = _put = _drop = _at = _size = null;
        _env = null;
    }

    public void Dispose()
    {
        Runtime.RemoveStepGroup(this);
        ForgetAll();
        ReleaseHandles();
    }
}
