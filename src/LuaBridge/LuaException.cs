namespace Corvane.LuaBridge;

/// <summary>A Lua error that reached native code: the Lua message and, when known, the traceback.</summary>
public class LuaException : Exception
{
    /// <summary>The error message as Lua produced it (with "chunk:line:" when Lua added one).</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack traceback at the point of the error, or null.</summary>
    public string LuaTraceback { get; }

    public LuaException(string luaMessage, string traceback = null)
        : base(traceback == null ? luaMessage : luaMessage + "\n" + traceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback;
    }

    /// <summary>Splits "message\nstack traceback:\n..." as produced by the bridge's message handler.</summary>
    internal static LuaException FromHandlerText(string text)
    {
        if (text == null) return new LuaException("(error object is not a string)");
        int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text.Substring(0, at), text.Substring(at + 1));
    }
}

/// <summary>Raised by the bridge for misuse from Lua (wrong self, bad argument, read-only member...).
/// Inside a callback it becomes a Lua error carrying just this message.</summary>
public class LuaBridgeException : Exception
{
    public LuaBridgeException(string message) : base(message) { }
}
