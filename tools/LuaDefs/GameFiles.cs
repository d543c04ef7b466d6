using Corvane.LuaBridge;
using Corvane.Lua;

namespace LuaDefs;

/// <summary>What the tool writes into a game folder, by path relative to it.</summary>
public static class GameFiles
{
    public const string Definitions = ".luals/corvane.lua";

    /// <summary>The default registry with the shell's rows (the shell adds them when its assembly loads).</summary>
    public static LuaClassRegistry ShellRegistry()
    {
        LuaClassRegistry.AddDefaultSource(typeof(Corvane.Lua.LuaModule).Assembly);
        return LuaClassRegistry.Default;
    }

    public static IEnumerable<(string Path, string Text)> All(LuaClassRegistry registry)
    {
        var defs = new LuaDefinitions(registry);
        yield return (Definitions, defs.Write());
        yield return (".luarc.json", LuaRc);
        yield return (".luacheckrc", LuacheckConfig.Write(defs));
    }

    private const string LuaRc = """
        {
          "runtime.version": "Lua 5.4",
          "runtime.path": ["Assets/LuaScripts~/?.lua"],
          "workspace.library": [".luals"],
          "workspace.ignoreDir": ["Updates"],
          "diagnostics.globals": ["OnShowDebugLogWindowListen", "OnHideDebugLogWindowListen"]
        }

        """;
}
