using Corvane.LuaBridge;

namespace Corvane.LuaBindings;

internal static class ObjectsExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(ObjectManager), "Corvane").Methods("DestroyAll").Props("Instance");
    }
}
