/*
 * Checks the Debuger helpers for timing, asserting and null checks, and the CVDebugLogger front
 * that hands messages to an installed helper. A LogWorld per test collects the written lines, and
 * its marker goes into messages so that they can be recognised. Timing runs on the manual clock,
 * so the durations are exact. Failures are checked twice where it matters: by the exception or
 * return value the caller sees, and by the text that reaches the log.
 */
using System.Text.RegularExpressions;
using CVDebugger.Runtime;
using Corvane.Diagnostics;
using Corvane.Net;
using Engine.Core;

namespace Shell.Tests.Diagnostics;

[Collection("Engine")]
public sealed class DebugerTests : IDisposable
{
    private readonly LogWorld _w = new();

    public void Dispose() => _w.Dispose();

    private string M => _w.Marker;

    /// <summary>
    /// Moves the engine's clock without real waiting. The cast requires that the runtime is running
    /// on a ManualClock and throws otherwise.
    /// </summary>
    private static void Wait(double seconds) => ((ManualClock)Runtime.Clock).Advance(seconds);

    [Fact]
    public void Nested_records_close_innermost_first()
    {
        // Records form a stack, so the inner one measures 0.5 s and the outer one 1.0 + 0.5 = 1.5
        // s.
        Debuger.BeginRecordTime("outer" + M);
        Wait(1.0);
        Debuger.BeginRecordTime("inner" + M);
        Wait(0.5);

        Assert.Equal($"[RecordTime] inner{M} use 0.5s.", Debuger.EndRecordTime(false));
        Assert.Empty(_w.Lines);
        Assert.Equal($"[RecordTime] outer{M} use 1.5s.", Debuger.EndRecordTime(true));
        // Only the call with true writes a line. The written text has no final dot, unlike the
        // returned one, so the two can't be compared directly.
        Assert.Contains($"]{"[RecordTime] outer"}{M} use 1.5s\n\n", Assert.Single(_w.Lines).Text);
        Assert.Equal(0, Debuger.RecordPos);
    }

    [Fact]
    public void Records_beyond_ten_or_without_a_begin_fail_and_keep_the_stack_usable()
    {
        // A failed end must leave the position at 0 and a failed eleventh begin must leave it at
        // 10; if either moved it, the following calls would hit the wrong record.
        Assert.Throws<IndexOutOfRangeException>(() => Debuger.EndRecordTime(false));
        Assert.Equal(0, Debuger.RecordPos);

        for (int i = 0; i < 10; i++) Debuger.BeginRecordTime("k" + i);
        Assert.Throws<IndexOutOfRangeException>(() => Debuger.BeginRecordTime("eleventh"));
        Assert.Equal(10, Debuger.RecordPos);
        Assert.StartsWith("[RecordTime] k9 use", Debuger.EndRecordTime(false));
    }

    [Fact]
    public void Assert_with_message_reports_at_the_caller_and_raises_the_same_text()
    {
        var e = Assert.ThrowsAny<Exception>(() => Debuger.Assert(false, "bad {0} " + M, 42));
        Assert.Equal("Assert Failed! bad 42 " + M, e.Message);
        var text = Assert.Single(_w.Lines).Text;
        // The line below the message has to name this file and this method, not the helper that
        // wrote it.
        Assert.Matches(new Regex(@"\[ERROR\]Assert Failed! bad 42 " + Regex.Escape(M) + @"\n\n.*DebugerTests\.cs:\d+\t.*Assert_with_message_reports_at_the_caller"), text);
    }

    /// <summary>
    /// Zero and null fail just like false. The cast on null selects the object overload.
    /// </summary>
    public static TheoryData<Action, bool> Asserts() => new()
    {
        { () => Debuger.Assert(false), true },
        { () => Debuger.Assert(0), true },
        { () => Debuger.Assert(0L, "zero"), true },
        { () => Debuger.Assert((object)null), true },
        { () => Debuger.Assert(true), false },
        { () => Debuger.Assert(1, "one"), false },
        { () => Debuger.Assert(new object()), false },
    };

    [Theory]
    [MemberData(nameof(Asserts))]
    public void Assert_variants(Action assert, bool fails)
    {
        if (fails) Assert.StartsWith("Assert Failed! ", Assert.ThrowsAny<Exception>(assert).Message);
        else assert();
    }

    [Fact]
    public void Check_goes_through_the_error_path()
    {
        // The event is static, so the handler is removed in the finally block even if an assertion
        // fails. The list takes messages unfiltered, hence the search with Contains.
        var raised = new List<string>();
        Action<string> onError = raised.Add;
        Log.LogErrorEvent += onError;
        try
        {
            Assert.False(Debuger.Check(null));
            Assert.False(Debuger.Check(null, "lost {0}", "id"));
            Assert.True(Debuger.Check("here"));
        }
        finally
        {
            Log.LogErrorEvent -= onError;
        }
        Assert.Contains("[!!!][Check Null] Failed!", raised);
        Assert.Contains("[!!!]lost id", raised);
    }

    [Fact]
    public void WatchPerformance_runs_the_action_and_writes_seconds_with_seven_decimals()
    {
        int runs = 0;
        Debuger.WatchPerformance("took {0}s " + M, () => runs++);
        Assert.Equal(1, runs);
        var line = Assert.Single(_w.Lines);
        Assert.Equal(LogType.Warning, line.Type);
        Assert.Matches(new Regex(@"\]took \d+\.\d{7}s " + Regex.Escape(M)), line.Text);
    }

    private sealed class Recorder : ILogHelper
    {
        public readonly List<(CVDebugger.Runtime.LogLevel Level, object Message)> Got = new();
        public void Log(CVDebugger.Runtime.LogLevel level, object message) => Got.Add((level, message));
    }

    [Fact]
    public void CVDebugLogger_is_silent_without_a_helper_not_even_formatting()
    {
        // Formatting "{3}" with a single argument would throw a FormatException, so passing
        // quietly proves that no formatting took place. The test needs a state in which no helper
        // is installed.
        CVDebugLogger.Error("{3}", 1);
        CVDebugLogger.Fatal((object)null);
    }

    [Fact]
    public void CVDebugLogger_formats_for_the_installed_helper()
    {
        var r = new Recorder();
        CVDebugLogger.SetLogHelper(r);
        var payload = new object();
        CVDebugLogger.Debug("d{0}", 1);
        CVDebugLogger.Info("{0}-{1}", "a", 2.5);
        // Without arguments the braces stay as they are, and the payload below must arrive as the
        // same object, not as its text.
        CVDebugLogger.Warning("no args {x}");
        CVDebugLogger.Error(payload);
        CVDebugLogger.Fatal("{0}{1}{2}{3}{4}{5}{6}{7}{8}{9}{10}{11}{12}{13}{14}{15}",
            0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15);

        Assert.Equal(new (CVDebugger.Runtime.LogLevel, object)[]
        {
            (CVDebugger.Runtime.LogLevel.Debug, "d1"),
            (CVDebugger.Runtime.LogLevel.Info, "a-2.5"),
            (CVDebugger.Runtime.LogLevel.Warning, "no args {x}"),
            (CVDebugger.Runtime.LogLevel.Error, payload),
            (CVDebugger.Runtime.LogLevel.Fatal, "0123456789101112131415"),
        }, r.Got);
    }
}
