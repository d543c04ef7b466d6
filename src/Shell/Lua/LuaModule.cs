using Corvane.LuaBridge;

namespace Corvane;

/// <summary>
/// The Lua host. This version owns a Lua state but does not load the game's scripts yet: running a module only
/// logs it.
/// </summary>
public class LuaModule
{
    private static LuaModule s_instance;

    public static LuaModule Instance => s_instance ??= new LuaModule();

    /// <summary>The game's Lua state; may be replaced or cleared from Lua.</summary>
    public LuaEnv _luaEnv;

    private LuaModule()
    {
        _luaEnv = NewEnv();
    }

    /// <summary>Runs a module by name; for now only logs it.</summary>
    public object CallScript(string path)
    {
        CallTrace.Add("LuaModule.CallScript " + path);
        Log.Info("LuaModule.CallScript " + path);
        return null;
    }

    /// <summary>Replaces the Lua state with a fresh one.</summary>
    public static void ReCreate()
    {
        var host = Instance;
        host._luaEnv?.Dispose();
        host._luaEnv = null;
        host._luaEnv = NewEnv();
        CallTrace.Add("LuaModule.ReCreate");
    }

    // No exported classes yet: the game's bindings arrive with the real host.
    private static LuaEnv NewEnv() => new LuaEnv(new LuaClassRegistry());

    internal static void Reset()
    {
        s_instance?._luaEnv?.Dispose();
        s_instance = null;
    }
}
