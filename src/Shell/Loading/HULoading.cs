using System.Globalization;
using Engine.UI;
using Corvane.Diagnostics;
using Corvane.Funnel;
using Corvane.Loading.HotUpdate;
using Corvane.Net;
using Corvane.Resources;
using Corvane.Sdk;
using Corvane.Session;
using Corvane.Ui;
using Corvane.Utilities;
using Engine.Core;
using Engine.Rendering;
using Corvane.Update;

namespace Corvane.Loading;

/// <summary>
/// The loading screen: a full-screen picture with the upper and lower status lines, the progress bar, the
/// statement link and the modal alerts, from the built-in UI package "HotUpdate". Every start-up and update step
/// calls it; while it is closed the setters do nothing.
/// </summary>
public static class HULoading
{
    private static State S => ClientSession.Kept.Get<State>();

    public const int ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027);
    public const int ERROR_DISK_FULL = unchecked((int)0x80070070);

    // The same conditions as the platform reports them here (errno).
    private const int ENOSPC = 28;
    private const int EDQUOT = 122;
    private const int EROFS = 30;

    /// <summary>The open loading component; null while closed.</summary>
    public static UI_HotUpdate ins { get => S.ins; set => S.ins = value; }

    /// <summary>The UI package "HotUpdate" has been added and bound.</summary>
    public static bool packageAdded { get => S.packageAdded; set => S.packageAdded = value; }

    /// <summary>Download percentages (0, 10, … 100) already reported in this opening.</summary>
    public static Dictionary<int, bool> reported { get => S.reported; set => S.reported = value; }

    private static Texture2D s_defaultBg { get => S.s_defaultBg; set => S.s_defaultBg = value; }

    // The update-error alert on screen, reused while downloads keep failing.
    private static UI_Alert s_errorAlert { get => S.s_errorAlert; set => S.s_errorAlert = value; }

    /// <summary>The upper status line as shown ("" while closed or never set).</summary>
    public static string UpText => ins?.m_txtUp?.text ?? "";

    /// <summary>The lower status line as shown.</summary>
    public static string DownText => ins?.m_textDown?.text ?? "";

    /// <summary>The progress bar value as last set, 0..1.</summary>
    public static float Progress => ins?.m_progressBar is { } bar ? (float)(bar.value / 100) : 0f;

    /// <summary>Where the package files sit: "HotUpdate_fui.json" and its atlas.</summary>
    public static string PackagePath => Path.Combine(BuiltinResources.Root, "UI", HotUpdateBinder.PackageName);

    // ---------------------------------------------------------------- open and close

    public static void Open()
    {
        Note("Open");
        // A stage that went with its scene takes its views along; asking for the root settles that first.
        var root = GRoot.inst;
        if (ins == null || ins.isDisposed)
        {
            ins = null;
            if (!packageAdded || UIPackage.GetByName(HotUpdateBinder.PackageName) == null)
            {
                if (UIPackage.AddPackage(PackagePath) == null)
                {
                    Log.Error("HULoading: the built-in UI package is missing: {0}", PackagePath);
                    return;
                }
                HotUpdateBinder.BindAll();
                packageAdded = true;
            }
            var view = UI_HotUpdate.CreateInstance();
            if (view == null)
            {
                Log.Error("HULoading: cannot create the loading screen");
                return;
            }
            ins = view;
            root.AddChild(view);
            view.MakeFullScreen();
            reported.Clear();
        }
        if (Util.GetLocalLanguage() == "Arabic") Mirror(ins);
    }

    // Right-to-left reading: the picture and the lower line turn about their middle.
    private static void Mirror(UI_HotUpdate view)
    {
        foreach (var i in new[] { 0, 3 })
        {
            if (i >= view.numChildren) continue;
            var child = view.GetChildAt(i);
            child.rotationY = 180;
            child.SetPivot(0.5f, child.pivotY, child.pivotAsAnchor);
        }
    }

    public static void Close()
    {
        Note("Close");
        if (ins == null) return;
        var view = ins;
        ins = null;
        view.RemoveFromParent();
        view.Dispose();
        reported.Clear();
    }

    public static void ClosePlay()
    {
        Note("ClosePlay");
        if (ins == null) return;
        // Fade out from wherever the opening fade got to.
        if (ins.m_showTips is { playing: true } show) show.Stop(false, false);
        ins.m_closeTips?.Play();
    }

    // ---------------------------------------------------------------- status lines and progress

    public static void SetLoadingTipUp(string text)
    {
        Note("SetLoadingTipUp " + text);
        if (ins?.m_txtUp == null) return;
        // The player reads the line in the device language; the log above keeps the system's text.
        ins.m_txtUp.text = LoadingTip.GetTip(text ?? "") ?? "";
        ins.m_txtUp.visible = true;
    }

    /// <summary>A tip that stays on the lower line in place of the step tips for the rest of the run (null: none).</summary>
    public static void SetNotice(string tip)
    {
        Note("SetNotice " + tip);
        S.notice = tip;
        if (tip != null) SetLoadingTip(tip);
    }

    public static void SetLoadingTip(string tip)
    {
        Note("SetLoadingTip " + tip);
        var text = LoadingTip.GetTip(S.notice ?? tip);
        if (ins?.m_textDown == null) return;
        ins.m_textDown.text = text ?? "";
        ins.m_textDown.visible = true;
    }

    public static void setProgress(float p)
    {
        Log.Debug("HULoading.setProgress {0}", p);
        if (ins?.m_progressBar == null) return;
        ins.m_progressBar.value = p * 100;
        ins.m_progressBar.visible = true;
    }

    /// <summary>Progress shows sizes instead of a percentage (white-listed devices); handed down by the update check.</summary>
    public static Func<bool> ShowsSizes;

    /// <summary>What "重新登录" does: check for updates again; handed down by the update check.</summary>
    public static Action RetryUpdateCheck;

    public static void SetLoadingPercent(float percent, long finishedSize, long totalSize)
    {
        var text = ShowsSizes?.Invoke() == true ? formatSize(finishedSize, totalSize) : formatPercent(percent);
        setProgress(percent);
        SetUpQuiet(Shown("下载中 {0}", text));
        reportProgress(reported, percent);
    }

    public static void SetTransferPercent(int done, int total)
    {
        setProgress(Ratio(done, total));
        SetUpQuiet(Shown("转移中 {0}/{1}", done, total));
    }

    public static void SetFileCheckPercent(int done, int total)
    {
        float p = Ratio(done, total);
        setProgress(p);
        SetUpQuiet(Shown("检测中 {0}", formatPercent(p)));
    }

    // A system text with values, in the device language when the tip table has it.
    private static string Shown(string systemFormat, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, LoadingTip.GetTip(systemFormat), values);

    // Nothing counted yet shows as 0, not as a division by zero.
    private static float Ratio(int done, int total) => total > 0 ? (float)done / total : 0f;

    // Progress lines change every frame during a download; they are not worth a trace entry each.
    private static void SetUpQuiet(string text)
    {
        if (ins?.m_txtUp == null) return;
        ins.m_txtUp.text = text;
        ins.m_txtUp.visible = true;
    }

    /// <summary>floor(p × 100) followed by "%".</summary>
    public static string formatPercent(float p) =>
        ((long)Math.Floor(p * 100.0)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>"3.50M/120.25M": bytes, K above 1024 bytes, M above 1048576 bytes (by the total).</summary>
    public static string formatSize(float done, float total)
    {
        string unit = "B";
        if (total > 1048576)
        {
            unit = "M";
            done /= 1048576;
            total /= 1048576;
        }
        else if (total > 1024)
        {
            unit = "K";
            done /= 1024;
            total /= 1024;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.00}{1}/{2:0.00}{3}", done, unit, total, unit);
    }

    /// <summary>Sends each tenth of the download once per opening ("resource_update_{0}per").</summary>
    public static void reportProgress(Dictionary<int, bool> reportedKeys, float p)
    {
        int key = (int)Math.Floor(p * 10.0) * 10;
        if (key <= 100)
        {
            if (reportedKeys.ContainsKey(key)) return;
            reportedKeys[key] = true;
            LossTrack.AddEvent("custom_loss", string.Format(CultureInfo.InvariantCulture, "resource_update_{0}per", key), "1");
        }
        else if (!reportedKeys.ContainsKey(100))
        {
            LossTrack.AddEvent("custom_loss", "resource_update_100per", "1");
        }
    }

    // ---------------------------------------------------------------- alerts

    public static void AlertUpdateApp()
    {
        Note("AlertUpdateApp");
        Log.Info("CheckUpdate: UpdateApp");
        var alert = NewAlert();
        if (alert == null) return;
        SetTitle(alert.m_btnLeft, LoadingTip.GetTip("更新"));
        SetText(alert.m_content, LoadingTip.GetTip("前往商店更新应用!"));
        SelectPage(alert, 1);
        SetTitle(alert.m_btnRight, LoadingTip.GetTip("联系客服"));
        EnableClose(alert);
    }

    public static void AlertLoginFailed(string errorCode)
    {
        Note("AlertLoginFailed " + errorCode);
        Log.Info("LoginFailed~~~!!!");
        var alert = NewAlert();
        if (alert == null) return;
        SetText(alert.m_content, LoadingTip.GetTip("login_failed") + "\n" + Shown("错误码:{0}", errorCode) + "\n" + LoadingTip.GetTip("如有疑问，请联系客服!"));
        SetTitle(alert.m_btnLeft, LoadingTip.GetTip("重新登录"));
        alert.m_btnLeft?.onClick.Add(() =>
        {
            RetryUpdateCheck?.Invoke();
            alert.RemoveFromParent();
            alert.Dispose();
        });
        SelectPage(alert, 1);
        SetTitle(alert.m_btnRight, LoadingTip.GetTip("联系客服"));
        EnableClose(alert);
        alert.MakeFullScreen();
    }

    public static void AlertUpdateError(Exception error)
    {
        Note("AlertUpdateError " + error?.Message);
        ShowError(CheckErrorMsg(null, error));
    }

    public static void AlertUpdateError(string message)
    {
        Note("AlertUpdateError " + message);
        ShowError(CheckErrorMsg(message, null));
    }

    private static void ShowError(string text)
    {
        Log.Info("CheckUpdate: UpdateApp");
        // Retries report each failure again: the alert already shown takes the new text instead of a new one on top.
        if (s_errorAlert is { isDisposed: false, parent: not null } shown && ins != null)
        {
            SetText(shown.m_content, text);
            return;
        }
        var alert = NewAlert();
        if (alert == null) return;
        s_errorAlert = alert;
        SelectPage(alert, 1);
        SetTitle(alert.m_btnLeft, LoadingTip.GetTip("Ui_button_confirm2"));
        alert.m_btnLeft?.onClick.Add(QuitGame);
        if (alert.m_btnClose != null) alert.m_btnClose.visible = false;
        SetText(alert.m_content, text);
    }

    /// <summary>The text an update error shows: the disk tip for a full disk, else the message in lower case.</summary>
    public static string CheckErrorMsg(string message, Exception error)
    {
        // An empty text says no more than a missing one.
        string s = !string.IsNullOrEmpty(error?.Message)
            ? error.Message.ToLowerInvariant()
            : (string.IsNullOrWhiteSpace(message) ? "Unknown Error Check" : message).ToLowerInvariant();
        if (error != null && IsDiskFull(error.HResult)) return LoadingTip.GetTip("disk_memory_not_enough_tip");
        // The player cannot act on a path and an errno; what they need to know is that nothing can be saved.
        if (error is UnauthorizedAccessException || (error != null && error.HResult == EROFS) || s.Contains("read-only file system")
            || (s.Contains("access to the path") && s.Contains("is denied")))
            return LoadingTip.GetTip("storage_read_only_tip");
        if (s.Contains("disk full") || s.Contains("failed to create file") || s.Contains("unable to write data")
            || s.Contains("no space left on device") || s.Contains("disk quota exceeded"))
            return LoadingTip.GetTip("disk_memory_not_enough_tip");
        return s;
    }

    private static bool IsDiskFull(int hresult) =>
        hresult == ERROR_HANDLE_DISK_FULL || hresult == ERROR_DISK_FULL
        || (!OperatingSystem.IsWindows() && (hresult == ENOSPC || hresult == EDQUOT));

    private static UI_Alert NewAlert()
    {
        if (ins == null) return null;
        var alert = UI_Alert.CreateInstance();
        if (alert == null)
        {
            Log.Error("HULoading: cannot create an alert");
            return null;
        }
        GRoot.inst.AddChild(alert);
        // An alert covers the whole window whatever its shape (its panel stays in the middle), so no click beside
        // it reaches the screen beneath.
        alert.MakeFullScreen();
        // The package's own button titles are system texts too.
        if (alert.m_btnLeft != null) alert.m_btnLeft.title = LoadingTip.GetTip(alert.m_btnLeft.title ?? "");
        if (alert.m_btnRight != null) alert.m_btnRight.title = LoadingTip.GetTip(alert.m_btnRight.title ?? "");
        return alert;
    }

    private static void SetTitle(GButton button, string title)
    {
        if (button != null) button.title = title;
    }

    private static void SetText(GTextField field, string text)
    {
        if (field != null) field.text = text ?? "";
    }

    private static void SelectPage(UI_Alert alert, int page)
    {
        if (alert.m_c1 != null && page < alert.m_c1.pageCount) alert.m_c1.selectedIndex = page;
    }

    private static void EnableClose(UI_Alert alert)
    {
        if (alert.m_btnClose == null) return;
        alert.m_btnClose.visible = true;
        alert.m_btnClose.touchable = true;
        alert.m_btnClose.onClick.Add(QuitGame);
    }

    // ---------------------------------------------------------------- resources and quitting

    /// <summary>The built-in picture "loading_bg", decoded once.</summary>
    internal static Texture2D DefaultBackground()
    {
        if (EngineObject.IsAlive(s_defaultBg)) return s_defaultBg;
        s_defaultBg = BuiltinResources.LoadTexture("loading_bg");
        return s_defaultBg;
    }

    /// <summary>Writes a Base64 picture of the native layer once per name as "Avatar/{name}.jpg"; the full path.</summary>
    internal static string Base64ToImg(string data, string imgFileName) => InitSdk.Base64ToImg(data, imgFileName);

    /// <summary>The quit button of the alerts: the game's own quit sequence.</summary>
    private static void QuitGame()
    {
        Note("QuitGame");
        UIUtils.QuitGame();
    }

    // Logged, so that the status lines of a desktop run are readable in its log.
    private static void Note(string what)
    {
        Log.Info("HULoading." + what);
    }

    /// <summary>What HULoading holds, owned by the client session (kept scope).</summary>
    private sealed class State : IDisposable
    {
        public void Dispose()
        {
            if (ins != null && !ins.isDisposed) ins.Dispose();
        }

        public UI_HotUpdate ins;
        public bool packageAdded;
        public Dictionary<int, bool> reported = new();
        public Texture2D s_defaultBg;
        public UI_Alert s_errorAlert;
        public string notice;
    }
}
