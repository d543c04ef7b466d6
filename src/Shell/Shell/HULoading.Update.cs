using System.Globalization;

namespace Corvane;

// The calls the update check and the patch download make on the loading screen. Until the loading screen UI
// is built they only keep the last values and record the call; progress steps are logged at debug level so
// that a download of thousands of files does not flood the log.
public static partial class HULoading
{
    /// <summary>The lower status line as last set.</summary>
    public static string DownText { get; private set; } = "";

    /// <summary>The progress bar value as last set, 0..1.</summary>
    public static float Progress { get; private set; }

    public static void SetLoadingTip(string tip)
    {
        DownText = tip ?? "";
        Note("SetLoadingTip " + tip);
    }

    public static void setProgress(float p)
    {
        Progress = p;
        Log.Debug("HULoading.setProgress {0}", p);
    }

    public static void SetLoadingPercent(float percent, long finishedSize, long totalSize)
    {
        Progress = percent;
        Log.Debug("HULoading.SetLoadingPercent {0} {1}/{2}", percent, finishedSize, totalSize);
    }

    public static void SetTransferPercent(int done, int total)
    {
        Progress = total > 0 ? (float)done / total : 0f;
        Log.Debug("HULoading.SetTransferPercent {0}/{1}", done, total);
    }

    public static void SetFileCheckPercent(int done, int total)
    {
        Progress = total > 0 ? (float)done / total : 0f;
        Log.Debug("HULoading.SetFileCheckPercent {0}/{1}", done, total);
    }

    public static void AlertUpdateApp() => Note("AlertUpdateApp");

    public static void AlertLoginFailed(string errorCode) => Note("AlertLoginFailed " + errorCode);

    public static void AlertUpdateError(string message) => Note("AlertUpdateError " + message);

    public static void AlertUpdateError(Exception error) =>
        Note("AlertUpdateError " + (error?.Message ?? "Unknown Error Check").ToLower(CultureInfo.InvariantCulture));
}
