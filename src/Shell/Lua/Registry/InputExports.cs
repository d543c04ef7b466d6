using Corvane.LuaBridge;

namespace Corvane.LuaBindings;

internal static class InputExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        // No namespace: Lua reaches it as the global GestureListener (and CS.GestureListener).
        r.Class(typeof(GestureListener), null).Static("Destroy");
    }
}
