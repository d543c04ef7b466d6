namespace Corvane;

/// <summary>Crash reporting. Only production stages report; this build has no crash-report agent yet.</summary>
public class CrashReportTool
{
    private static CrashReportTool s_instance;

    public static CrashReportTool Instance => s_instance ??= new CrashReportTool();

    /// <summary>True once the crash reporter was started (production stages only).</summary>
    public bool Initialized { get; private set; }

    public void InitCrashReportSDK()
    {
        if (!GateConfig.IsProduction()) return;
        Initialized = true;
        Log.Info("CrashReportTool: no crash-report agent in this build");
    }
}
