using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Corvane.Net;
using Corvane.Session;
using Engine.Core;

namespace Corvane.Diagnostics;

public enum LogLevel
{
    All = 0,
    Trace = 1,
    Debug = 2,
    Info = 3,
    Warning = 4,
    Error = 5,
}

/// <summary>
/// The shell's logging facade: a level threshold, a production filter that keeps only errors, one line format,
/// the engine's log channels, an error event and an optional per-day log file fed by the engine log.
/// </summary>
public partial class Log
{
    public delegate void LogCallback(string condition, string stackTrace, LogLevel level);

    private static readonly string Rule = new('=', 65);

    // The facade's state belongs to the process scope of the session, so a fresh process (or test world) starts
    // from the defaults. Socket and log threads write here too: every field is read without a lock.
    private static State S => ClientSession.Kept.Get<State>();

    private sealed class State : IDisposable
    {
        public volatile LogLevel Level = LogLevel.Info;
        // 0 = not read yet, 1 = not production, 2 = production. Read on first use, the way the first use of the
        // facade read it; a stage source that logs while it is read sees "not production".
        public volatile int Production;
        public volatile bool IsEditor;
        public volatile bool LogFile;
        public volatile bool Hooked;
        // Guards the subscriber lists; the engine's threaded notification raises the event under it.
        public readonly object Lock = new();
        public LogCallback Callbacks;
        public Action<string> Errors;

        public State()
        {
            try
            {
                IsEditor = Application.isEditor;
            }
            catch (Exception)
            {
                LogConsole_MultiThread("Log Static Constructor Failed!");
            }
        }

        public bool IsProduction
        {
            get
            {
                int p = Production;
                if (p == 0) p = ReadStage(StageSource);
                return p == 2;
            }
        }

        public int ReadStage(Func<bool> source)
        {
            Production = 1;
            try
            {
                return Production = source?.Invoke() == true ? 2 : 1;
            }
            catch (Exception)
            {
                Production = 1;
                LogConsole_MultiThread("Log Static Constructor Failed!");
                return 1;
            }
        }

        // May run on any thread.
        public void OnEngineLog(string condition, string stackTrace, LogType type)
        {
            var level = type switch
            {
                LogType.Error => LogLevel.Error,
                LogType.Warning => LogLevel.Warning,
                _ => LogLevel.Info,
            };
            // A callback that logs would come straight back here; its own lines are not fed to it again.
            if (t_dispatching) return;
            lock (Lock)
            {
                t_dispatching = true;
                try
                {
                    Callbacks?.Invoke(condition, stackTrace, level);
                }
                finally
                {
                    t_dispatching = false;
                }
            }
        }

        // The process ends: its subscribers (the log file among them) stop hearing the engine log.
        public void Dispose()
        {
            lock (Lock)
            {
                if (Hooked) Application.logMessageReceivedThreaded -= OnEngineLog;
                Hooked = false;
                Callbacks = null;
                Errors = null;
                LogFile = false;
            }
        }
    }

    /// <summary>Messages below this level are dropped.</summary>
    public static LogLevel LogLevel { get => S.Level; set => S.Level = value; }

    /// <summary>Every engine log message, from whatever thread logged it.</summary>
    public static event LogCallback LogCallbackEvent
    {
        add { var s = S; lock (s.Lock) s.Callbacks += value; }
        remove { var s = S; lock (s.Lock) s.Callbacks -= value; }
    }

    /// <summary>Running inside the editor: the log file lies in the working directory and console lines go to the engine log.</summary>
    public static bool IsEditor { get => S.IsEditor; set => S.IsEditor = value; }

    /// <summary>Raised with the raw message of every error.</summary>
    public static event Action<string> LogErrorEvent
    {
        add { var s = S; lock (s.Lock) s.Errors += value; }
        remove { var s = S; lock (s.Lock) s.Errors -= value; }
    }

    /// <summary>Whether the stage is production; handed down by the start-up (the gate configuration).</summary>
    public static Func<bool> StageSource;

    /// <summary>Reads the production switch again (after the stage changed, e.g. in tests); null source = <see cref="StageSource"/>.</summary>
    internal static void ReloadStage(Func<bool> source = null) => S.ReadStage(source ?? StageSource);

    internal static bool IsProductionStage => S.IsProduction;

    // ---------------------------------------------------------------- writing

    public static void Trace(string message, params object[] args) => Write(LogLevel.Trace, message, args);
    public static void Debug(string message, params object[] args) => Write(LogLevel.Debug, message, args);
    public static void Info(string message, params object[] args) => Write(LogLevel.Info, message, args);
    public static void Warning(string message, params object[] args) => Write(LogLevel.Warning, message, args);
    public static void LogWarning(string message, params object[] args) => Write(LogLevel.Warning, message, args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string message, params object[] args) => LogErrorWithStack(FormatArgs(message, args), 2);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(string message, params object[] args) => LogErrorWithStack(FormatArgs(message, args), 2);

    /// <summary>The values' texts, each followed by ", ", as one information line.</summary>
    public static void Logs(params object[] values)
    {
        var sb = new StringBuilder();
        if (values != null)
            foreach (var v in values)
                sb.Append(v?.ToString() ?? "null").Append(", ");
        Write(LogLevel.Info, sb.ToString(), null);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogException(Exception e)
    {
        if (e == null) return;
        var sb = new StringBuilder();
        sb.AppendFormat("Exception: {0}", e.Message);
        if (e.InnerException != null) sb.AppendFormat(" InnerException: {0}", e.InnerException.Message);
        sb.Append(" , ").Append(e.StackTrace);
        LogErrorWithStack(sb.ToString(), 2);
    }

    /// <summary>
    /// Writes an error decorated with the source position of the frame <paramref name="stack"/> levels up
    /// (0 is the caller of this method), then raises <see cref="LogErrorEvent"/> with the raw message.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogErrorWithStack(string message, int stack)
    {
        message ??= "";
        string text;
        try
        {
            // A script's error is placed by the script's lines; the bridge's own frames say nothing.
            if (ScriptTraceback?.Invoke() is { Length: > 0 } traceback)
                text = "[ERROR]" + message + "\n\n" + traceback;
            else
            {
                // GetTopStack counts from its caller, i.e. from this method; callers name frames from themselves.
                var frame = GetTopStack(stack);
                text = string.Format("[ERROR]{0}\n\n{1}:{2}\t{3}", message, Path.GetFileName(frame.GetFileName()), frame.GetFileLineNumber(), frame.GetMethod());
            }
        }
        catch (Exception)
        {
            // Without a readable frame the message itself must still get out.
            text = "[ERROR]" + message;
        }
        Write(LogLevel.Error, text, null);
        S.Errors?.Invoke(message);
    }

    /// <summary>The frame at index min(stack, count − 1) of the caller's call stack (0 is the caller).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static StackFrame GetTopStack(int stack)
    {
        var trace = new StackTrace(1, true);
        int count = trace.FrameCount;
        if (count == 0) return null;
        return trace.GetFrame(Math.Clamp(stack, 0, count - 1));
    }

    /// <summary>True when the object exists; otherwise reports "[!!!]" with the message and answers false.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool Check(object obj, string message = "", params object[] args)
    {
        if (Exists(obj)) return true;
        LogErrorWithStack("[!!!]" + (string.IsNullOrEmpty(message) ? "[Check Null] Failed!" : FormatArgs(message, args)), 2);
        return false;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool result)
    {
        if (result) return;
        LogErrorWithStack("Assertion Failed!", 2);
        throw new Exception("Assert");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(int result)
    {
        if (result != 0) return;
        LogErrorWithStack("Assertion Failed!", 2);
        throw new Exception("Assert");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(long result)
    {
        if (result != 0) return;
        LogErrorWithStack("Assertion Failed!", 2);
        throw new Exception("Assert");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(object obj)
    {
        if (Exists(obj)) return;
        LogErrorWithStack("Assertion Failed!", 2);
        throw new Exception("Assert");
    }

    /// <summary>For threads where the engine log must not be used: inside the editor an information line, otherwise standard output.</summary>
    public static void LogConsole_MultiThread(string message, params object[] args)
    {
        if (IsEditor)
        {
            Write(LogLevel.Info, message, args);
            return;
        }
        if (EchoLine(LogType.Log, FormatLine(FormatArgs(message, args)), null) is { } line) Console.WriteLine(line);
    }

    // ---------------------------------------------------------------- engine log hook

    public static void AddLogCallback(LogCallback callback)
    {
        EnsureEngineHook();
        LogCallbackEvent += callback;
    }

    public static void RemoveLogCallback(LogCallback callback)
    {
        EnsureEngineHook();
        LogCallbackEvent -= callback;
    }

    private static void EnsureEngineHook()
    {
        var s = S;
        lock (s.Lock)
        {
            if (s.Hooked) return;
            Application.logMessageReceivedThreaded += s.OnEngineLog;
            s.Hooked = true;
        }
    }

    [ThreadStatic] private static bool t_dispatching;

    // ---------------------------------------------------------------- helpers

    private static void Write(LogLevel level, string message, object[] args)
    {
        var s = S;
        if (level < s.Level) return;
        if (level < LogLevel.Error && s.IsProduction) return;
        var line = FormatLine(FormatArgs(message, args));
        switch (level)
        {
            case LogLevel.Trace:
            case LogLevel.Warning:
                Engine.Core.Debug.LogWarning(line);
                break;
            case LogLevel.Error:
                Engine.Core.Debug.LogError(line);
                break;
            default:
                Engine.Core.Debug.Log(line);
                break;
        }
    }

    /// <summary>Formats only when arguments are given, so that a text with braces (JSON) passes as it is.</summary>
    internal static string FormatArgs(string message, object[] args) =>
        args is { Length: > 0 } ? string.Format(message ?? "", args) : message ?? "";

    internal static string FormatLine(string message) =>
        "[" + DateTime.Now.ToString("HH:mm:ss.ffff", CultureInfo.InvariantCulture) + "]" + message + "\n\n" + Rule + "\n\n";

    internal static bool Exists(object obj) => obj is EngineObject eo ? EngineObject.IsAlive(eo) : obj != null;
}

/// <summary>The facade under its other name.</summary>
public class Logger : Log
{
}
