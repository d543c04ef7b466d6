using Corvane.LuaBridge;

namespace Corvane.LuaBindings;

internal static class PatchExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(FileVersion), "Corvane").Props("Name", "Url", "MD5", "Size", "Priority");
    }
}
