/*
 * Checks the Log facade from the call down to its outputs: engine channels, error event,
 * callbacks, console, log file and the one-line echo. A LogWorld per test gathers the written
 * lines and supplies the data directory and package files. Log's settings, events and callbacks
 * are static, so handlers are removed again after use and several of them react only to messages
 * with the test's marker. Tests set the level, stage or editor flag before the first line they
 * write, because these decide whether and where it goes.
 */
using System.Text.RegularExpressions;
using Corvane.Diagnostics;
using Corvane.Net;
using Corvane.Session;
using Engine.Core;

namespace Shell.Tests.Diagnostics;

/// <summary>
/// Being in one collection keeps these tests from running in parallel; they change static settings
/// of Log and even swap the process-wide console output.
/// </summary>
[Collection("Engine")]
public sealed class LogTests : IDisposable
{
    private readonly LogWorld _w = new();

    public void Dispose() => _w.Dispose();

    private string M => _w.Marker;

    /// <summary>
    /// Lets the theories choose the method by number, from 1 for the lowest level to 5 for errors.
    /// The array is passed on as it is, so a null array reaches Log as null and not as one null
    /// argument.
    /// </summary>
    private static void WriteAt(int level, string message, params object[] args)
    {
        switch (level)
        {
            case 1: Log.Trace(message, args); break;
            case 2: Log.Debug(message, args); break;
            case 3: Log.Info(message, args); break;
            case 4: Log.Warning(message, args); break;
            case 5: Log.Error(message, args); break;
            default: throw new ArgumentOutOfRangeException(nameof(level));
        }
    }

    /// <summary>
    /// A line is written when its level is at or above the threshold: with Info, 1 and 2 are
    /// dropped while 3 to 5 pass.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, 1, false)]
    [InlineData(LogLevel.Info, 2, false)]
    [InlineData(LogLevel.Info, 3, true)]
    [InlineData(LogLevel.Info, 4, true)]
    [InlineData(LogLevel.Info, 5, true)]
    [InlineData(LogLevel.All, 1, true)]
    [InlineData(LogLevel.All, 2, true)]
    [InlineData(LogLevel.Warning, 3, false)]
    [InlineData(LogLevel.Error, 4, false)]
    [InlineData(LogLevel.Error, 5, true)]
    public void Threshold_drops_lower_levels(LogLevel threshold, int level, bool written)
    {
        Log.LogLevel = threshold;
        WriteAt(level, "msg " + M);
        Assert.Equal(written ? 1 : 0, _w.Lines.Length);
    }

    /// <summary>
    /// The threshold is set to All, so anything missing was dropped by the stage. The production
    /// rule also applies to a longer stage name that contains the word, while release and develop
    /// keep warnings and infos.
    /// </summary>
    [Theory]
    [InlineData("production", 3, false)]
    [InlineData("production", 4, false)]
    [InlineData("production", 5, true)]
    [InlineData("china_production_ly", 4, false)]
    [InlineData("release", 4, true)]
    [InlineData("develop", 3, true)]
    public void Production_stage_keeps_only_errors(string stage, int level, bool written)
    {
        // The package files have to exist before the first line is logged, because the stage is
        // read at that moment.
        _w.Package("stage", stage);
        _w.Package("config.json", "{}");
        // A fresh process reads the stage on its first line.
        ClientSession.EndProcess();
        Log.LogLevel = LogLevel.All;

        WriteAt(level, "staged " + M);

        Assert.Equal(written ? 1 : 0, _w.Lines.Length);
    }

    /// <summary>
    /// The channel doesn't rise with the level: Trace goes out as a warning, while Debug and Info
    /// share the plain log channel.
    /// </summary>
    [Theory]
    [InlineData(1, LogType.Warning)]
    [InlineData(2, LogType.Log)]
    [InlineData(3, LogType.Log)]
    [InlineData(4, LogType.Warning)]
    [InlineData(5, LogType.Error)]
    public void Levels_go_to_their_engine_channel(int level, LogType channel)
    {
        Log.LogLevel = LogLevel.All;
        WriteAt(level, "chan " + M);
        Assert.Equal(channel, Assert.Single(_w.Lines).Type);
    }

    [Fact]
    public void LogWarning_is_a_warning()
    {
        Log.LogWarning("lw " + M);
        Assert.Equal(LogType.Warning, Assert.Single(_w.Lines).Type);
    }

    [Fact]
    public void Line_is_time_message_and_a_rule_of_65()
    {
        Log.Info("hello " + M);
        var text = Assert.Single(_w.Lines).Text;
        var rule = new string('=', 65);
        Assert.Matches(new Regex(@"^\[\d{2}:\d{2}:\d{2}\.\d{4}\]hello " + Regex.Escape(M) + "\n\n" + rule + "\n\n$"), text);
    }

    /// <summary>
    /// JSON and other text with braces would make string formatting throw, so a null or empty
    /// argument array must leave the message untouched. Error is listed separately so that its own
    /// path is covered too.
    /// </summary>
    [Theory]
    [InlineData(3, "a {0} b {1} ", new object[] { 5, "x" }, "a 5 b x ")]
    [InlineData(3, "{\"k\":[1,2]} ", null, "{\"k\":[1,2]} ")]
    [InlineData(3, "{not a placeholder} ", new object[0], "{not a placeholder} ")]
    [InlineData(5, "{\"code\":500} ", null, "{\"code\":500} ")]
    [InlineData(5, "err {0} ", new object[] { 7 }, "err 7 ")]
    public void Formats_only_when_arguments_are_given(int level, string message, object[] args, string expected)
    {
        WriteAt(level, message + M, args);
        Assert.Contains(expected + M, Assert.Single(_w.Lines).Text);
    }

    [Fact]
    public void Placeholders_without_matching_arguments_fail()
    {
        // "{1}" asks for a second argument and only one is given. The FormatException reaches the
        // caller instead of being swallowed.
        Assert.Throws<FormatException>(() => Log.Info("{1} " + M, 1));
        Assert.Throws<FormatException>(() => Log.Error("{1} " + M, 1));
    }

    [Fact]
    public void Error_carries_the_callers_position_and_raises_the_event_with_the_raw_message()
    {
        var raised = new List<string>();
        // The event is static, so only messages with this test's marker are kept.
        Action<string> onError = m => { if (m.Contains(M)) raised.Add(m); };
        Log.LogErrorEvent += onError;
        try
        {
            // The argument itself contains braces: if the finished text were formatted a second
            // time, "{x}" would throw.
            Log.Error("broken {0} " + M, "{x}");
        }
        finally
        {
            Log.LogErrorEvent -= onError;
        }

        // The event gets the formatted message alone; the time, the [ERROR] tag and the caller's
        // position are found only in the written line.
        Assert.Equal(new[] { "broken {x} " + M }, raised);
        var text = Assert.Single(_w.Lines).Text;
        Assert.Matches(new Regex(@"\]\[ERROR\]broken \{x\} " + Regex.Escape(M) + @"\n\n.*LogTests\.cs:\d+\t.*Error_carries_the_callers_position"), text);
    }

    [Fact]
    public void LogException_writes_message_inner_message_and_stack()
    {
        Exception caught;
        try
        {
            // The exception has to be really thrown, since its stack trace is filled in only then
            // and the test looks for this method's name in it.
            throw new InvalidOperationException("outer " + M, new ArgumentException("inner"));
        }
        catch (Exception e)
        {
            caught = e;
        }
        Log.LogException(caught);
        var text = Assert.Single(_w.Lines).Text;
        Assert.Contains("[ERROR]Exception: outer " + M + " InnerException: inner , ", text);
        Assert.Contains(nameof(LogException_writes_message_inner_message_and_stack), text);
    }

    [Fact]
    public void Logs_joins_each_value_with_a_trailing_separator()
    {
        Log.Logs(M, 2, null);
        // The separator follows the last value as well, and null is written out as the word null.
        Assert.Contains("]" + M + ", 2, null, \n\n", Assert.Single(_w.Lines).Text);
    }

    /// <summary>
    /// An empty message selects the default text; any other is formatted with the arguments, so "no
    /// {0} here" becomes "no player here".
    /// </summary>
    [Theory]
    [InlineData("", "[!!!][Check Null] Failed!")]
    [InlineData("no {0} here", "[!!!]no player here")]
    public void Check_reports_a_missing_object(string message, string expected)
    {
        var raised = new List<string>();
        Action<string> onError = raised.Add;
        Log.LogErrorEvent += onError;
        try
        {
            Assert.False(Log.Check(null, message, "player"));
            Assert.True(Log.Check(new object(), message, "player"));
        }
        finally
        {
            Log.LogErrorEvent -= onError;
        }
        Assert.Contains(expected, raised);
    }

    [Fact]
    public void Check_treats_a_destroyed_engine_object_as_missing()
    {
        var go = new GameObject("gone");
        Assert.True(Log.Check(go, M));
        // After this the C# reference is still not null, so a plain null comparison would not be
        // enough. DestroyImmediate takes effect without running a frame. The single line comes
        // from the second check.
        EngineObject.DestroyImmediate(go);
        Assert.False(Log.Check(go, M));
        Assert.Single(_w.Lines);
    }

    /// <summary>
    /// The name in front of each action only serves as the message when the theory fails.
    /// </summary>
    public static TheoryData<string, Action> FailingAsserts() => new()
    {
        { "bool", () => Log.Assert(false) },
        { "int", () => Log.Assert(0) },
        { "long", () => Log.Assert(0L) },
        { "object", () => Log.Assert((object)null) },
    };

    [Theory]
    [MemberData(nameof(FailingAsserts))]
    public void Assert_reports_and_raises(string variant, Action assert)
    {
        var lines = new List<string>();
        // These asserts take no message that could carry the marker, so the callback picks their
        // lines by the fixed text.
        Log.LogCallback cb = (c, s, l) => { if (c.Contains("Assertion Failed!")) lines.Add(c); };
        Log.AddLogCallback(cb);
        try
        {
            var e = Assert.ThrowsAny<Exception>(assert);
            Assert.Equal("Assert", e.Message);
        }
        finally
        {
            Log.RemoveLogCallback(cb);
        }
        Assert.True(lines.Count >= 1, variant);
    }

    [Fact]
    public void Passing_asserts_are_silent()
    {
        Log.Assert(true);
        Log.Assert(3);
        // For numbers only zero fails; a negative value passes.
        Log.Assert(-1L);
        Log.Assert(new object());
    }

    [Fact]
    public void Console_path_uses_the_engine_log_only_in_the_editor()
    {
        // Console.Out belongs to the whole process, so it is restored in the finally block before
        // anything is asserted.
        var old = Console.Out;
        var sw = new StringWriter();
        Console.SetOut(sw);
        try
        {
            Log.LogConsole_MultiThread("out {0} " + M, 1);
        }
        finally
        {
            Console.SetOut(old);
        }
        // standard output: one line, without the file's blank lines and rule
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\.\d{4}\]out 1 " + Regex.Escape(M) + "\n$", sw.ToString());
        Assert.Empty(_w.Lines);

        // With the editor flag set, the same call goes to the engine log, where it is the first
        // and only line.
        Log.IsEditor = true;
        Log.LogConsole_MultiThread("ed " + M);
        Assert.Equal(LogType.Log, Assert.Single(_w.Lines).Type);
    }

    /// <summary>
    /// Callbacks get asserts and exceptions as Info, not as Error, so a callback that filters by
    /// level must not expect them among the errors.
    /// </summary>
    public static TheoryData<string, Action<string>, LogLevel> EngineMessages() => new()
    {
        { "log", m => Engine.Core.Debug.Log(m), LogLevel.Info },
        { "warning", m => Engine.Core.Debug.LogWarning(m), LogLevel.Warning },
        { "error", m => Engine.Core.Debug.LogError(m), LogLevel.Error },
        { "assert", m => Engine.Core.Debug.Assert(false, m), LogLevel.Info },
        { "exception", m => Engine.Core.Debug.LogException(new InvalidOperationException(m)), LogLevel.Info },
    };

    [Theory]
    [MemberData(nameof(EngineMessages))]
    public void Engine_messages_reach_callbacks_with_their_level(string kind, Action<string> emit, LogLevel level)
    {
        var got = new List<LogLevel>();
        Log.LogCallback cb = (c, s, l) => { if (c.Contains(M)) got.Add(l); };
        Log.AddLogCallback(cb);
        emit(kind + " " + M);
        Log.RemoveLogCallback(cb);
        // The second message comes after the callback was removed; the single entry below shows
        // that it was not delivered.
        emit(kind + " again " + M);
        Assert.Equal(new[] { level }, got);
    }

    [Fact]
    public void A_callback_that_logs_does_not_feed_itself()
    {
        int calls = 0;
        Log.LogCallback cb = (c, s, l) =>
        {
            if (!c.Contains(M)) return;
            calls++;
            // The echo contains the marker too, so a nested delivery would get past the filter and
            // repeat without end. Expected are one call and two lines: the first message and its
            // echo.
            Log.Info("echo " + c);
        };
        Log.AddLogCallback(cb);
        try
        {
            Log.Info("first " + M);
        }
        finally
        {
            Log.RemoveLogCallback(cb);
        }
        Assert.Equal(1, calls);
        Assert.Equal(2, _w.Lines.Length);
    }

    [Fact]
    public void Log_file_path_is_per_day_under_the_data_directory()
    {
        var d = DateTime.Now;
        // Month and day are written without leading zeros. In the editor the path is relative,
        // without the data directory.
        Assert.Equal($"{_w.DataDir}/logs/game_{d.Year}_{d.Month}_{d.Day}.log", Log.GetLogPath());
        Log.IsEditor = true;
        Assert.Equal($"logs/game_{d.Year}_{d.Month}_{d.Day}.log", Log.GetLogPath());
    }

    [Fact]
    public void Log_file_mirrors_engine_messages_stack_only_below_errors()
    {
        Assert.False(Log.HasLogFile());
        Log.IsLogFile = true;
        Engine.Core.Debug.LogException(new InvalidOperationException("boom " + M));
        Log.Error("bad " + M);
        // Turning the file off affects only later messages: the next one still reaches the engine
        // log but must be missing from the file.
        Log.IsLogFile = false;
        Log.Info("after " + M);

        Assert.True(Log.HasLogFile());
        var lines = _w.Lines;
        var text = File.ReadAllText(Log.GetLogPath());
        var exception = lines.Single(l => l.Type == LogType.Exception);
        // An exception is stored with its stack directly behind the text. An error already names
        // its position in the text, so its stack must be left out.
        Assert.Contains(exception.Text + exception.Stack + "\n\n", text);
        var error = lines.Single(l => l.Type == LogType.Error);
        Assert.Contains(error.Text + "\n\n", text);
        Assert.DoesNotContain(error.Text + error.Stack, text);
        Assert.DoesNotContain("after " + M, text);
    }

    /// <summary>
    /// Eight threads write 150 messages each, 1200 in all, switching between Log and the engine's
    /// own log so that both ways into the file compete with each other.
    /// </summary>
    [Fact]
    public void Log_file_gets_whole_messages_from_many_threads()
    {
        Log.IsLogFile = true;
        const int threads = 8, each = 150;
        // A long body per message, so that two appends running into each other would cut one apart.
        string Body(int t, int i) => $"[{M} {t}:{i}]" + new string((char)('a' + t), 3000) + $"[end {t}:{i}]";
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
            {
                if (i % 2 == 0) Log.Warning(Body(t, i));
                else Engine.Core.Debug.LogError(Body(t, i));
            }
        })).ToArray();
        foreach (var th in workers) th.Start();
        foreach (var th in workers) th.Join();
        // The file is switched off and read only after all threads have been joined, so no append
        // can still be under way.
        Log.IsLogFile = false;

        var text = File.ReadAllText(Log.GetLogPath());
        for (int t = 0; t < threads; t++)
            for (int i = 0; i < each; i++)
            {
                var body = Body(t, i);
                // Each body must be found whole, and from the next position on not again; that
                // covers lost, cut and doubled messages.
                int at = text.IndexOf(body, StringComparison.Ordinal);
                Assert.True(at >= 0, $"message {t}:{i} missing or cut");
                Assert.Equal(-1, text.IndexOf(body, at + 1, StringComparison.Ordinal));
            }
        // The total of end tags must be 8 × 150 = 1200, which also reveals leftover fragments that
        // the search for whole bodies would pass over.
        Assert.Equal(threads * each, Regex.Matches(text, Regex.Escape("[end ")).Count);
    }

    [Fact]
    public void LogToFile_without_append_refuses_an_existing_file()
    {
        // Appending is the default and adds no separator. Without it an existing file leads to an
        // IOException and keeps its content.
        Log.LogToFile("first");
        Log.LogToFile("second");
        Assert.Equal("firstsecond", File.ReadAllText(Log.GetLogPath()));
        Assert.Throws<IOException>(() => Log.LogToFile("third", false));
        Assert.Equal("firstsecond", File.ReadAllText(Log.GetLogPath()));
    }

    /// <summary>
    /// Each row holds type, message, stack and expected echo; null as the expected value means that
    /// nothing is echoed. Lines of one entry are joined with " | ".
    /// </summary>
    public static TheoryData<LogType, string, string, string> EchoCases() => new()
    {
        // the file's decoration: time, blank lines and the rule
        { LogType.Log, Log.FormatLine("ready"), null, "ready" },
        { LogType.Log, Log.FormatLine(""), null, null },
        // an error with the position below it, a source path shortened to the file's name
        { LogType.Error, "[ERROR]gone\n\n/home/build/src/Shell/Net/SocketClient.cs:88\tVoid Read()", null, "Error: [ERROR]gone | SocketClient.cs:88\tVoid Read()" },
        // a Lua traceback kept, its tabs trimmed
        { LogType.Error, "[ERROR]bad\n\nstack traceback:\n\t[C]: in function 'Corvane.Log.Error'\n\tgame/ui.lua:3: in main chunk", null,
            "Error: [ERROR]bad | stack traceback: | [C]: in function 'Corvane.Log.Error' | game/ui.lua:3: in main chunk" },
        // an exception's stack on the same line, without the build machine's folders
        { LogType.Exception, "IOException: no disk", "   at Corvane.Patch.Write() in /work/wt/x/src/Shell/Patch/Downloader.cs:line 12\n", "Exception: IOException: no disk | at Corvane.Patch.Write() in Downloader.cs:line 12" },
        // a text of '=' inside a line stays; the stack of a plain line is not echoed
        { LogType.Warning, "========InitMain===========", "   at X.Y()", "Warning: ========InitMain===========" },
    };

    [Theory]
    [MemberData(nameof(EchoCases))]
    public void The_echo_is_one_line_per_entry(LogType type, string message, string stack, string expected)
    {
        var line = Log.EchoLine(type, message, stack);
        // A time stamp differs from run to run, so it is cut out before comparing. The optional
        // type prefix in front of it is kept through $1, so "Error: [time]text" becomes "Error:
        // text".
        if (expected == null) Assert.Null(line);
        else Assert.Equal(expected, Regex.Replace(line, @"^(\w+: )?\[\d\d:\d\d:\d\d\.\d{4}\]", "$1"));
    }

    [Fact]
    public void Logger_is_the_same_facade()
    {
        // A line sent through Logger has to arrive in the same place as one sent through Log.
        Logger.Info("via logger " + M);
        Assert.Single(_w.Lines);
    }
}
