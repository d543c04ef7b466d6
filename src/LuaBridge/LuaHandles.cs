using System.Collections;
using static Corvane.LuaBridge.LuaApi;

namespace Corvane.LuaBridge;

/// <summary>
/// A registry reference to a Lua value. Dispose releases it; a handle of a disposed env throws
/// ObjectDisposedException on use. The finalizer only queues the release for the env's thread.
/// </summary>
public abstract unsafe class LuaRef : IDisposable
{
    internal readonly LuaEnv Env;
    internal int Ref;

    internal LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        Ref = reference;
        env.HandleCreated();
    }

    /// <summary>The env this handle belongs to.</summary>
    public LuaEnv Owner => Env;

    /// <summary>True after Dispose or once the env is disposed.</summary>
    public bool IsReleased => Ref <= 0 || Env.IsDisposed;

    public void Dispose()
    {
        int r = Ref;
        if (r <= 0) return;
        Ref = LUA_NOREF;
        GC.SuppressFinalize(this);
        if (Env.OnOwnerThread) Env.Unref(r);
        else Env.QueueUnref(r); // never touch the state from another thread
    }

    ~LuaRef()
    {
        int r = Ref;
        if (r > 0) Env.QueueUnref(r);
    }

    internal IntPtr Begin()
    {
        if (Ref <= 0)
        {
            if (Env.IsDisposed) Env.Enter(); // throws the env's message
            throw new ObjectDisposedException(GetType().Name, $"this {GetType().Name} handle has been released");
        }
        return Env.Enter();
    }

    /// <summary>Pushes the referenced value (for code working on the raw state).</summary>
    public void Push(IntPtr L)
    {
        Begin();
        lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
    }

    /// <summary>True when both handles refer to the same Lua value.</summary>
    public bool SameValue(LuaRef other)
    {
        if (other == null || other.Env != Env) return false;
        if (ReferenceEquals(this, other)) return true;
        IntPtr L = Begin();
        other.Begin();
        lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
        lua_rawgeti(L, LUA_REGISTRYINDEX, other.Ref);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        Pop(L, 2);
        return eq;
    }

    public override bool Equals(object obj) => obj is LuaRef r && !IsReleased && !r.IsReleased ? SameValue(r) : ReferenceEquals(this, obj);

    public override int GetHashCode()
    {
        if (IsReleased) return base.GetHashCode();
        IntPtr L = Begin();
        lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
        IntPtr p = lua_topointer(L, -1);
        Pop(L, 1);
        return p.GetHashCode();
    }

    internal static void ThrowIfError(IntPtr L, int status, int top)
    {
        if (status == LUA_OK) return;
        string text = ToStringValue(L, -1);
        lua_settop(L, top);
        throw new LuaException(text ?? "(error object is not a string)");
    }
}

/// <summary>A Lua table.</summary>
public sealed unsafe class LuaTable : LuaRef, IEnumerable<KeyValuePair<object, object>>
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    public object this[object key]
    {
        get => Get<object, object>(key);
        set => Set<object, object>(key, value);
    }

    public object this[string key]
    {
        get => Get<string, object>(key);
        set => Set<string, object>(key, value);
    }

    public T Get<T>(string key) => Get<string, T>(key);

    public T Get<T>(long key) => Get<long, T>(key);

    public T Get<T>(object key) => Get<object, T>(key);

    /// <summary>t[key] with ordinary Lua indexing (metamethods apply); default when nil.</summary>
    public TValue Get<TKey, TValue>(TKey key)
    {
        IntPtr L = Begin();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
            LuaConvert.Push(Env, L, key);
            ThrowIfError(L, corv_pgettable(L, -2), top);
            return ReadResult<TValue>(Env, L, -1);
        }
        finally { if (!Env.IsDisposed) lua_settop(L, top); }
    }

    public void Set(object key, object value) => Set<object, object>(key, value);

    /// <summary>t[key] = value with ordinary Lua assignment (metamethods apply).</summary>
    public void Set<TKey, TValue>(TKey key, TValue value)
    {
        IntPtr L = Begin();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
            LuaConvert.Push(Env, L, key);
            LuaConvert.Push(Env, L, value);
            ThrowIfError(L, corv_psettable(L, -3), top);
        }
        finally { if (!Env.IsDisposed) lua_settop(L, top); }
    }

    public object GetInPath(string path) => GetInPath<object>(path);

    /// <summary>"a.b.c" indexed step by step; default (null) when a step is absent or not indexable.</summary>
    public T GetInPath<T>(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        IntPtr L = Begin();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
            int start = 0;
            while (true)
            {
                int t = lua_type(L, -1);
                if (t != TTABLE && t != TUSERDATA) return default;
                int dot = path.IndexOf('.', start);
                string seg = dot < 0 ? path.Substring(start) : path.Substring(start, dot - start);
                PushString(L, seg);
                ThrowIfError(L, corv_pgettable(L, -2), top);
                Remove(L, -2);
                if (dot < 0) break;
                start = dot + 1;
            }
            return ReadResult<T>(Env, L, -1);
        }
        finally { if (!Env.IsDisposed) lua_settop(L, top); }
    }

    /// <summary>#t (honours __len).</summary>
    public long Length
    {
        get
        {
            IntPtr L = Begin();
            int top = lua_gettop(L);
            try
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
                ThrowIfError(L, corv_plen(L, -1), top);
                return lua_tointegerx(L, -1, null);
            }
            finally { if (!Env.IsDisposed) lua_settop(L, top); }
        }
    }

    public void ForEach(Action<object, object> action) => ForEach<object, object>(action);

    /// <summary>Visits every pair (order as Lua's next gives it).</summary>
    public void ForEach<TKey, TValue>(Action<TKey, TValue> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        IntPtr L = Begin();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
            int t = top + 1;
            lua_pushnil(L);
            while (true)
            {
                int r = corv_pnext(L, t);
                if (r == 0) break;
                if (r < 0) ThrowIfError(L, 1, top);
                TKey k = ReadResult<TKey>(Env, L, -2);
                TValue v = ReadResult<TValue>(Env, L, -1);
                Pop(L, 1);
                int keep = lua_gettop(L);
                action(k, v);
                if (Env.IsDisposed) return;
                lua_settop(L, keep);
            }
        }
        finally { if (!Env.IsDisposed) lua_settop(L, top); }
    }

    public Dictionary<object, object> ToDictionary() => ToDictionary<object, object>();

    /// <summary>A copy of all pairs.</summary>
    public Dictionary<TKey, TValue> ToDictionary<TKey, TValue>()
    {
        var d = new Dictionary<TKey, TValue>();
        ForEach<TKey, TValue>((k, v) => d[k] = v);
        return d;
    }

    /// <summary>A copy of t[1..#t].</summary>
    public List<T> ToList<T>()
    {
        IntPtr L = Begin();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
            return new List<T>(LuaConvert.ReadArray<T>(Env, L, -1));
        }
        catch (LuaArgException e) { throw new InvalidCastException("table element: " + e.Message); }
        finally { if (!Env.IsDisposed) lua_settop(L, top); }
    }

    public IEnumerator<KeyValuePair<object, object>> GetEnumerator()
    {
        var pairs = new List<KeyValuePair<object, object>>();
        ForEach((k, v) => pairs.Add(new KeyValuePair<object, object>(k, v)));
        return pairs.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal static T ReadResult<T>(LuaEnv env, IntPtr L, int idx)
    {
        if (lua_type(L, idx) <= TNIL) return default;
        try { return LuaConvert.Read<T>(env, L, idx); }
        catch (LuaArgException e) { throw new InvalidCastException($"Lua value cannot be read as {typeof(T).Name}: {e.Message}"); }
    }

    public override string ToString() => IsReleased ? "LuaTable (released)" : "LuaTable";
}

/// <summary>
/// A Lua function (or any callable value). Call(params object[]) returns all results; the typed
/// Call/Func overloads (up to four arguments) push and read without boxing. A Lua error throws
/// LuaException with the message and traceback.
/// </summary>
public sealed unsafe class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Pushes the traceback handler and the function; the handler sits at top + 1.</summary>
    // Reference-typed arguments go through the object path; value types are pushed without boxing.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void PushArg<T>(IntPtr L, T a)
    {
        if (LuaConvert.IsRef<T>()) LuaConvert.PushObject(Env, L, a);
        else LuaConvert.Push(Env, L, a);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private IntPtr Prepare(out int top)
    {
        IntPtr L = Begin();
        top = lua_gettop(L);
        if (lua_checkstack_s(L, 8) == 0) throw new LuaException("Lua stack overflow");
        Env.Arrive();
        lua_pushcfunction_s(L, Msgh, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
        return L;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Finish(IntPtr L, int top)
    {
        if (!Env.IsDisposed) lua_settop(L, top);
        Env.Leave();
    }

    private static void Check(IntPtr L, int status, int top)
    {
        if (status == LUA_OK) return;
        string text = ToStringValue(L, -1);
        lua_settop(L, top);
        throw LuaException.FromHandlerText(text);
    }

    /// <summary>Calls with any arguments; returns all results (empty when none).</summary>
    public object[] Call(params object[] args)
    {
        int n = args?.Length ?? 0;
        IntPtr L = Prepare(out int top);
        try
        {
            if (lua_checkstack(L, n + 8) == 0) throw new LuaException("stack overflow (too many arguments)");
            for (int i = 0; i < n; i++) LuaConvert.PushObject(Env, L, args[i]);
            Check(L, lua_pcallk(L, n, LUA_MULTRET, top + 1, IntPtr.Zero, IntPtr.Zero), top);
            int first = top + 2;
            int count = lua_gettop(L) - first + 1;
            if (count == 0) return Array.Empty<object>();
            var results = new object[count];
            for (int i = 0; i < count; i++) results[i] = LuaConvert.ReadObject(Env, L, first + i);
            return results;
        }
        finally { Finish(L, top); }
    }

    public void Call()
    {
        IntPtr L = Prepare(out int top);
        try
        {
            Check(L, lua_pcallk(L, 0, 0, top + 1, IntPtr.Zero, IntPtr.Zero), top);
        }
        finally { Finish(L, top); }
    }

    public void Call<T1>(T1 a1)
    {
        IntPtr L = Prepare(out int top);
        try
        {
            PushArg(L, a1);
            Check(L, lua_pcallk(L, 1, 0, top + 1, IntPtr.Zero, IntPtr.Zero), top);
        }
        finally { Finish(L, top); }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr L = Prepare(out int top);
        try
        {
            PushArg(L, a1);
            PushArg(L, a2);
            Check(L, lua_pcallk(L, 2, 0, top + 1, IntPtr.Zero, IntPtr.Zero), top);
        }
        finally { Finish(L, top); }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Prepare(out int top);
        try
        {
            PushArg(L, a1);
            PushArg(L, a2);
            PushArg(L, a3);
            Check(L, lua_pcallk(L, 3, 0, top + 1, IntPtr.Zero, IntPtr.Zero), top);
        }
        finally { Finish(L, top); }
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = Prepare(out int top);
        try
        {
            PushArg(L, a1);
            PushArg(L, a2);
            PushArg(L, a3);
            PushArg(L, a4);
            Check(L, lua_pcallk(L, 4, 0, top + 1, IntPtr.Zero, IntPtr.Zero), top);
        }
        finally { Finish(L, top); }
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        IntPtr L = Prepare(out int top);
        try
        {
            PushArg(L, a1);
            PushArg(L, a2);
            PushArg(L, a3);
            PushArg(L, a4);
            PushArg(L, a5);
            Check(L, lua_pcallk(L, 5, 0, top + 1, IntPtr.Zero, IntPtr.Zero), top);
        }
        finally { Finish(L, top); }
    }

    public TResult Func<TResult>()
    {
        IntPtr L = Prepare(out int top);
        try
        {
            Check(L, lua_pcallk(L, 0, 1, top + 1, IntPtr.Zero, IntPtr.Zero), top);
            return LuaTable.ReadResult<TResult>(Env, L, -1);
        }
        finally { Finish(L, top); }
    }

    public TResult Func<T1, TResult>(T1 a1)
    {
        IntPtr L = Prepare(out int top);
        try
        {
            PushArg(L, a1);
            Check(L, lua_pcallk(L, 1, 1, top + 1, IntPtr.Zero, IntPtr.Zero), top);
            return LuaTable.ReadResult<TResult>(Env, L, -1);
        }
        finally { Finish(L, top); }
    }

    public TResult Func<T1, T2, TResult>(T1 a1, T2 a2)
    {
        IntPtr L = Prepare(out int top);
        try
        {
            PushArg(L, a1);
            PushArg(L, a2);
            Check(L, lua_pcallk(L, 2, 1, top + 1, IntPtr.Zero, IntPtr.Zero), top);
            return LuaTable.ReadResult<TResult>(Env, L, -1);
        }
        finally { Finish(L, top); }
    }

    public TResult Func<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Prepare(out int top);
        try
        {
            PushArg(L, a1);
            PushArg(L, a2);
            PushArg(L, a3);
            Check(L, lua_pcallk(L, 3, 1, top + 1, IntPtr.Zero, IntPtr.Zero), top);
            return LuaTable.ReadResult<TResult>(Env, L, -1);
        }
        finally { Finish(L, top); }
    }

    public TResult Func<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = Prepare(out int top);
        try
        {
            PushArg(L, a1);
            PushArg(L, a2);
            PushArg(L, a3);
            PushArg(L, a4);
            Check(L, lua_pcallk(L, 4, 1, top + 1, IntPtr.Zero, IntPtr.Zero), top);
            return LuaTable.ReadResult<TResult>(Env, L, -1);
        }
        finally { Finish(L, top); }
    }

    public override string ToString() => IsReleased ? "LuaFunction (released)" : "LuaFunction";
}

/// <summary>Anything that keeps Lua handles and can drop them (before a state is replaced).</summary>
public interface ILuaHandleHolder
{
    void ReleaseLuaHandles();
}

/// <summary>
/// Holders of Lua handles, found and released in one go. A holder registered with an env is released
/// when that env is disposed; <see cref="ReleaseAll"/> releases every holder (with or without an env).
/// Holders are kept weakly. Handles of a disposed env are unusable anyway; releasing lets holders drop them.
/// </summary>
public static class LuaHandleHolders
{
    private static readonly object s_lock = new();
    private static readonly List<(WeakReference<ILuaHandleHolder> Holder, LuaEnv Env)> s_holders = new();

    public static void Register(ILuaHandleHolder holder, LuaEnv env = null)
    {
        ArgumentNullException.ThrowIfNull(holder);
        lock (s_lock)
        {
            s_holders.RemoveAll(h => !h.Holder.TryGetTarget(out var t) || ReferenceEquals(t, holder));
            s_holders.Add((new WeakReference<ILuaHandleHolder>(holder), env));
        }
    }

    public static void Unregister(ILuaHandleHolder holder)
    {
        lock (s_lock) s_holders.RemoveAll(h => !h.Holder.TryGetTarget(out var t) || ReferenceEquals(t, holder));
    }

    public static IReadOnlyList<ILuaHandleHolder> Holders
    {
        get
        {
            lock (s_lock)
            {
                var list = new List<ILuaHandleHolder>();
                foreach (var h in s_holders) if (h.Holder.TryGetTarget(out var t)) list.Add(t);
                return list;
            }
        }
    }

    /// <summary>Asks every holder to release its handles; failures are collected and rethrown together.</summary>
    public static void ReleaseAll() => Release(null, all: true);

    internal static void ReleaseFor(LuaEnv env) => Release(env, all: false);

    private static void Release(LuaEnv env, bool all)
    {
        List<ILuaHandleHolder> targets = new();
        lock (s_lock)
        {
            foreach (var h in s_holders)
                if ((all || h.Env == env) && h.Holder.TryGetTarget(out var t)) targets.Add(t);
        }
        List<Exception> errors = null;
        foreach (var t in targets)
        {
            try { t.ReleaseLuaHandles(); }
            catch (Exception ex) { (errors ??= new()).Add(ex); }
        }
        if (errors != null) throw new AggregateException("releasing Lua handles failed", errors);
    }
}
