/*
 * Turns log calls at five severities into calls on one replaceable helper. The public overloads
 * hold no logic beyond naming their level; they end in one of two private Emit methods, one
 * handing an object over as it is, the other building text from a format and its arguments first.
 * Both read the helper from a Holder kept in ClientSession.Kept, which SetLogHelper fills, so
 * setter and loggers meet only through that holder. SetLogHelper has to run before the first
 * message that matters, because messages sent while no helper is set are dropped, not queued.
 */
using CVDebugger.Runtime;
using Engine.Core;
using Corvane.Diagnostics;
using Corvane.Session;

namespace CVDebugger.Runtime
{
    /// <summary>
    /// Values rise with severity, so a helper can filter by comparison: level &gt;= Warning lets 2,
    /// 3 and 4 through and stops 0 and 1. The logger itself does no such filtering. Renumbering or
    /// inserting a level in the middle would shift what such comparisons admit.
    /// </summary>
    public enum LogLevel : byte
    {
        /// <summary>
        /// Being zero, this is also what default(LogLevel) gives, so an unset level reads as the
        /// least severe one.
        /// </summary>
        Debug = 0,
        Info = 1,
        Warning = 2,
        Error = 3,
        Fatal = 4,
    }

    /// <summary>Receives the messages of <see cref="Corvane.Diagnostics.CVDebugLogger"/>.</summary>
    public interface ILogHelper
    {
        /// <summary>
        /// Runs on the thread that logged, before the log call returns, and with no lock around it,
        /// so an implementation used from several threads must do its own locking. An exception
        /// thrown here passes through Emit to the code that logged. The message is a string after
        /// formatting, but may be an object of another type, or null, when it came in through a
        /// single-argument overload.
        /// </summary>
        void Log(LogLevel level, object message);
    }
}

namespace Corvane.Diagnostics
{
    /// <summary>
    /// A pluggable logger: every call goes to the installed helper, formatted only then; without a helper nothing
    /// happens, not even the formatting. The shell installs none.
    /// </summary>
    public static class CVDebugLogger
    {
        // The helper is the process's: a fresh process starts without one.
        private sealed class Holder { public volatile ILogHelper Helper; }

        /// <summary>
        /// Looks the holder up again at each read instead of caching the helper, so a newly set one
        /// is used from the next message on. The field behind it is volatile, so a thread that sees
        /// the new reference also sees what was written to the helper before it was set. Two reads
        /// may give different results; code that tests and then calls must read once.
        /// </summary>
        private static ILogHelper s_LogHelper => ClientSession.Kept.Get<Holder>().Helper;

        /// <summary>
        /// Replaces the former helper without telling it, so flushing or disposing of that one is
        /// left to the caller. Passing null switches logging off again. A message whose Emit has
        /// already read the old helper still goes to it, so the old helper may get a call shortly
        /// after this returns.
        /// </summary>
        public static void SetLogHelper(ILogHelper logHelper) => ClientSession.Kept.Get<Holder>().Helper = logHelper;

        /// <summary>
        /// Passes the object on without calling ToString, so the helper sees its real type and
        /// decides how to print it. The ?. operator reads the property once, so the reference
        /// tested for null is the one called even if another thread changes the helper in between.
        /// </summary>
        private static void Emit(CVDebugger.Runtime.LogLevel level, object message) => s_LogHelper?.Log(level, message);

        /// <summary>
        /// A call with a level and a plain string would bind here rather than to the object
        /// overload, since string to string is the closer match; args would then be empty and the
        /// text would be parsed as a format. The single-string overloads cast to object to avoid
        /// that.
        /// </summary>
        private static void Emit(CVDebugger.Runtime.LogLevel level, string format, params object[] args)
        {
            // One read into a local: the null test and the call below then use the same helper,
            // and a SetLogHelper(null) on another thread between them can't cause a null
            // reference.
            var helper = s_LogHelper;
            // Leaving before string.Format also means that a null or malformed format goes
            // unnoticed while no helper is set, and throws only once one is.
            if (helper == null) return;
            // Formats with the current culture, so 1.5 becomes "1,5" under a German one.
            // Formatting comes before Log: if it throws, the helper gets nothing of this message
            // and the exception goes to the code that logged.
            helper.Log(level, string.Format(format, args));
        }

        // ---------------------------------------------------------------- Debug

        public static void Debug(object message) => Emit(CVDebugger.Runtime.LogLevel.Debug, message);

        /// <summary>
        /// The cast selects the object Emit, so the text is never parsed for placeholders. Without
        /// it, a message such as "{0} left" would reach string.Format with an empty argument array
        /// and throw a FormatException.
        /// </summary>
        public static void Debug(string message) => Emit(CVDebugger.Runtime.LogLevel.Debug, (object)message);

        /// <summary>
        /// Because arg1 is typed object, the compiler wraps it in a one-element array for Emit. A
        /// null therefore arrives as an array holding null and prints as nothing: "x={0}" gives
        /// "x=". A null passed as the array itself would make string.Format throw.
        /// </summary>
        public static void Debug(string format, object arg1) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1);

        /// <summary>
        /// Parameter names count from one but placeholders from zero: arg1 fills {0} and arg2 fills
        /// {1}. Debug("{0} of {1}", 3, 8) sends "3 of 8" at level 0.
        /// </summary>
        public static void Debug(string format, object arg1, object arg2) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2);

        /// <summary>
        /// The arguments are evaluated, value types boxed and the array for Emit built before the
        /// helper is tested. Only the formatting is spared when none is set, so a costly expression
        /// passed as an argument is paid for either way.
        /// </summary>
        public static void Debug(string format, object arg1, object arg2, object arg3) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2, arg3);

        /// <summary>
        /// Placeholders may come in another order or repeat: with the arguments 1, 2, 3, 4 the
        /// format "{3}{0}{0}" gives "411".
        /// </summary>
        public static void Debug(string format, object arg1, object arg2, object arg3, object arg4) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2, arg3, arg4);

        public static void Debug(string format, object arg1, object arg2, object arg3, object arg4, object arg5) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2, arg3, arg4, arg5);

        public static void Debug(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2, arg3, arg4, arg5, arg6);

        public static void Debug(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7);

        public static void Debug(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8);

        public static void Debug(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9);

        public static void Debug(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10);

        /// <summary>
        /// From here on the last placeholder has two digits: arg11 fills {10}.
        /// </summary>
        public static void Debug(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11);

        public static void Debug(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12);

        public static void Debug(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13);

        public static void Debug(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14);

        public static void Debug(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14, object arg15) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14, arg15);

        /// <summary>
        /// Sixteen arguments are the limit, with arg16 filling {15}; a seventeenth finds no
        /// overload and the call doesn't compile. Longer messages can be built by the caller and
        /// passed as a single string.
        /// </summary>
        public static void Debug(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14, object arg15, object arg16) =>
            Emit(CVDebugger.Runtime.LogLevel.Debug, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14, arg15, arg16);

        // ---------------------------------------------------------------- Info

        public static void Info(object message) => Emit(CVDebugger.Runtime.LogLevel.Info, message);

        /// <summary>
        /// A literal null, as in Info(null), binds here because string is more specific than
        /// object. The helper is still called, with a null message.
        /// </summary>
        public static void Info(string message) => Emit(CVDebugger.Runtime.LogLevel.Info, (object)message);

        /// <summary>
        /// An array passed as the only argument counts as one value, not as a list of values.
        /// Info("{0} {1}", new object[] { 1, 2 }) fills only {0}, with the array, and string.Format
        /// throws over {1} when a helper is set.
        /// </summary>
        public static void Info(string format, object arg1) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1);

        /// <summary>
        /// Arguments without a placeholder are ignored: Info("ready", 1, 2) sends "ready". The
        /// reverse isn't tolerated: a placeholder index at or above the number of arguments, here
        /// {2}, throws a FormatException.
        /// </summary>
        public static void Info(string format, object arg1, object arg2) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2);

        public static void Info(string format, object arg1, object arg2, object arg3) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2, arg3);

        public static void Info(string format, object arg1, object arg2, object arg3, object arg4) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2, arg3, arg4);

        public static void Info(string format, object arg1, object arg2, object arg3, object arg4, object arg5) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2, arg3, arg4, arg5);

        public static void Info(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2, arg3, arg4, arg5, arg6);

        public static void Info(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7);

        public static void Info(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8);

        public static void Info(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9);

        public static void Info(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10);

        public static void Info(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11);

        public static void Info(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12);

        public static void Info(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13);

        public static void Info(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14);

        public static void Info(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14, object arg15) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14, arg15);

        /// <summary>
        /// The arguments are matched by position alone and all have type object, so the compiler
        /// can't notice two that are swapped here or in a caller.
        /// </summary>
        public static void Info(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14, object arg15, object arg16) =>
            Emit(CVDebugger.Runtime.LogLevel.Info, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14, arg15, arg16);

        // ---------------------------------------------------------------- Warning

        public static void Warning(object message) => Emit(CVDebugger.Runtime.LogLevel.Warning, message);

        /// <summary>
        /// Doubled braces stay doubled on this path: Warning("{{a}}") reaches the helper as
        /// "{{a}}", since nothing parses the text.
        /// </summary>
        public static void Warning(string message) => Emit(CVDebugger.Runtime.LogLevel.Warning, (object)message);

        /// <summary>
        /// Here the first string is a format, so literal braces must be doubled: Warning("{{{0}}}",
        /// 7) sends "{7}". Adding a first argument to a call that had none therefore changes how
        /// braces in its text are read.
        /// </summary>
        public static void Warning(string format, object arg1) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1);

        public static void Warning(string format, object arg1, object arg2) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2);

        /// <summary>
        /// Alignment and format specifiers work, since the values reach string.Format with their
        /// own types: "{0,4}" pads 7 to "   7" and "{2:X2}" turns the integer 255 into "FF".
        /// </summary>
        public static void Warning(string format, object arg1, object arg2, object arg3) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2, arg3);

        public static void Warning(string format, object arg1, object arg2, object arg3, object arg4) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2, arg3, arg4);

        public static void Warning(string format, object arg1, object arg2, object arg3, object arg4, object arg5) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2, arg3, arg4, arg5);

        public static void Warning(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2, arg3, arg4, arg5, arg6);

        public static void Warning(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7);

        public static void Warning(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8);

        public static void Warning(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9);

        public static void Warning(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10);

        public static void Warning(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11);

        public static void Warning(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12);

        public static void Warning(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13);

        public static void Warning(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14);

        public static void Warning(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14, object arg15) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14, arg15);

        public static void Warning(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14, object arg15, object arg16) =>
            Emit(CVDebugger.Runtime.LogLevel.Warning, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14, arg15, arg16);

        // ---------------------------------------------------------------- Error

        public static void Error(object message) => Emit(CVDebugger.Runtime.LogLevel.Error, message);

        /// <summary>
        /// The static type picks between this and the object overload: a string held in an object
        /// variable goes to the other one. Both end in the same Emit, so the helper receives the
        /// same string either way.
        /// </summary>
        public static void Error(string message) => Emit(CVDebugger.Runtime.LogLevel.Error, (object)message);

        /// <summary>
        /// An exception passed as arg1 is turned into text by its ToString, so the helper gets only
        /// a string. To let the helper have the exception object itself, pass it alone, which binds
        /// to the object overload.
        /// </summary>
        public static void Error(string format, object arg1) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1);

        /// <summary>
        /// Converting the arguments happens inside string.Format, so an exception from an
        /// argument's own ToString comes out of this call, and the helper isn't reached.
        /// </summary>
        public static void Error(string format, object arg1, object arg2) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2);

        public static void Error(string format, object arg1, object arg2, object arg3) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2, arg3);

        public static void Error(string format, object arg1, object arg2, object arg3, object arg4) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2, arg3, arg4);

        public static void Error(string format, object arg1, object arg2, object arg3, object arg4, object arg5) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2, arg3, arg4, arg5);

        public static void Error(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2, arg3, arg4, arg5, arg6);

        public static void Error(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7);

        public static void Error(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8);

        public static void Error(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9);

        public static void Error(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10);

        public static void Error(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11);

        public static void Error(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12);

        public static void Error(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13);

        public static void Error(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14);

        public static void Error(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14, object arg15) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14, arg15);

        public static void Error(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14, object arg15, object arg16) =>
            Emit(CVDebugger.Runtime.LogLevel.Error, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14, arg15, arg16);

        // ---------------------------------------------------------------- Fatal

        public static void Fatal(object message) => Emit(CVDebugger.Runtime.LogLevel.Fatal, message);

        /// <summary>
        /// Only forwards the message at the highest level and then returns; nothing here ends the
        /// process or throws on purpose. Code that must not go on after a fatal error has to stop
        /// by itself.
        /// </summary>
        public static void Fatal(string message) => Emit(CVDebugger.Runtime.LogLevel.Fatal, (object)message);

        public static void Fatal(string format, object arg1) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1);

        /// <summary>
        /// The first string is the format even when the others are strings too, and nothing is
        /// appended: Fatal("disk", "full", "C") sends just "disk". The format needs {0} and {1} for
        /// the rest to show.
        /// </summary>
        public static void Fatal(string format, object arg1, object arg2) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2);

        public static void Fatal(string format, object arg1, object arg2, object arg3) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2, arg3);

        public static void Fatal(string format, object arg1, object arg2, object arg3, object arg4) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2, arg3, arg4);

        public static void Fatal(string format, object arg1, object arg2, object arg3, object arg4, object arg5) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2, arg3, arg4, arg5);

        public static void Fatal(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2, arg3, arg4, arg5, arg6);

        public static void Fatal(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7);

        public static void Fatal(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8);

        public static void Fatal(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9);

        public static void Fatal(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10);

        public static void Fatal(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11);

        public static void Fatal(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12);

        public static void Fatal(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13);

        public static void Fatal(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14);

        public static void Fatal(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14, object arg15) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14, arg15);

        /// <summary>
        /// The five groups of overloads differ only in the level they name. When one is copied to
        /// add a level or an argument count, a level left unchanged still compiles and files the
        /// message under the wrong severity, and an argument left out of the Emit call shows up
        /// only when the format asks for its index.
        /// </summary>
        public static void Fatal(string format, object arg1, object arg2, object arg3, object arg4, object arg5, object arg6, object arg7, object arg8, object arg9, object arg10, object arg11, object arg12, object arg13, object arg14, object arg15, object arg16) =>
            Emit(CVDebugger.Runtime.LogLevel.Fatal, format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10, arg11, arg12, arg13, arg14, arg15, arg16);
    }
}
