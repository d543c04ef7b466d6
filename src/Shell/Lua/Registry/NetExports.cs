using Corvane.LuaBridge;

namespace Corvane.LuaBindings;

internal static class NetExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(NetworkManager), "Corvane").Static("DisposeLuaTable");
    }
}
