using Corvane.LuaBridge;
using Corvane.Diagnostics;
using Corvane.Lua;

namespace Corvane.Utilities;

public static partial class Util
{
    /// <summary>
    /// Calls the function at the dotted path of an imported module with the arguments; null when there is no
    /// such function. A module that is not a table fails an assertion and nothing is called.
    /// </summary>
    public static object[] CallScriptMethod(string scriptPath, string funcPath, params object[] args)
    {
        var module = LuaModule.Instance.Import(scriptPath);
        Debuger.Assert(module is LuaTable, "{0} Script Must Return Lua Table with functions!", scriptPath);
        return CallMethod((LuaTable)module, funcPath, args);
    }

    /// <summary>Calls the function at the dotted path of the table with the arguments; null when there is none.</summary>
    public static object[] CallMethod(LuaTable table, string funcPath, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(funcPath);
        var func = table.GetInPath<LuaFunction>(funcPath);
        if (func == null) return null;
        try
        {
            return func.Call(args ?? Array.Empty<object>());
        }
        finally
        {
            func.Dispose();
        }
    }
}
