/*
 * Checks that ClientSession.EndProcess puts static state back to its fresh values, so that one
 * test cannot influence the next. A table of cases pairs a change to some process-wide setting,
 * subscriber or singleton with a check for the fresh state. The single test applies the change,
 * proves that the check notices it, ends the process and runs the check again. Cases that cannot
 * compare a value directly go through two static fields, which the constructor resets.
 */
using Corvane.Diagnostics;
using Corvane.Patch;
using Corvane.Sdk;
using Corvane.Session;
using Corvane.Ui;
using CVDebugger.Runtime;
using Engine.Core;
using LogLevel = Corvane.Diagnostics.LogLevel;

namespace Shell.Tests.Session;

/// <summary>What one test leaves in the process-wide facades is gone after <see cref="ClientSession.EndProcess"/>.</summary>
[Collection("Engine")]
public sealed class FreshProcessTests : IDisposable
{
    private readonly TestKit.ShellProcess _process = new("fresh-process");
    /// <summary>
    /// Static because the cases are built in a static method, where their lambdas have no test
    /// instance to reach.
    /// </summary>
    private static int s_heard;
    private static object s_before;

    public FreshProcessTests()
    {
        s_heard = 0;
        s_before = null;
    }

    public void Dispose() => _process.Dispose();

    private sealed class Helper : ILogHelper
    {
        public void Log(CVDebugger.Runtime.LogLevel level, object message) => s_heard++;
    }

    /// <summary>
    /// Each row is a name, a change and a check that holds when the change is gone. For the stall
    /// timeout the change sets 1 and the check wants 30, so it fails after the change and passes
    /// after the reset. The subscriber and logger checks send a message themselves and want the
    /// counter still at 0.
    /// </summary>
    public static TheoryData<string, Action, Func<bool>> Leftovers() => new()
    {
        { "log level", () => Log.LogLevel = LogLevel.Error, () => Log.LogLevel == LogLevel.Info },
        { "editor switch", () => Log.IsEditor = !Application.isEditor, () => Log.IsEditor == Application.isEditor },
        { "log file", () => Log.IsLogFile = true, () => !Log.IsLogFile },
        {
            "log subscriber",
            () => Log.AddLogCallback((_, _, _) => s_heard++),
            () => { Engine.Core.Debug.Log("after the process"); return s_heard == 0; }
        },
        {
            "error subscriber",
            () => Log.LogErrorEvent += _ => s_heard++,
            () => { Log.Error("after the process"); return s_heard == 0; }
        },
        {
            "pluggable logger",
            () => CVDebugLogger.SetLogHelper(new Helper()),
            () => { CVDebugLogger.Debug("after the process"); return s_heard == 0; }
        },
        { "timing records", () => Debuger.BeginRecordTime("open"), () => Debuger.RecordPos == 0 },
        { "SDK factory", () => InitSdk.NativeFactory = () => null, () => InitSdk.NativeFactory == null },
        { "stall timeout", () => DownloadTask.StallSeconds = 1, () => DownloadTask.StallSeconds == 30 },
        { "emoji table", () => EmojiMgr.getInstance().GetEmoji()[0x1f600] = new Engine.UI.Emoji("ui://x"), () => EmojiMgr.getInstance().GetEmoji().Count == 0 },
        { "iOS wrapper", () => s_before = CorvaneSDKChina.getInstance(), () => !ReferenceEquals(s_before, CorvaneSDKChina.getInstance()) },
        { "notification manager", () => NotifyMgr.Instance = new GameObject("notify").AddComponent<NotifyMgr>(), () => NotifyMgr.Instance == null },
    };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void A_process_ends_with_what_its_tests_changed(string what, Action change, Func<bool> fresh)
    {
        change();
        // Guards against a row that proves nothing: a check already true here would also pass if
        // EndProcess did nothing.
        Assert.False(fresh(), what + " did not change");
        // The check above has just raised the counter in the subscriber and logger rows; left as
        // it is, it would fail the last check even with the subscriber gone.
        s_heard = 0;

        ClientSession.EndProcess();

        Assert.True(fresh(), what + " outlived the process");
    }
}
