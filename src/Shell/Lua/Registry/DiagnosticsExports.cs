/*
 * Registers the logging, frame rate, power and debugger classes under paths that start with
 * Corvane. Most of the work is reached through static names, and FpsWatcher is the only row here
 * that declares Constructors().
 */
using Corvane.LuaBridge;
using Corvane.Diagnostics;

namespace Corvane.Lua.Registry;

internal static class DiagnosticsExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(Log), "Corvane")
            .Static("AddLogCallback", "RemoveLogCallback", "LogFileCallbackHandler", "LogConsole_MultiThread", "Trace", "Debug", "Info", "Logs",
                "LogException", "LogErrorWithStack", "GetTopStack", "Error", "LogError", "Warning", "LogWarning", "LogToFile",
                "HasLogFile", "GetLogPath")
            .Props("IsLogFile", "LogLevel")
            .Events("LogErrorEvent");
        // A script makes its own watcher and can adjust Sensitivity, while the two text members
        // are only there to read.
        r.Class(typeof(FpsWatcher), "Corvane").Constructors().Methods("OnUIUpdate", "Watch").Props("Value", "Sensitivity").ReadOnly("MemoryText", "FpsText");
        // ToMA is called on the class; the three readings are ReadOnly.
        r.Class(typeof(Power), "Corvane").Static("ToMA").ReadOnly("electricity", "voltage", "capacity");
        r.Class(typeof(PowerTest), "Corvane").ReadOnly("Text");
        // The Lua path is the row's, whatever namespace the class has in C#.
        r.Class(typeof(Debugger), "Corvane.Debugger").Static("SetHotReloadUIEnable").Props("LuaDebugEnable", "ConnectType").ReadOnly("HotReloadUIEnable");
    }
}
