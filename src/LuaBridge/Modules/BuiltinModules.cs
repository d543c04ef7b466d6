using Corvane.LuaBridge;

namespace Corvane.LuaBridge.Modules;

/// <summary>Registers the native modules of this folder as built-ins of a Lua state.</summary>
public static class BuiltinModules
{
    /// <summary>require "sqlite" and require "pb" then open the native modules.</summary>
    public static void RegisterAll(IntPtr L)
    {
        LuaNative.RegisterBuiltin(L, "sqlite", SqliteModule.Opener);
        LuaNative.RegisterBuiltin(L, "pb", PbModule.Opener);
    }
}
