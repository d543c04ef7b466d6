/*
 * Covers LuaEnv itself: running chunks, feeding require, table and function handles, disposal and
 * threads. The tests build their own environments, on an empty class registry unless exported rows
 * are the subject, and close them with using unless disposal is what they check. A LuaTable or
 * LuaFunction is a handle counted in LiveHandleCount until it is disposed; a finalized one is only
 * queued, and a later call on the environment releases it. Closing the environment makes its
 * handles unusable. Several tests end with GetTop() equal to 0, which shows that an error left
 * nothing on the Lua stack.
 */
using System.Text;
using Corvane.LuaBridge;

namespace LuaBridge.Tests.Bridge;

[Collection("Lua")]
public class LuaEnvTests
{
    [Fact]
    public void DoString_returns_all_values_and_empty_array_when_none()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        // The nil stands before the table, so it has to keep its place as a null slot for r[5] to
        // be the table.
        object[] r = env.DoString("return 1, 2.5, 'x', true, nil, {}");
        Assert.Equal(6, r.Length);
        Assert.Equal(1L, r[0]);
        Assert.Equal(2.5, r[1]);
        Assert.Equal("x", r[2]);
        Assert.Equal(true, r[3]);
        Assert.Null(r[4]);
        Assert.IsType<LuaTable>(r[5]);
        Assert.Empty(env.DoString("local a = 1"));
    }

    /// <summary>
    /// The first two rows fail while running and the last one while compiling; both kinds must
    /// arrive as LuaException and name the chunk.
    /// </summary>
    [Theory]
    [InlineData("error('boom')", "boom")]
    [InlineData("local t = nil; return t.x", "attempt to index a nil value")]
    [InlineData("return 1 +", "unexpected symbol")]
    public void Lua_errors_surface_as_LuaException_with_message(string code, string expected)
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        var ex = Assert.Throws<LuaException>(() => env.DoString(code, "mychunk"));
        Assert.Contains(expected, ex.LuaMessage);
        Assert.Contains("mychunk", ex.LuaMessage);
    }

    [Fact]
    public void Runtime_error_carries_traceback_and_leaves_stack_balanced()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        // The frame of f can only appear if the traceback is taken while the error is being
        // raised, before the stack unwinds.
        var ex = Assert.Throws<LuaException>(() => env.DoString("local function f() error('deep') end\nf()", "tb"));
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
        Assert.Contains("in local 'f'", ex.LuaTraceback);
        Assert.Equal(0, env.Lua.GetTop());
    }

    [Fact]
    public void DoString_with_env_table_runs_in_it()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        // The table replaces the globals of the chunk: y is read from it as 5 and x is written to
        // it as 10, while the real global table stays untouched. It has no metatable, so standard
        // functions would not be found in it either.
        var sandbox = (LuaTable)env.DoString("return { y = 5 }")[0];
        env.DoString("x = y * 2", "c", sandbox);
        Assert.Equal(10L, sandbox["x"]);
        Assert.Null(env.Global["x"]);
    }

    [Fact]
    public void Loader_feeds_require_with_name_kept_and_null_falls_through()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        var asked = new List<string>();
        env.AddLoader(name =>
        {
            asked.Add(name);
            // require passes the module name to the chunk as its varargs, so ... shows that the
            // dot was kept. The @ in front of the source is Lua's mark for a file name, which
            // makes error positions read as name:line.
            return name == "a.b" ? Encoding.UTF8.GetBytes("return { name = ..., src = debug.getinfo(1,'S').source }") : null;
        });
        var t = (LuaTable)env.DoString("return require 'a.b'")[0];
        Assert.Equal("a.b", t["name"]);
        Assert.Equal("@a.b", t["src"]);
        var ex = Assert.Throws<LuaException>(() => env.DoString("require 'missing.mod'"));
        Assert.Contains("no custom loader entry for 'missing.mod'", ex.LuaMessage);
        Assert.Contains("no field package.preload", ex.LuaMessage); // the other searchers still ran
        Assert.Equal(new[] { "a.b", "missing.mod" }, asked);
    }

    [Fact]
    public void Loader_compile_error_names_the_module()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        env.AddLoader(_ => Encoding.UTF8.GetBytes("return +"));
        var ex = Assert.Throws<LuaException>(() => env.DoString("require 'bad'"));
        Assert.Contains("error loading module 'bad'", ex.LuaMessage);
        Assert.Contains("bad:1:", ex.LuaMessage);
    }

    [Fact]
    public void Builtin_module_opener_runs_on_require()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        // This only registers the opener; it runs when a script requires the name.
        env.AddBuildin("native.x", OpenX);
        Assert.Equal(42L, env.DoString("return require('native.x').answer")[0]);
    }

    /// <summary>
    /// Kept in a static field so that the garbage collector cannot take the delegate while native
    /// code still holds its function pointer. It wraps the state it is given, which inside a
    /// coroutine is not the main one, and returns 1 because it leaves one result, the table, on the
    /// stack.
    /// </summary>
    private static readonly LuaCFunction OpenX = L =>
    {
        var lua = KeraLua.Lua.FromIntPtr(L);
        lua.NewTable();
        lua.PushInteger(42);
        // With 42 on top the table is at -2. SetField pops the number, so the table is on top
        // again when the opener returns.
        lua.SetField(-2, "answer");
        return 1;
    };

    [Fact]
    public void Table_get_set_path_length_and_pairs()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        var t = (LuaTable)env.DoString("return { a = { b = { c = 'deep' } }, 10, 20, 30, n = 1.5 }")[0];
        Assert.Equal("deep", t.GetInPath<string>("a.b.c"));
        // A missing step in the middle of a path gives null instead of an error.
        Assert.Null(t.GetInPath("a.x.c"));
        Assert.Null(t.GetInPath("n.x")); // not indexable
        Assert.Equal(3, t.Length);
        Assert.Equal(20, t.Get<int>(2));
        t.Set("k", new byte[] { 0, 1 });
        Assert.Equal(new byte[] { 0, 1 }, t.Get<byte[]>("k"));
        // Six entries: 10, 20, 30, a, n and the k set above. Length and ToList cover only the
        // three in the sequence.
        var d = t.ToDictionary();
        Assert.Equal(6, d.Count);
        Assert.Equal(1.5, d["n"]);
        Assert.Equal(new List<long> { 10, 20, 30 }, t.ToList<long>());
        int pairs = 0;
        foreach (var _ in t) pairs++;
        Assert.Equal(6, pairs);
    }

    [Fact]
    public void Table_indexing_honours_metamethods_and_their_errors()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        // The table itself is empty, so a raw read would give nil; the text with the exclamation
        // mark proves that __index ran. An error raised in it must reach C# as LuaException.
        var t = (LuaTable)env.DoString("return setmetatable({}, { __index = function(_, k) if k == 'bad' then error('no ' .. k) end return k .. '!' end })")[0];
        Assert.Equal("hi!", t["hi"]);
        Assert.Equal("x!", t.GetInPath("x"));
        var ex = Assert.Throws<LuaException>(() => t["bad"]);
        Assert.Contains("no bad", ex.LuaMessage);
        Assert.Equal(0, env.Lua.GetTop());
    }

    [Fact]
    public void Function_typed_fast_paths_and_generic_call()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        // Stores its arguments in the global last, so that the test can check the fourth one, and
        // returns two values: the typed Func gives only the first, Call with an object array gives
        // both.
        var f = (LuaFunction)env.DoString("return function(a, b, c, d) last = { a, b, c, d }; return (a or 0) + (b or 0), 'second' end")[0];
        Assert.Equal(7, f.Func<int, int, int>(3, 4));
        Assert.Equal(5.5, f.Func<double, double, double>(2.5, 3));
        f.Call(1, 2, 3, "four");
        Assert.Equal("four", env.Global.Get<LuaTable>("last").Get<string>(4));
        object[] all = f.Call(new object[] { 1L, 2L });
        Assert.Equal(new object[] { 3L, "second" }, all);
        var boom = (LuaFunction)env.DoString("return function() error('inside') end")[0];
        var ex = Assert.Throws<LuaException>(() => boom.Call());
        Assert.Contains("inside", ex.LuaMessage);
        Assert.Equal(0, env.Lua.GetTop());
    }

    [Fact]
    public void Handles_after_dispose_throw_clearly()
    {
        var env = new LuaEnv(new LuaClassRegistry());
        var t = (LuaTable)env.DoString("return {}")[0];
        var f = (LuaFunction)env.DoString("return function() end")[0];
        // Closing has to reach the handles already given out, because their references point into
        // a state that no longer exists.
        env.Dispose();
        Assert.True(env.IsDisposed);
        Assert.True(t.IsReleased);
        Assert.Contains("disposed", Assert.Throws<ObjectDisposedException>(() => t["x"]).Message);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => env.Global.Set("a", 1));
        t.Dispose(); // releasing late is harmless
    }

    [Fact]
    public void Released_handle_throws_and_registry_ref_is_returned()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        // The count is compared with a starting value, since the environment may hold handles of
        // its own.
        int before = env.LiveHandleCount;
        var t = (LuaTable)env.DoString("return {}")[0];
        Assert.Equal(before + 1, env.LiveHandleCount);
        t.Dispose();
        Assert.Equal(before, env.LiveHandleCount);
        Assert.Contains("released", Assert.Throws<ObjectDisposedException>(() => t.Length).Message);
    }

    [Fact]
    public void Finalized_handles_are_released_on_the_next_call_not_on_the_finalizer_thread()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        int before = env.LiveHandleCount;
        MakeGarbageHandles(env, 50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers run on a thread of their own, and a Lua state must not be used from two
        // threads at once. They therefore leave the references in place, and Tick releases them on
        // the calling thread.
        Assert.Equal(before + 50, env.LiveHandleCount); // queued only
        env.Tick();
        Assert.Equal(before, env.LiveHandleCount);
    }

    /// <summary>
    /// Inlining could keep the array reachable from the test's own frame, and then GC.Collect would
    /// not finalize the handles.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbageHandles(LuaEnv env, int n)
    {
        // One call makes them all: a collection between two calls would let the second call release some early.
        var handles = env.DoString($"local t = {{}} for i = 1, {n} do t[i] = {{}} end return table.unpack(t)");
        Assert.Equal(n, handles.Length);
    }

    private sealed class Holder : ILuaHandleHolder
    {
        public LuaTable Table;
        public int Releases;
        /// <summary>
        /// Counts first and clears the field last, so a repeated release would show in the count
        /// without disposing the table twice.
        /// </summary>
        public void ReleaseLuaHandles() { Releases++; Table?.Dispose(); Table = null; }
    }

    [Fact]
    public void Handle_holders_are_released_when_their_env_is_disposed()
    {
        var env = new LuaEnv(new LuaClassRegistry());
        var mine = new Holder { Table = (LuaTable)env.DoString("return {}")[0] };
        // A second, open environment shows that disposing one releases only the holders registered
        // for it.
        using var other = new LuaEnv(new LuaClassRegistry());
        var theirs = new Holder { Table = (LuaTable)other.DoString("return {}")[0] };
        LuaHandleHolders.Register(mine, env);
        LuaHandleHolders.Register(theirs, other);
        try
        {
            Assert.Contains(mine, LuaHandleHolders.Holders);
            env.Dispose();
            Assert.Equal(1, mine.Releases);
            Assert.Null(mine.Table);
            Assert.Equal(0, theirs.Releases);
            Assert.False(theirs.Table.IsReleased);
        }
        finally
        {
            // The holder list is static, so both entries are removed even when an assert fails, or
            // later tests would see them.
            LuaHandleHolders.Unregister(mine);
            LuaHandleHolders.Unregister(theirs);
        }
    }

    [Fact]
    public void Dispose_from_inside_a_lua_call_closes_after_the_call_returns()
    {
        var env = new LuaEnv(new LuaClassRegistry());
        // The script disposes the environment it is running in. Freeing the state at once would
        // pull it from under the loop, so the loop must still return 100 and the close must wait
        // for the call to end.
        env.Global.Set("closeEnv", (Action)env.Dispose);
        object[] r = env.DoString("closeEnv(); local t = {} for i = 1, 100 do t[i] = i end return #t");
        Assert.Equal(new object[] { 100L }, r);
        Assert.True(env.IsDisposed);
        Assert.Equal(IntPtr.Zero, env.State);
    }

    [Fact]
    public void Callbacks_work_inside_coroutines()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        env.AddBuildin("co", OpenX);
        Assert.Equal(42L, env.DoString("return coroutine.wrap(function() coroutine.yield(require('co').answer) end)()")[0]);
        // A coroutine runs on a Lua state of its own, so the callback must read its argument 4 and
        // push its result 8 there and not on the main state.
        env.Global.Set("twice", (Func<int, int>)(x => x * 2));
        Assert.Equal(8L, env.DoString("local co = coroutine.create(function(a) return twice(a) end); local _, v = coroutine.resume(co, 4); return v")[0]);
    }

    [Fact]
    public void Entering_lua_from_another_thread_while_it_runs_is_refused()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        // The second thread tries to enter while the first is still inside this callback and waits
        // in Join. The refusal therefore has to be an exception, since waiting for the state to
        // become free would deadlock.
        env.Global.Set("fromThread", (Func<string>)(() =>
        {
            string outcome = null;
            var t = new Thread(() =>
            {
                // The exception is caught on the new thread, where it would otherwise end the
                // process, and its message is carried back as the result.
                try { env.DoString("return 1"); outcome = "ran"; }
                catch (InvalidOperationException e) { outcome = e.Message; }
            });
            t.Start();
            t.Join();
            return outcome;
        }));
        Assert.Contains("another thread", (string)env.DoString("return fromThread()")[0]);
        Assert.Equal(1L, env.DoString("return 1")[0]);
    }

    [Fact]
    public void Export_rows_are_collected_from_marked_methods()
    {
        var r = new LuaClassRegistry();
        r.AddRowsFrom(typeof(LuaEnvTests).Assembly);
        using var env = new LuaEnv(r);
        Assert.Equal(5L, env.DoString("return Corvane.Ver.Parse('5.0.1').Main")[0]);
    }

    /// <summary>
    /// AddRowsFrom finds this through the attribute when it scans the assembly; nothing in this
    /// class calls it directly.
    /// </summary>
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r) => r.Class<Ver>("Corvane").Static("Parse").ReadOnly("Main");

    [Fact]
    public void Unknown_member_names_fail_at_declaration()
    {
        var r = new LuaClassRegistry();
        // The name is misspelled on purpose: it has to fail when the row is declared, not when a
        // script first uses it.
        var ex = Assert.Throws<ArgumentException>(() => r.Class<Gadget>("Corvane").Methods("Helo"));
        Assert.Contains("'Helo'", ex.Message);
    }

    [Fact]
    public void Handle_of_another_env_is_rejected()
    {
        using var a = new LuaEnv(new LuaClassRegistry());
        using var b = new LuaEnv(new LuaClassRegistry());
        var t = (LuaTable)a.DoString("return {}")[0];
        var f = (LuaFunction)b.DoString("return function(x) return x end")[0];
        // A registry reference means something only in its own state; used in b it could name an
        // unrelated value, so the call is refused.
        Assert.Throws<LuaBridgeException>(() => f.Call(t));
    }
}
