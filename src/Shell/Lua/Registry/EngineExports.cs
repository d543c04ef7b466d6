using Corvane.LuaBridge;
using Engine.Core;

namespace Corvane.Lua.Registry;

/// <summary>The few engine classes the Lua game works with directly.</summary>
internal static class EngineExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(GameObject), "Engine")
            .Static("Find")
            .Methods("SetActive", "GetInstanceID")
            .Props("name", "layer")
            .ReadOnly("activeSelf", "activeInHierarchy");
    }
}
