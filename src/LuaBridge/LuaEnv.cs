using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using static Corvane.LuaBridge.LuaApi;

namespace Corvane.LuaBridge;

/// <summary>
/// One Lua state with the standard libraries, the exported classes under CS (and their namespace roots
/// as globals), and the conversion machinery. Lua is entered only from the thread that uses the env
/// (the main thread); handles released by the finalizer are queued and dropped on the next call.
/// </summary>
public sealed unsafe class LuaEnv : IDisposable
{
    private static readonly Dictionary<IntPtr, LuaEnv> s_envs = new();

    // last lookup, swapped as one reference so threads running different envs never mix key and env
    private sealed class LastLookup
    {
        public readonly IntPtr Key;
        public readonly LuaEnv Env;
        public LastLookup(IntPtr key, LuaEnv env) { Key = key; Env = env; }
    }

    private static LastLookup s_last = new(IntPtr.Zero, null);
    private static long s_ownKeys;

    private KeraLua.Lua _lua;
    private readonly IntPtr _key;
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private volatile int _pendingCount;
    private readonly int _cacheRef;
    private readonly int _genericMetaRef;
    private readonly Dictionary<Type, int> _metaByType = new();
    private ClassSlot[] _classes = Array.Empty<ClassSlot>();
    private int _liveHandles;

    internal readonly ObjectTable Objects = new();
    internal readonly LuaEvents Events;

    /// <summary>The main Lua state (lua_State*).</summary>
    public IntPtr State { get; private set; }

    /// <summary>The KeraLua view of the main state, for code that prefers its API.</summary>
    public KeraLua.Lua Lua => _lua;

    public bool IsDisposed { get; private set; }

    public LuaTable Global { get; }

    public LuaClassRegistry Registry { get; }

    /// <summary>Handles (tables and functions) of this env that are not yet released.</summary>
    public int LiveHandleCount => _liveHandles;

    internal struct ClassSlot
    {
        public int MetaRef;
        public int TableRef;
        public int MembersRef;
        public IntPtr TablePtr;
    }

    public LuaEnv() : this(LuaClassRegistry.Default) { }

    public LuaEnv(LuaClassRegistry registry)
    {
        LuaRuntime.EnsureInitialized();
        Registry = registry ?? new LuaClassRegistry();
        _lua = new KeraLua.Lua(openLibs: true);
        State = _lua.Handle;
        // KeraLua keeps its handle in the state's extra space, which every coroutine inherits:
        // that value identifies the env from any lua_State* of it
        IntPtr* extra = (IntPtr*)((byte*)State - sizeof(IntPtr));
        if (*extra == IntPtr.Zero) *extra = (IntPtr)Interlocked.Increment(ref s_ownKeys);
        _key = *extra;
        lock (s_envs) s_envs[_key] = this;
        Events = new LuaEvents(this);

        IntPtr L = State;
        // weak-valued cache: slot -> userdata
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "v");
        SetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        _genericMetaRef = LuaClassBuilder.CreateGenericMetatable(this, L);

        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        Global = new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));

        LuaClassBuilder.Build(this, L, Registry);
    }

    // ---------- state lookup ----------

    /// <summary>The env that owns L (main state or any of its coroutines).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaEnv FromState(IntPtr L)
    {
        IntPtr key = *(IntPtr*)((byte*)L - sizeof(IntPtr));
        LastLookup last = s_last;
        if (key == last.Key && last.Env != null) return last.Env;
        return FromStateSlow(key);
    }

    private static LuaEnv FromStateSlow(IntPtr key)
    {
        lock (s_envs)
        {
            if (!s_envs.TryGetValue(key, out LuaEnv env))
                throw new LuaBridgeException("this Lua state was not created by LuaEnv");
            s_last = new LastLookup(key, env);
            return env;
        }
    }

    /// <summary>The env that owns L, or null.</summary>
    public static LuaEnv TryFromState(IntPtr L)
    {
        if (L == IntPtr.Zero) return null;
        IntPtr key = *(IntPtr*)((byte*)L - sizeof(IntPtr));
        lock (s_envs) return s_envs.TryGetValue(key, out LuaEnv env) ? env : null;
    }

    /// <summary>Checks the env is alive, drops queued releases, returns the main state.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IntPtr Enter()
    {
        if (IsDisposed) ThrowDisposed();
        if (_callDepth > 0 && Environment.CurrentManagedThreadId != _activeThread) ThrowConcurrent();
        if (_pendingCount != 0) DrainUnrefs();
        return State;
    }

    private static void ThrowConcurrent() =>
        throw new InvalidOperationException("Lua is running on another thread; Lua may be entered only from the thread that runs it (the main thread)");

    private static void ThrowDisposed() =>
        throw new ObjectDisposedException(nameof(LuaEnv), "the Lua environment has been disposed; its state and handles are gone");

    // ---------- refs ----------

    internal int RefAt(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal void PushRef(IntPtr L, LuaRef r)
    {
        if (r.Env != this) throw new LuaBridgeException($"a {r.GetType().Name} of another Lua environment cannot be used here");
        if (r.Ref <= 0) throw new ObjectDisposedException(r.GetType().Name, "the Lua handle has been released");
        lua_rawgeti(L, LUA_REGISTRYINDEX, r.Ref);
    }

    internal void HandleCreated() => _liveHandles++;

    // One delegate per Lua function and delegate type while it lives, so that removing a callback with the
    // function that added it finds the same delegate.
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> _delegates = new();
    private int _delegatePruneAt = 64;

    /// <summary>The delegate of <paramref name="type"/> standing for the Lua function at idx; the same one each time.</summary>
    internal Delegate DelegateAt(IntPtr L, int idx, Type type)
    {
        var key = (lua_topointer(L, idx), type);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known) &&
            LuaDelegates.GetFunction(known) is { IsReleased: false } fn && fn.Env == this)
            return known;
        var d = LuaDelegates.Create(type, new LuaFunction(this, RefAt(L, idx)));
        _delegates[key] = new WeakReference<Delegate>(d);
        if (_delegates.Count >= _delegatePruneAt)
        {
            foreach (var (k, w) in _delegates.ToArray())
                if (!w.TryGetTarget(out var live) || LuaDelegates.GetFunction(live) is not { IsReleased: false })
                    _delegates.Remove(k);
            _delegatePruneAt = Math.Max(64, _delegates.Count * 2);
        }
        return d;
    }

    internal void Unref(int r)
    {
        _liveHandles--;
        if (IsDisposed) return;
        luaL_unref(State, LUA_REGISTRYINDEX, r);
    }

    internal void QueueUnref(int r)
    {
        if (IsDisposed) return;
        _pendingUnrefs.Enqueue(r);
        Interlocked.Increment(ref _pendingCount);
    }

    private void DrainUnrefs()
    {
        while (_pendingUnrefs.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref _pendingCount);
            Unref(r);
        }
    }

    /// <summary>Releases handles whose owners were collected without Dispose (normally done on the next call).</summary>
    public void Tick() => Enter();

    // ---------- objects ----------

    internal object ObjectAt(IntPtr L, int idx)
    {
        int slot = corv_toslot(L, idx);
        return slot < 0 ? null : Objects.Get(slot);
    }

    internal void PushUserObject(IntPtr L, object o)
    {
        Type type = o.GetType();
        int mt = MetaRefFor(type);
        bool track = !type.IsValueType;
        if (track && Objects.TryGetSlot(o, out int slot) && corv_pushcached(L, _cacheRef, slot) != 0) return;
        slot = Objects.Add(o, track);
        corv_pushnewobject(L, slot, mt, track ? _cacheRef : 0);
    }

    private int MetaRefFor(Type type)
    {
        if (_metaByType.TryGetValue(type, out int mt)) return mt;
        LuaClassInfo cls = Registry.FindClassFor(type);
        mt = cls != null && cls.Id < _classes.Length && _classes[cls.Id].MetaRef > 0 ? _classes[cls.Id].MetaRef : _genericMetaRef;
        _metaByType[type] = mt;
        return mt;
    }

    internal void SetClassSlot(int id, ClassSlot slot)
    {
        if (id >= _classes.Length) Array.Resize(ref _classes, Math.Max(id + 1, _classes.Length * 2));
        _classes[id] = slot;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IntPtr ClassTablePtr(int classId) => classId < _classes.Length ? _classes[classId].TablePtr : IntPtr.Zero;

    internal ClassSlot GetClassSlot(int classId) => _classes[classId];

    // ---------- running code ----------

    /// <summary>Runs a chunk and returns all its results (empty when none). Lua errors throw LuaException.</summary>
    public object[] DoString(string chunk, string chunkName = "chunk", LuaTable env = null) =>
        DoString(Encoding.UTF8.GetBytes(chunk ?? throw new ArgumentNullException(nameof(chunk))), chunkName, env);

    public object[] DoString(byte[] chunk, string chunkName = "chunk", LuaTable env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        IntPtr L = Enter();
        int top = lua_gettop(L);
        Arrive();
        try
        {
            Load(L, chunk, chunkName);
            if (env != null)
            {
                PushRef(L, env);
                if (lua_setupvalue(L, -2, 1) == IntPtr.Zero) Pop(L, 1);
            }
            int status = corv_pcall(L, 0, LUA_MULTRET);
            if (status != LUA_OK) throw LuaException.FromHandlerText(ToStringValue(L, -1));
            int n = lua_gettop(L) - top;
            if (n == 0) return Array.Empty<object>();
            var results = new object[n];
            for (int i = 0; i < n; i++) results[i] = LuaConvert.ReadObject(this, L, top + 1 + i);
            return results;
        }
        finally
        {
            if (!IsDisposed) lua_settop(L, top);
            Leave();
        }
    }

    /// <summary>A new empty Lua table.</summary>
    public LuaTable NewTable()
    {
        IntPtr L = Enter();
        lua_createtable(L, 0, 0);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Compiles a chunk to a function without running it.</summary>
    public LuaFunction LoadString(string chunk, string chunkName = "chunk")
    {
        IntPtr L = Enter();
        Load(L, Encoding.UTF8.GetBytes(chunk), chunkName);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Pushes the compiled chunk, or throws LuaException (nothing left on the stack).</summary>
    internal void Load(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        int st = LoadBuffer(L, chunk, chunkName);
        if (st != LUA_OK)
        {
            string msg = ToStringValue(L, -1);
            Pop(L, 1);
            throw new LuaException(msg ?? "cannot load chunk " + chunkName);
        }
    }

    internal static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        byte[] name = Encoding.UTF8.GetBytes((chunkName ?? "chunk") + "\0");
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        {
            byte z = 0;
            return luaL_loadbufferx(L, p == null ? &z : p, (nuint)chunk.Length, n, null);
        }
    }

    /// <summary>
    /// Adds a searcher at position 2 of package.searchers: loader(name) returns the chunk bytes
    /// (compiled under the chunk name "@"+name) or null to let require try the others.
    /// </summary>
    public void AddLoader(Func<string, byte[]> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        IntPtr L = Enter();
        int top = lua_gettop(L);
        try
        {
            // The chunk a loader finds runs inside a wrapper that notes a module giving no value, because
            // require reports both "returned nothing" and "returned true" as true.
            Load(L, """
                local search, mark = ...
                local pack, unpack, type = table.pack, table.unpack, type
                table.insert(package.searchers, 2, function(name)
                  local chunk, extra = search(name)
                  if type(chunk) ~= 'function' then return chunk, extra end
                  return function(...)
                    local r = pack(chunk(...))
                    if r[1] == nil then mark(name) end
                    return unpack(r, 1, r.n)
                  end, extra
                end)
                """u8, "=addloader");
            LuaNative.PushFunction(L, SearcherFor(loader));
            LuaNative.PushFunction(L, s_markNoValue);
            if (corv_pcall(L, 2, 0) != LUA_OK) throw LuaException.FromHandlerText(ToStringValue(L, -1));
        }
        finally { lua_settop(L, top); }
    }

    // By any case: the host keeps one module per file whatever case it was required with.
    private readonly HashSet<string> _noValueModules = new(StringComparer.OrdinalIgnoreCase);
    // Static: registered callbacks live for the process, so none may hold an env.
    private static readonly LuaCFunction s_markNoValue = L =>
    {
        FromState(L)._noValueModules.Add(LuaConvert.ReadString(L, 1) ?? "");
        return 0;
    };

    /// <summary>True when require found the module through a loader of <see cref="AddLoader"/> and it gave no value.</summary>
    public bool ReturnedNothing(string moduleName) => moduleName != null && _noValueModules.Contains(moduleName);

    private static LuaCFunction SearcherFor(Func<string, byte[]> loader) => L =>
    {
        string name = LuaConvert.ReadString(L, 1) ?? "";
        byte[] bytes = loader(name);
        if (bytes == null)
        {
            PushString(L, "\n\tno custom loader entry for '" + name + "'");
            return 1;
        }
        if (LoadBuffer(L, bytes, "@" + name) != LUA_OK)
        {
            string msg = ToStringValue(L, -1);
            Pop(L, 1);
            throw new LuaBridgeException($"error loading module '{name}' from custom loader:\n\t{msg}");
        }
        PushString(L, "@" + name);
        return 2;
    };

    /// <summary>require(name) calls opener (a built-in native module).</summary>
    public void AddBuildin(string name, LuaCFunction opener)
    {
        IntPtr L = Enter();
        LuaNative.RegisterBuiltin(L, name, opener);
    }

    /// <summary>Same as <see cref="AddBuildin"/>.</summary>
    public void AddBuiltin(string name, LuaCFunction opener) => AddBuildin(name, opener);

    /// <summary>Runs a full garbage collection (tests and diagnostics).</summary>
    public void FullGc() => DoString("collectgarbage('collect')", "=gc");

    // ---------- disposal ----------

    /// <summary>
    /// Closes the state. Called while Lua code of this env is running (a native callback disposing it),
    /// the env is invalidated at once but the state is closed only when the outermost call returns.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        Exception holderFailure = null;
        try { LuaHandleHolders.ReleaseFor(this); }
        catch (Exception ex) { holderFailure = ex; }
        if (IsDisposed) return;
        Events.Clear();
        IsDisposed = true;
        if (_callDepth > 0) _closePending = true;
        else CloseState();
        if (holderFailure != null) throw holderFailure;
    }

    private int _callDepth;
    private int _activeThread;
    private bool _closePending;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;

    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>Marks entry into Lua code from native code (paired with <see cref="Leave"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Arrive()
    {
        if (_callDepth++ == 0) _activeThread = Environment.CurrentManagedThreadId;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Leave()
    {
        if (--_callDepth == 0 && _closePending) CloseState();
    }

    private void CloseState()
    {
        _closePending = false;
        try
        {
            _lua.Dispose(); // lua_close runs the __gc of every userdata, freeing the object slots
        }
        finally
        {
            _lua = null;
            Objects.Clear();
            _metaByType.Clear();
            lock (s_envs)
            {
                s_envs.Remove(_key);
                if (s_last.Key == _key) s_last = new LastLookup(IntPtr.Zero, null);
            }
            State = IntPtr.Zero;
        }
    }

    internal static void SetField(IntPtr L, int idx, string key)
    {
        // value on top; t[key] = value without metamethods
        idx = lua_absindex(L, idx);
        PushString(L, key);
        Insert(L, -2);
        lua_rawset(L, idx);
    }
}
