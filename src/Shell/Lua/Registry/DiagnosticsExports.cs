using Corvane.LuaBridge;

namespace Corvane.LuaBindings;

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
    }
}
