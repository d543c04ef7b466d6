using Corvane.LuaBridge;

namespace Corvane.LuaBindings;

internal static class UiExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(Msg.EmojiMgr), "Msg").Static("getInstance").Methods("ClearAll");
        // Its tween operations join the row as they are built.
        r.Class(typeof(TweenUtil), "Corvane");
    }
}
