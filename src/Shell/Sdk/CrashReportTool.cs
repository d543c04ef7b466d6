using System.Text.RegularExpressions;
using Sentry;
using Corvane.Diagnostics;
using Corvane.Gate;
using Corvane.Net;
using Corvane.Resources;
using Corvane.Session;
using Engine.Core;
using Engine.Platform;
using Corvane.Hosting;

namespace Corvane.Sdk;

/// <summary>
/// Crash reporting through the Sentry agent, in production stages only: unhandled exceptions, exceptions the engine
/// logs and logged errors, each with the player's ids from the data cache. The agent is started once per process
/// and outlives restarts, as the start-up that starts it does not run again.
/// </summary>
public partial class CrashReportTool : IDisposable
{
    // Kept across restarts: the start-up step that starts it does not run again.
    public static CrashReportTool Instance => ClientSession.Kept.Get<CrashReportTool>();

    private IDisposable _agent;

    /// <summary>True once the crash reporter was started (production stages only).</summary>
    public bool Initialized { get; private set; }

    /// <summary>
    /// The report address: the setting SHELL_CRASH_DSN, else build parameter "CrashReportDsn", else the stage's gate
    /// with the application id (setting SHELL_CRASH_APP_ID or build parameter "CrashReportAppId") as its key.
    /// </summary>
    public static string Dsn()
    {
        var dsn = Environment.GetEnvironmentVariable("SHELL_CRASH_DSN");
        if (string.IsNullOrEmpty(dsn)) dsn = InitSdk.GetBuildOtherParamByKey("CrashReportDsn");
        if (!string.IsNullOrEmpty(dsn)) return dsn;
        var appId = Environment.GetEnvironmentVariable("SHELL_CRASH_APP_ID");
        if (string.IsNullOrEmpty(appId)) appId = InitSdk.GetBuildOtherParamByKey("CrashReportAppId");
        var gate = GateConfig.GetValue("Gate");
        if (string.IsNullOrEmpty(appId) || !Uri.TryCreate(gate, UriKind.Absolute, out var g)) return "";
        return g.Scheme + "://" + appId + "@" + g.Authority + "/1";
    }

    public void InitCrashReportSDK()
    {
        if (!GateConfig.IsProduction()) return;
        if (Initialized) return;
        var dsn = Dsn();
        if (string.IsNullOrEmpty(dsn))
        {
            Log.Warning("CrashReportTool: no crash-report address configured (SHELL_CRASH_DSN or CrashReportAppId); reports are off");
            return;
        }
        var version = ResMgr.GetLocalVersion();
        try
        {
            _agent = SentrySdk.Init(o =>
            {
                o.Dsn = dsn;
                o.Debug = false;
                o.Release = version;
                o.Environment = GateConfig.GetStage();
                o.AutoSessionTracking = false;
                o.SendDefaultPii = false;
                o.AttachStacktrace = true;
                o.SetBeforeSend(AddKeys);
            });
        }
        catch (ArgumentException e)
        {
            Log.Error("CrashReportTool: bad crash-report address: {0}", e.Message);
            return;
        }
        Initialized = true;
        SetUserId(SystemInfo.deviceUniqueIdentifier);
        Application.logMessageReceivedThreaded += OnLog;
        Debug.ExceptionLogged += OnException;
        Log.Info("CrashReportTool: reporting to {0} as release {1}", RedactKey(dsn), version);
    }

    public void SetUserId(string id)
    {
        if (!Initialized) return;
        SentrySdk.ConfigureScope(s => s.User = new SentryUser { Id = id });
    }

    /// <summary>"ServerId: {0} , PlayerId: {1} , GameVersion: {2}" from the data cache, put before every reported log.</summary>
    public static string Prefix() =>
        string.Format("ServerId: {0} , PlayerId: {1} , GameVersion: {2}", GameHost.ReadData("ServerId"), GameHost.ReadData("PlayerId"), GameHost.ReadData("GameVersion"));

    private static string Prefixed(string text) => string.Format("{0} {1}", Prefix(), text);

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Exception) return; // the exception object itself is reported
        if (type is LogType.Error or LogType.Assert)
        {
            SentrySdk.CaptureMessage(Prefixed(condition), SentryLevel.Error);
            return;
        }
        SentrySdk.AddBreadcrumb(Prefixed(condition), level: type == LogType.Warning ? BreadcrumbLevel.Warning : BreadcrumbLevel.Info);
    }

    private static void OnException(Exception e) =>
        SentrySdk.CaptureException(e, scope => scope.SetExtra("log", Prefixed(e.GetType().Name + ": " + e.Message)));

    private static SentryEvent AddKeys(SentryEvent e, SentryHint hint)
    {
        foreach (var key in new[] { "ServerId", "PlayerId", "GameVersion" })
        {
            var v = GameHost.ReadData(key);
            if (!string.IsNullOrEmpty(v)) e.SetExtra(key, v);
        }
        return e;
    }

    /// <summary>Delivers what is queued (tests, quitting).</summary>
    public void Flush(TimeSpan timeout)
    {
        if (Initialized) SentrySdk.Flush(timeout);
    }

    /// <summary>Stops reporting (process end).</summary>
    public void Dispose()
    {
        if (!Initialized) return;
        Application.logMessageReceivedThreaded -= OnLog;
        Debug.ExceptionLogged -= OnException;
        SentrySdk.Flush(TimeSpan.FromSeconds(2));
        _agent?.Dispose();
        _agent = null;
        Initialized = false;
    }

    private static string RedactKey(string dsn) => KeyPart().Replace(dsn, "://***@");

    [GeneratedRegex("://[^@/]*@")]
    private static partial Regex KeyPart();
}
