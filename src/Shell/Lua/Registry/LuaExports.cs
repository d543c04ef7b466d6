/*
 * Opens the Lua host itself to scripts: the module that loads them, the behaviour component and
 * the event table.
 */
using Corvane.LuaBridge;

namespace Corvane.Lua.Registry;

internal static class LuaExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(LuaModule), "Corvane")
            .Static("CustomLoader", "ReCreate")
            .Methods("CreateByNew", "Import", "CallScript", "ClearAllCache")
            .Props("_luaEnv", "Instance");
        // Setting autoBundleRelease has a cost per frame: LuaSteps.LateUpdate then steps each
        // behaviour on its own instead of making one call into Lua for them all.
        r.Class(typeof(LuaBehaviour), "Corvane")
            .Static("Create", "GetBehaviour", "AddLuaComponent", "DisposeLuaTable")
            .Methods("ClearLuaTable")
            .Props("Behaviours", "BehaviourList", "LuaPath", "autoBundleRelease", "currentTimer", "enabled")
            // the component's own object, for Lua classes that work on it
            .ReadOnly("gameObject", "transform");
        r.Class(typeof(LuaEvent), "Corvane").Static("AddEvent", "CallEvent", "DelEvent", "Clear");
        r.Enum(typeof(LuaEventType), "Corvane");
    }
}
