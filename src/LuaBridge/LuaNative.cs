// Low-level primitives for native Lua modules.
//
//   LuaRuntime.EnsureInitialized();                 // once, before touching KeraLua (LuaEnv does it)
//   LuaNative.PushFunction(L, MyFunction);          // pushes a closure; MyFunction(IntPtr L) returns the result count
//   LuaNative.RegisterBuiltin(L, "sqlite", Open);   // package.preload["sqlite"] = Open; require "sqlite" calls it
//   LuaNative.RegisterCModule(L, "x", "/path/x.so", "luaopen_x"); // a C opener from a shared library
//   LuaNative.OpenCJson(L);                         // Debian's lua-cjson as require "CJson"
//
// A LuaCFunction may throw: the exception becomes a Lua error (catchable with pcall).
// It must NEVER call lua_error/luaL_error/luaL_check* itself (a longjmp over managed frames kills the
// process); throw LuaBridgeException (message only) or any exception instead. Delegates are kept alive
// for the life of the process, so pass a static method or a long-lived delegate, not a new lambda per call.
using System.Text;

namespace Corvane.LuaBridge;

/// <summary>A managed Lua C function: reads arguments from L, pushes results, returns their count.</summary>
public delegate int LuaCFunction(IntPtr L);

public static unsafe class LuaNative
{
    /// <summary>Where Debian's lua-cjson puts the Lua 5.4 module (multiarch folder of this machine).</summary>
    public static string CJsonPath => s_cjsonPath.Value;

    private static readonly Lazy<string> s_cjsonPath = new(() =>
    {
        string arch = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture switch
        {
            System.Runtime.InteropServices.Architecture.Arm64 => "aarch64-linux-gnu",
            _ => "x86_64-linux-gnu"
        };
        string[] candidates = { $"/usr/lib/{arch}/lua/5.4/cjson.so", "/usr/local/lib/lua/5.4/cjson.so", "/usr/lib/lua/5.4/cjson.so" };
        return candidates.FirstOrDefault(File.Exists) ?? candidates[0];
    });

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, IntPtr> s_openers = new();

    /// <summary>Pushes a Lua closure that calls fn; exceptions thrown by fn become Lua errors.</summary>
    public static void PushFunction(IntPtr L, LuaCFunction fn)
    {
        ArgumentNullException.ThrowIfNull(fn);
        LuaRuntime.EnsureInitialized();
        LuaCallbacks.PushClosure(L, LuaCallbacks.Register(fn));
    }

    /// <summary>Makes require(name) call opener (package.preload[name]).</summary>
    public static void RegisterBuiltin(IntPtr L, string name, LuaCFunction opener)
    {
        PushFunction(L, opener);
        SetPreload(L, name);
    }

    /// <summary>Makes require(name) call the C function openerSymbol of the shared library at libraryPath.</summary>
    public static void RegisterCModule(IntPtr L, string name, string libraryPath, string openerSymbol)
    {
        IntPtr opener = FindOpener(libraryPath, openerSymbol);
        LuaApi.lua_pushcclosure(L, opener, 0);
        SetPreload(L, name);
    }

    /// <summary>Registers Debian's lua-cjson (luaopen_cjson) as the built-in module "CJson".</summary>
    public static void OpenCJson(IntPtr L) => RegisterCModule(L, "CJson", CJsonPath, "luaopen_cjson");

    private static IntPtr FindOpener(string libraryPath, string symbol)
    {
        LuaRuntime.EnsureInitialized();
        string key = libraryPath + "|" + symbol;
        lock (s_lock)
        {
            if (s_openers.TryGetValue(key, out IntPtr found)) return found;
            if (!File.Exists(libraryPath))
                throw new FileNotFoundException($"Lua C module {libraryPath} is missing (for {symbol}; lua-cjson and similar come from Debian packages)", libraryPath);
            IntPtr lib = LuaRuntime.OpenLibrary(libraryPath, global: false);
            if (lib == IntPtr.Zero)
                throw new DllNotFoundException($"cannot load Lua C module {libraryPath}: {LuaRuntime.LastDlError()}");
            IntPtr fn = LuaRuntime.Symbol(lib, symbol);
            if (fn == IntPtr.Zero)
                throw new EntryPointNotFoundException($"{libraryPath} has no {symbol}");
            s_openers[key] = fn;
            return fn;
        }
    }

    private static void SetPreload(IntPtr L, string name)
    {
        int n = Encoding.UTF8.GetByteCount(name);
        byte* buf = stackalloc byte[n + 1];
        Encoding.UTF8.GetBytes(name, new Span<byte>(buf, n));
        buf[n] = 0;
        if (LuaApi.corv_setpreload(L, buf) == 0)
            throw new InvalidOperationException("the Lua state has no package library (package.preload missing)");
    }
}
