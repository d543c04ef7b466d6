/*
 * Puts the start-up, engine and loss-tracking types into the Lua class registry through a Rows
 * method marked with LuaExportRows, in the assembly that ShellRows hands over at load.
 */
using Corvane.LuaBridge;
using Corvane.Funnel;
using Corvane.Startup;

namespace Corvane.Lua.Registry;

internal static class ShellExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(Main), "Corvane")
            .Static("Restarted")
            .Methods("OnShowDebugLogWindow", "OnHideDebugLogWindow", "setScreenMatch", "InitMain", "StartCheckUpdate",
                "GotoGame", "Restart", "StopGameService", "executeRestart", "FinishHotUpdate", "SetData", "GetData", "DelData")
            .Props("Instance", "isRestart", "sArea", "_dataCache", "_DebugConsole", "editorSwitchDebug");
        r.Class(typeof(KSGame), "Corvane").ReadOnly("Instance");
        r.Class(typeof(LossTrack), "Corvane").Static("Add", "AddEvent");
        // Enum takes the type and the group name but no member list, so a value added to
        // LossReason leaves this row as it is.
        r.Enum(typeof(LossReason), "Corvane");
        r.Class(typeof(AppEngine), "Corvane")
            .Static("New")
            .Methods("DoInitModules")
            .Props("ShowFps", "IsInited")
            .ReadOnly("IsDebugBuild", "RenderWatcher", "IsRootUser", "EngineInstance", "CurrentModule");
    }
}
