using Corvane.LuaBridge;
using Corvane.LuaBridge.Modules;

namespace Corvane.Lua;

/// <summary>The native modules every Lua state of the host gets: require "CJson", "sqlite" and "pb".</summary>
public static class CustomLuaExtension
{
    public static void RegisterAll(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (env.IsDisposed) throw new ObjectDisposedException(nameof(LuaEnv), "cannot register modules on a disposed Lua state");
        // lua-cjson (luaopen_cjson) from the system's Lua C modules.
        LuaNative.OpenCJson(env.State);
        // lsqlite3's and lua-protobuf's Lua APIs, built in.
        BuiltinModules.RegisterAll(env.State);
        // Scripts come only through the host's loader (package or verified downloads): a module it cannot find
        // must not be picked up from stray .lua or native .so files in the working directory instead.
        env.DoString("package.path = '' package.cpath = ''", "=host");
    }
}
