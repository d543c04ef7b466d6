using System.Diagnostics;

namespace Engine.Core;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>The engine log: information, warning and error channels with stack traces.</summary>
public static class Debug
{
    /// <summary>
    /// Held only for the console echo, so the message and stack lines of one exception are not
    /// split by another thread's output.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>Also write every line to standard output (the desktop player turns this on).</summary>
    public static bool EchoToStdout { get; set; }

    /// <summary>The echoed text of one entry from its type, message and stack (null: the message, and the stack below
    /// exceptions); a null answer echoes nothing. The host sets it to strip its own decoration.</summary>
    public static Func<LogType, string, string, string> EchoText { get; set; }

    /// <summary>A development build: SHELL_DEBUG_BUILD=1 at start, or set by the host.</summary>
    public static bool isDebugBuild { get; set; } = Environment.GetEnvironmentVariable("SHELL_DEBUG_BUILD") == "1";

    public static void Log(object message) => Write(LogType.Log, message?.ToString() ?? "Null", null);
    public static void Log(object message, EngineObject context) => Write(LogType.Log, message?.ToString() ?? "Null", null);
    /// <summary>
    /// Formatting runs before anything is logged, so a placeholder without a matching argument
    /// throws FormatException to the caller.
    /// </summary>
    public static void LogFormat(string format, params object[] args) => Write(LogType.Log, string.Format(format, args), null);
    public static void LogWarning(object message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    public static void LogWarning(object message, EngineObject context) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    public static void LogWarningFormat(string format, params object[] args) => Write(LogType.Warning, string.Format(format, args), null);
    public static void LogError(object message) => Write(LogType.Error, message?.ToString() ?? "Null", null);
    public static void LogError(object message, EngineObject context) => Write(LogType.Error, message?.ToString() ?? "Null", null);
    public static void LogErrorFormat(string format, params object[] args) => Write(LogType.Error, string.Format(format, args), null);

    public static void LogException(Exception e, EngineObject context = null)
    {
        if (e is null) return;
        // An exception that was never thrown has a null StackTrace; the empty string stops Write
        // from capturing the logging call's own stack instead.
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
        ExceptionLogged?.Invoke(e);
    }

    /// <summary>Every exception passed to <see cref="LogException"/>, with its object (crash reporting).</summary>
    public static event Action<Exception> ExceptionLogged;

    public static void Assert(bool condition, string message = "Assertion failed")
    {
        // A failed assertion is only logged, and the caller carries on.
        if (!condition) Write(LogType.Assert, message, null);
    }

    private static void Write(LogType type, string message, string stack)
    {
        stack ??= new StackTrace(2, true).ToString();
        if (EchoToStdout)
        {
            var echo = EchoText;
            lock (Gate)
            {
                var w = Console.Out;
                if (echo != null)
                {
                    if (echo(type, message, stack) is { } text) w.WriteLine(text);
                }
                else
                {
                    w.WriteLine(type == LogType.Log ? message : $"{type}: {message}");
                    if (type is LogType.Exception) w.WriteLine(stack);
                }
            }
        }
        Application.Dispatch(message, stack, type);
    }
}
