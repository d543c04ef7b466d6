/*
 * Brings up native Lua once per process and carries calls from Lua into managed code.
 * EnsureInitialized opens liblua, loads the shim, binds LuaApi to both and redirects KeraLua's
 * imports to the same handle. After that, LuaCallbacks.Register gives a callback an id and
 * PushClosure pushes a closure carrying it. When Lua calls the closure, Dispatch looks the id up,
 * runs the callback and returns its result count, or -1 after pushing an error value.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvane.LuaBridge;

/// <summary>
/// Loads the one Lua runtime of the process (Debian's liblua5.4.so.0) with its symbols global,
/// so C modules such as cjson.so bind to the same interpreter, points KeraLua at it and loads the shim.
/// Call <see cref="EnsureInitialized"/> before anything touches KeraLua.
/// </summary>
public static unsafe class LuaRuntime
{
    public const string LuaLibraryName = "liblua5.4.so.0";
    public const string ShimLibraryName = "libcorvaneluashim.so";

    /// <summary>
    /// Resolves all undefined symbols during dlopen, so a library with a missing dependency fails
    /// at load and not in the middle of a later call.
    /// </summary>
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly object s_lock = new();
    /// <summary>
    /// Set last, after the bindings and both handles, so a thread that sees true without taking the
    /// lock also sees them filled in.
    /// </summary>
    private static volatile bool s_ready;
    private static Exception s_failure;

    public static IntPtr LuaHandle { get; private set; }
    public static IntPtr ShimHandle { get; private set; }

    [DllImport("libdl.so.2", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen(string file, int mode);

    [DllImport("libdl.so.2", EntryPoint = "dlerror")]
    private static extern IntPtr dlerror();

    [DllImport("libdl.so.2", EntryPoint = "dlsym")]
    private static extern IntPtr dlsym(IntPtr handle, string name);

    /// <summary>
    /// dlerror clears its message when read, so call this once, straight after the failed call and
    /// before another dl function.
    /// </summary>
    internal static string LastDlError()
    {
        IntPtr p = dlerror();
        return p == IntPtr.Zero ? "unknown error" : Marshal.PtrToStringUTF8(p);
    }

    /// <summary>
    /// With global true, the library's symbols become visible to libraries loaded later; with
    /// false, they stay private to this handle. Failure returns zero and doesn't throw.
    /// </summary>
    internal static IntPtr OpenLibrary(string path, bool global)
    {
        return dlopen(path, RTLD_NOW | (global ? RTLD_GLOBAL : 0));
    }

    internal static IntPtr Symbol(IntPtr lib, string name) => dlsym(lib, name);

    public static void EnsureInitialized()
    {
        if (s_ready) return;
        lock (s_lock)
        {
            if (s_ready) return;
            // A failed load is final: later calls rethrow the first cause wrapped in a new
            // exception, and the steps below are not run again.
            if (s_failure != null) throw new InvalidOperationException("Lua runtime failed to load: " + s_failure.Message, s_failure);
            try
            {
                IntPtr lua = OpenLibrary(LuaLibraryName, global: true);
                if (lua == IntPtr.Zero)
                    throw new DllNotFoundException($"cannot load {LuaLibraryName} (Debian package liblua5.4-0): {LastDlError()}");
                IntPtr shim = LoadShim();
                LuaApi.Bind(lua, shim);
                // .NET accepts one resolver per assembly and throws on a second, so this must run
                // only once. Returning zero for other names leaves them to the normal library
                // search.
                NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly, (name, asm, path) =>
                    name == "lua54" || name == "liblua54" ? lua : IntPtr.Zero);
                LuaHandle = lua;
                ShimHandle = shim;
                s_ready = true;
            }
            catch (Exception ex)
            {
                s_failure = ex;
                throw;
            }
        }
    }

    /// <summary>
    /// Looks beside the application first, then beside this assembly. Assembly.Location is empty in
    /// a single-file app, hence the check before adding the second folder.
    /// </summary>
    private static IntPtr LoadShim()
    {
        var dirs = new List<string> { AppContext.BaseDirectory };
        string asmDir = Path.GetDirectoryName(typeof(LuaRuntime).Assembly.Location);
        if (!string.IsNullOrEmpty(asmDir)) dirs.Add(asmDir);
        foreach (string dir in dirs)
        {
            string path = Path.Combine(dir, ShimLibraryName);
            if (File.Exists(path)) return NativeLibrary.Load(path);
        }
        throw new DllNotFoundException(
            $"{ShimLibraryName} not found in {string.Join(" or ", dirs)}; it is built by Shell.csproj (needs gcc and liblua5.4-dev)");
    }

    /// <summary>
    /// The address of a static method, so there is no delegate that must be kept alive while Lua
    /// holds closures pointing to it.
    /// </summary>
    internal static IntPtr DispatchPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, long, int>)&Dispatch;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L, long id)
    {
        // Calls can nest: managed code may run Lua that calls managed code again. Saving the outer
        // state and restoring it in finally keeps CallerTraceback right after the inner call
        // returns.
        var caller = t_caller;
        t_caller = L;
        try
        {
            return LuaCallbacks.Get(id).Invoke(L);
        }
        catch (Exception ex)
        {
            // An exception must not leave an unmanaged entry point, as that would end the process,
            // so it becomes a pushed value and -1.
            return LuaCallbacks.PushError(L, ex);
        }
        finally
        {
            t_caller = caller;
        }
    }

    // The Lua thread whose call this thread is serving now, or zero.
    [ThreadStatic] private static IntPtr t_caller;

    /// <summary>The Lua traceback of the script that made the managed call running on this thread, or null outside one.</summary>
    public static string CallerTraceback()
    {
        var L = t_caller;
        if (L == IntPtr.Zero || LuaApi.lua_checkstack(L, 2) == 0) return null;
        int top = LuaApi.lua_gettop(L);
        try
        {
            // Level 1 skips the running C closure, so the trace starts at the function that called
            // it. The settop below removes the pushed string even if reading it throws.
            LuaApi.luaL_traceback(L, L, null, 1);
            return LuaApi.ToStringValue(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }
}

/// <summary>A managed function reachable from Lua through the shim; Invoke returns the result count.</summary>
internal abstract class LuaCallback
{
    internal abstract int Invoke(IntPtr L);
}

internal sealed class DelegateCallback : LuaCallback
{
    private readonly LuaCFunction _fn;
    public DelegateCallback(LuaCFunction fn) => _fn = fn;
    internal override int Invoke(IntPtr L) => _fn(L);
}

/// <summary>Process-wide table of callbacks; ids are never reused, so a closure never calls the wrong thing.</summary>
internal static unsafe class LuaCallbacks
{
    private static readonly object s_lock = new();
    private static LuaCallback[] s_items = new LuaCallback[256];
    private static int s_count = 1; // id 0 stays empty
    private static readonly Dictionary<LuaCFunction, long> s_byDelegate = new();

    /// <summary>
    /// Ids are array indexes handed out in order. When s_count reaches 256, the array grows to 512
    /// and the new callback gets id 256. Old arrays are replaced, not cleared, so a lookup already
    /// using one still finds its entries.
    /// </summary>
    public static long Register(LuaCallback cb)
    {
        lock (s_lock)
        {
            if (s_count == s_items.Length)
            {
                var grown = new LuaCallback[s_items.Length * 2];
                Array.Copy(s_items, grown, s_items.Length);
                s_items = grown;
            }
            s_items[s_count] = cb;
            return s_count++;
        }
    }

    /// <summary>
    /// Delegates compare by target and method, so registering the same static method again returns
    /// its first id and the table doesn't grow. The inner Register takes s_lock again, which is
    /// fine because the lock is reentrant.
    /// </summary>
    public static long Register(LuaCFunction fn)
    {
        lock (s_lock)
        {
            if (s_byDelegate.TryGetValue(fn, out long id)) return id;
            id = Register(new DelegateCallback(fn));
            s_byDelegate[fn] = id;
            return id;
        }
    }

    /// <summary>
    /// Runs on every call from Lua and takes no lock. It relies on ids coming from Register; id 0
    /// yields null.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaCallback Get(long id) => s_items[id];

    /// <summary>Pushes the error message for ex and returns -1 so the shim raises it.</summary>
    public static int PushError(IntPtr L, Exception ex)
    {
        // Reflection wrappers are peeled off first so that the script sees the real cause.
        // Unlisted exception types get their type name in front, as in "System.FormatException:
        // text". If building the message itself throws, nil is pushed, so there is still one error
        // value to go with -1.
        try
        {
            while (ex is System.Reflection.TargetInvocationException tie && tie.InnerException != null) ex = tie.InnerException;
            switch (ex)
            {
                case LuaException le:
                    LuaApi.PushString(L, le.LuaMessage);
                    break;
                case LuaBridgeException be:
                    LuaApi.PushErrorWithWhere(L, be.Message);
                    break;
                default:
                    LuaApi.PushErrorWithWhere(L, ex.GetType().FullName + ": " + ex.Message);
                    break;
            }
        }
        catch
        {
            LuaApi.lua_pushnil(L);
        }
        return -1;
    }

    /// <summary>
    /// Closures share the single Dispatch entry point and differ only in the id they carry.
    /// </summary>
    public static unsafe void PushClosure(IntPtr L, long id) =>
        LuaApi.corv_pushclosure(L, LuaRuntime.DispatchPointer, id);
}
