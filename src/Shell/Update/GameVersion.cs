using System.Collections;
using System.Text.Json.Nodes;
using Corvane.Diagnostics;
using Corvane.Funnel;
using Corvane.Loading;
using Corvane.Net;
using Corvane.Patch;
using Corvane.Resources;
using Corvane.Sdk;
using Corvane.Session;
using Corvane.Utilities;
using Engine.Core;
using Version = Corvane.Patch.Version;
using Corvane.Formats;
using Corvane.Hosting;
using Corvane.Gate;
using Engine.Platform;

namespace Corvane.Update;

/// <summary>The gate's update decision; the value is what the gate sends.</summary>
public enum UpdateType
{
    NoUpdate = 0,
    ForceUpdate = 1,
    PreHotUpdate = 2,
    HotUpdate = 3,
}

/// <summary>
/// The update check run at every start and restart: reconciles the installed resources with the package, asks
/// the gate which update applies and then enters the game, blocks with the update-app alert, runs a hot update
/// that ends in a restart, or stages the next resources in the background. Its waits and downloads are step
/// sequences on <see cref="Main"/>, so stopping the game cancels them.
/// </summary>
public static class GameVersion
{
    private static State S => ClientSession.Kept.Get<State>();

    public const string CheckUpdatePath = "/auth/checkupdate";
    public const int CheckUpdateTimeout = 4;
    public const int MaxRetries = 3;
    public const int MaxDownloadTasks = 5;

    public static Version LocalVersion { get => S.LocalVersion; set => S.LocalVersion = value; }
    public static Version InAppVersion { get => S.InAppVersion; set => S.InAppVersion = value; }

    /// <summary>The gate's answer to the current check; the fields below read it (a write replaces the answer).</summary>
    public static GateAnswer Answer => S.Answer;

    public static Version RemoteVersion { get => S.Answer.RemoteVersion; set => S.Answer = S.Answer with { RemoteVersion = value }; }
    public static string FormalServer { get => S.Answer.FormalServer; set => S.Answer = S.Answer with { FormalServer = value }; }
    public static int NeedEnterQueue { get => S.Answer.NeedEnterQueue; set => S.Answer = S.Answer with { NeedEnterQueue = value }; }
    public static Version PreReleaseVersion { get => S.Answer.PreReleaseVersion; set => S.Answer = S.Answer with { PreReleaseVersion = value }; }
    public static bool IsWhiteDevice { get => S.Answer.IsWhiteDevice; set => S.Answer = S.Answer with { IsWhiteDevice = value }; }
    public static UpdateType UpdateType { get => S.Answer.UpdateType; set => S.Answer = S.Answer with { UpdateType = value }; }

    /// <summary>The player's country.</summary>
    public static string Country { get => GateConfig.Country; set => GateConfig.Country = value; }

    public static PreReleaseDownloader PreDownloader { get => S.PreDownloader; set => S.PreDownloader = value; }

    /// <summary>The current check is the first since start or since entering the game.</summary>
    public static bool IsFirstCheck { get => S.IsFirstCheck; set => S.IsFirstCheck = value; }

    public static int retryCount { get => S.retryCount; set => S.retryCount = value; }
    public static int[] uploadhotupdateState { get => S.uploadhotupdateState; set => S.uploadhotupdateState = value; }
    public static bool _isWindowsOrEditor { get => S._isWindowsOrEditor; set => S._isWindowsOrEditor = value; }

    /// <summary>The application's package identifier sent with the check (SHELL_APP_ID, else the product's own).</summary>
    public static string Identifier { get => S.Identifier; set => S.Identifier = value; }

    private static readonly float[] Milestones = { 0.3f, 0.6f, 0.9f };
    private static readonly LossReason[] MilestoneReasons =
        { LossReason.resource_update_30per, LossReason.resource_update_60per, LossReason.resource_update_90per };

    // ---------------------------------------------------------------- the check

    public static void CheckUpdate()
    {
        HULoading.Open();
        DataWritable = TakesFiles(KResourceModule.DocumentPath);
        if (!DataWritable)
        {
            // Nothing can be installed or remembered; the package itself can still be played.
            Log.Warning("the data directory {0} cannot be written: the game plays from its package and saves nothing", KResourceModule.DocumentPath);
            HULoading.SetNotice("storage_read_only_tip");
        }
        RecoverInstall();
        if (!WriteStartState(out var error))
        {
            GameHost.Run(WaitForRoom(error));
            return;
        }
        initVars();
        processUpdateCheck();
    }

    private static bool WriteStartState(out Exception error)
    {
        try
        {
            checkDelOldRes();
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
            return false;
        }
    }

    /// <summary>A full or unwritable disk at start shows its tip; the check goes on once the start's own state
    /// can be written, and the preferences held in memory meanwhile reach their file.</summary>
    private static IEnumerator WaitForRoom(Exception first)
    {
        Log.Warning("the start's state cannot be written: {0}", first.Message);
        HULoading.AlertUpdateError(first);
        do yield return new WaitForSeconds(1f);
        while (!WriteStartState(out _));
        PlayerPrefs.Save();
        initVars();
        processUpdateCheck();
    }

    private static void RecoverInstall()
    {
        try
        {
            InstallJournal.RecoverIfPending(SetLocalVersionList, SetLocalVersion);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept for the next start; the check below still runs on what is installed.
            Log.Error("install journal: {0}", e.Message);
        }
    }

    public static void ResetTrackState()
    {
        IsFirstCheck = true;
    }

    /// <summary>Resets the installed resources when the application package changed since they were installed.</summary>
    public static void checkDelOldRes()
    {
        LocalVersion = Version.GetLocalVersion();
        InAppVersion = Version.GetInAppVersion();
        var path = KResourceModule.DocumentPath + Version.TransferedVersionFileName;
        if (!File.Exists(path))
        {
            setTransferVersion();
            return;
        }
        var installed = File.ReadAllText(path);
        Log.Info("CheckDelOldRes inAppVersion: {0}, installedVersion: {1}", InAppVersion.String, installed);
        if (installed.Trim() == InAppVersion.String.Trim()) return;
        LossTrack.Add(LossReason.resource_decompression1_begin, "1");
        CleanHot_UpdateRes();
        LossTrack.Add(LossReason.resource_decompression1_end, "1");
    }

    public static void setTransferVersion()
    {
        // A data directory that takes nothing keeps the package's version as the installed one.
        if (!DataWritable) return;
        var text = ResMgr.GetPackageVersion() ?? "";
        Util.WriteTextFile(KResourceModule.DocumentPath + Version.TransferedVersionFileName, text.Trim());
        SetLocalVersion(text);
    }

    // Read-only or not ours: nothing can be installed. A full disk is not that: its writes alert on their own and
    // the start goes on once space is made.
    private static bool TakesFiles(string dir)
    {
        var probe = Path.Combine(dir, ".probe-" + Path.GetRandomFileName());
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write)) { }
            return true;
        }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException e) when (e.HResult == EROFS) { return false; }
        catch (IOException) { return true; }
        finally
        {
            try { File.Delete(probe); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private const int EROFS = 30;

    /// <summary>Whether the data directory took a file at the last check (a read-only one plays from the package).</summary>
    public static bool DataWritable { get; private set; } = true;

    // The list is deleted in the data directory, where it was written: the relative path alone would name a file
    // relative to the working directory.
    public static void CleanHot_UpdateRes()
    {
        Util.DeleteFile(KResourceModule.DocumentPath + FileVersionList.versionListPath());
        Util.DeleteDir(KResourceModule.DocumentPath + KResourceModule.BundlesDirName);
        Util.DeleteDir(KResourceModule.DocumentPath + FileVersionList.PreHotUpdateDir);
        PreReleaseDownloader.ClearCacheDir();
        setTransferVersion();
    }

    public static void CleanHot_UpdateSt()
    {
        setTransferVersion();
        Util.DeleteFile(KResourceModule.DocumentPath + FileVersionList.versionListPath());
    }

    public static void initVars()
    {
        // Only the fix numbers decide; a package with a newer fix than the installed resources wins.
        if (LocalVersion.Fix < InAppVersion.Fix) LocalVersion = InAppVersion;
        Log.Info("initVars    " + LocalVersion.String + "             " + InAppVersion.String);
        // The server group, queue flag and pre-release version of the last answer stay until the next answer.
        S.Answer = S.Answer with { RemoteVersion = null, IsWhiteDevice = false, UpdateType = UpdateType.NoUpdate };
        PreDownloader = null;
        InitSdk.LocalVersion = LocalVersion.String;
        if (string.IsNullOrEmpty(InitSdk.PkgVersion)) InitSdk.PkgVersion = InAppVersion.String;
    }

    public static void processUpdateCheck()
    {
        HULoading.SetLoadingTipUp("检测版本更新");
        HULoading.SetLoadingTip("检测版本更新");
        if (IsFirstCheck) LossTrack.Add(LossReason.check_update_begin, "1");
        InitSdk.AFNetErrorEvent("15_check_update_begin", "", "", "", "", "", "", "");
        requestUpdateInfo(onResult);
    }

    public static string CheckUpdateUrl() =>
        (InitSdk.twExamineEnir ? GateConfig.ExamineGateUrl() : GateConfig.GateUrl()) + CheckUpdatePath;

    /// <summary>The request body: device_id, device_os, version, pkg_version, identifier, in this order.</summary>
    public static string CheckUpdateBody() => new JsonObject
    {
        ["device_id"] = Util.GetUdid(),
        ["device_os"] = Util.GetDeviceOS(),
        ["version"] = LocalVersion.String,
        ["pkg_version"] = InAppVersion.String,
        ["identifier"] = Identifier,
    }.ToJsonString();

    public static void requestUpdateInfo(Action<string> callback)
    {
        var url = CheckUpdateUrl();
        var body = CheckUpdateBody();
        Log.Info("GateUrl: {0},Stage:{1}", url, GateConfig.GetStage());
        NetworkManager.Ensure().PostJson(url, body, (e, b) =>
        {
            Log.Info(b ?? "");
            Log.Info(e ?? "");
            if (string.IsNullOrEmpty(e)) e = applyAnswer(b);
            if (!string.IsNullOrEmpty(e))
            {
                InitSdk.AFNetErrorEvent("20_check_update_fail", "", "", "", url, body, "", e);
                callback(e);
                return;
            }
            callback("");
        }, CheckUpdateTimeout);
    }

    /// <summary>
    /// Takes the gate's answer over; returns "" or, for an answer that is not a JSON object of texts with the
    /// required fields, a description that is handled like a failed request.
    /// </summary>
    internal static string applyAnswer(string body)
    {
        if (!GateAnswer.TryParse(body, out var answer, out var error)) return error;
        try
        {
            S.Answer = answer;
            PreDownloader = new PreReleaseDownloader(PreReleaseSource(answer));
            if (!string.IsNullOrEmpty(answer.Country))
            {
                Country = answer.Country;
                GateConfig.SetCountry(answer.Country);
                GateConfig.SetCountryBackup();
            }
            return "";
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
        {
            return "invalid gate answer: " + ex.Message;
        }
    }

    private static void onResult(string e)
    {
        if (!string.IsNullOrEmpty(e))
        {
            HULoading.SetLoadingTipUp("重新检测版本信息");
            GateConfig.CleanCountryInfo();
            NetPing.Recommend();
            if (retryCount < MaxRetries)
            {
                retryCount += 1;
                GameHost.Run(RetryAfter(1f));
            }
            else
            {
                retryCount = 0;
                HULoading.AlertLoginFailed(e);
            }
            return;
        }

        var answer = Answer;
        InitSdk.AFNetErrorEvent("25_check_update_end", "", "", "", "", "", "", "");
        LossTrack.AddEvent(nameof(LossReason.connect_gate), GateConfig.GateHost(), "");
        retryCount = 0;
        if (ResMgr.IsReadDirect())
        {
            GameHost.Flow.GotoGame();
            return;
        }
        switch (answer.UpdateType)
        {
            case UpdateType.NoUpdate when InstalledRepair.Pending && LocalVersion != null && !string.IsNullOrEmpty(LocalVersion.String):
                // Installed files that no longer match their list are fetched again: an update to the version installed.
                Log.Warning("repairing the installed files of {0}", LocalVersion.String);
                Decided("正常热更", "开始下载资源");
                var repair = answer with { RemoteVersion = LocalVersion, UpdateType = UpdateType.HotUpdate };
                S.Answer = repair;
                GameHost.Run(ListErrorsAlert(hotUpdate(repair)));
                break;
            case UpdateType.NoUpdate:
                Decided("不需要更新", "进入游戏");
                processPreReleaseUpdateCheck();
                GameHost.Flow.GotoGame();
                break;
            case UpdateType.PreHotUpdate:
                Decided("静默下载", "下载额外资源包");
                GameHost.Run(ListErrorsAlert(preUpdate(answer)));
                break;
            case UpdateType.HotUpdate:
                Decided("正常热更", "开始下载资源");
                GameHost.Run(ListErrorsAlert(hotUpdate(answer)));
                break;
            case UpdateType.ForceUpdate:
                Log.Warning("强制更包");
                HULoading.SetLoadingTipUp("更新应用");
                HULoading.AlertUpdateApp();
                if (IsFirstCheck) LossTrack.Add(LossReason.check_update_end, "1");
                break;
            default:
                LossTrack.Add(LossReason.check_update_end, "1");
                Log.Warning("Invalid UpdateType: {0}", (int)answer.UpdateType);
                break;
        }
        LossTrack.Add(LossReason.check_update_end, "1");
    }

    private static void Decided(string warning, string upperLine)
    {
        Log.Warning(warning);
        HULoading.SetLoadingTipUp(upperLine);
        if (IsFirstCheck) LossTrack.Add(LossReason.check_update_end, "1");
        IsFirstCheck = false;
    }

    /// <summary>
    /// A version list that cannot be read ends the update with the login-failed alert, whose "重新登录" checks
    /// again, instead of leaving the loading screen standing.
    /// </summary>
    private static IEnumerator ListErrorsAlert(IEnumerator update) =>
        StepSequence.Catching(update, e => e is InvalidDataException or FormatException, e =>
        {
            Log.Error("{0}", e.Message);
            HULoading.AlertLoginFailed(e.Message);
        });

    private static IEnumerator RetryAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        CheckUpdate();
    }

    public static void processPreReleaseUpdateCheck()
    {
        if (PreDownloader != null && PreDownloader.NeedDownloadPreRelease(LocalVersion))
            GameHost.Run(PreDownloader.DownloadPreRelease());
        else
            Log.Info("PreReleaseVersion is up to date");
    }

    // ---------------------------------------------------------------- hot update

    public static IEnumerator hotUpdate(GateAnswer answer)
    {
        HULoading.SetLoadingTip("检测需要转移的文件");
        if (PreDownloader != null && PreDownloader.NeedTransfer(LocalVersion, answer.RemoteVersion))
        {
            LossTrack.Add(LossReason.transfer_pre_release_resource_begin, "1");
            HULoading.SetLoadingTip("开始文件预转移");
            yield return PreDownloader.DoTransfer();
            LossTrack.Add(LossReason.transfer_pre_release_resource_end, "1");
        }
        HULoading.SetLoadingTip("开始热更新");
        InitSdk.AFNetErrorEvent("45_resource_update_begin", "", "", "", "", "", "", "");
        var list = new FileVersionList("", false, SourceOf(answer));
        yield return list.Prepare();

        void onFinish()
        {
            InitSdk.AFNetErrorEvent("55_resource_update_end ", "", "", "", "", "", "", "");
            HULoading.SetLoadingTip("保存版本信息");
            saveVersionInfo(answer.RemoteVersion, list.RemoteVersionListContent, list.RemoteVersionListBytes);
            finishUpdate(answer.RemoteVersion);
        }

        int n = list.NeedDown_loadFiles.Count;
        if (n > 0)
        {
            Log.Info("download_files" + n);
            Array.Clear(uploadhotupdateState);
            yield return list.Download(onDownloadProgress, onFinish, MaxDownloadTasks);
        }
        else
        {
            Log.Info("download_files is up to date");
            onFinish();
        }
    }

    /// <summary>Reports the 30, 60 and 90 % milestones once each (several in one call when progress jumps) and shows the progress.</summary>
    public static void onDownloadProgress(Downloader downloader)
    {
        float p = downloader.TotalSize > 0 ? (float)downloader.FinishedSize / downloader.TotalSize : 0f;
        for (int i = 0; i < Milestones.Length; i++)
        {
            if (p < Milestones[i] || uploadhotupdateState[i] != 0) continue;
            uploadhotupdateState[i] = 1;
            LossTrack.Add(MilestoneReasons[i], "1");
        }
        HULoading.SetLoadingPercent(p, downloader.FinishedSize, downloader.TotalSize);
    }

    /// <summary>Stores the new list (the fetched bytes when there are any, else the text compressed) and version.</summary>
    public static void saveVersionInfo(Version target, string list, byte[] fetched = null)
    {
        if (fetched != null) ResMgr.WriteDocFile(FileVersionList.versionListPath(), fetched);
        else SetLocalVersionList(list);
        SetLocalVersion(target.String);
        InstallJournal.End();
        InstalledRepair.Clear();
    }

    // The restart's search strategy takes the version just written instead of reading it back.
    private static void finishUpdate(Version installed) => GameHost.Flow.FinishInstalledUpdate(installed.String);

    // ---------------------------------------------------------------- pre-hot update

    public static IEnumerator preUpdate(GateAnswer answer)
    {
        var list = new FileVersionList(FileVersionList.PreHotUpdateDir, true, SourceOf(answer));
        yield return list.Prepare();
        if (list.NeedDown_loadFiles.Count > 0)
        {
            GameHost.Run(list.Download(null, null, MaxDownloadTasks));
            processPreReleaseUpdateCheck();
            GameHost.Flow.GotoGame();
        }
        else
        {
            GameHost.Run(transferPreHot_UpdateFiles(answer.RemoteVersion, list.RemoteVersionListContent, list.AllDownloadFiles, list.RemoteVersionListBytes));
        }
    }

    /// <summary>Moves staged files into place; failed files are tried again a second later until none fails.</summary>
    /// <param name="fetched">the list as fetched, stored as it came; null stores the text compressed</param>
    public static IEnumerator transferPreHot_UpdateFiles(Version target, string versionList, List<FileVersion> files, byte[] fetched = null)
    {
        Log.Info("GameVersionList.transferPreHot_UpdateFiles");
        int total = files.Count;
        int transferred = 0;
        var failed = new List<FileVersion>();
        LossTrack.Add(LossReason.transfer_pre_hotupdate_resource_file_begin, "1");
        foreach (var f in files)
        {
            var bytes = ResMgr.LoadFileBytes(FileVersionList.PreHotUpdateDir + "/" + f.Name, true);
            if (bytes != null && DownloadTask.WriteFile(KResourceModule.DocumentPath + f.Name, bytes, f.MD5)) transferred++;
            else failed.Add(f);
            HULoading.SetTransferPercent(transferred, total);
            if (transferred % 10 == 0) yield return null;
        }
        if (transferred == total)
        {
            LossTrack.Add(LossReason.transfer_pre_hotupdate_resource_file_end, "1");
            Util.DeleteDir(KResourceModule.DocumentPath + FileVersionList.PreHotUpdateDir);
            saveVersionInfo(target, versionList, fetched);
            finishUpdate(target);
            yield break;
        }
        Log.Warning("transfer files failed files: {0}", total - transferred);
        yield return new WaitForSeconds(1f);
        yield return transferPreHot_UpdateFiles(target, versionList, failed, fetched);
        CleanHot_UpdateSt();
    }

    // ---------------------------------------------------------------- files and addresses

    public static void SetLocalVersion(string text) =>
        Util.WriteTextFile(KResourceModule.DocumentPath + Version.VersionFileName, text ?? "");

    public static void SetLocalVersionList(string text) => ResMgr.WriteDocFile(FileVersionList.versionListPath(), Util.Zip(text));

    public static bool IsWindows()
    {
        if (!_isWindowsOrEditor) _isWindowsOrEditor = Util.GetPlatformStr() == "WINDOWS";
        return _isWindowsOrEditor;
    }

    public static string VersionHost() => HostOf(Answer);

    // Asked again on every use: a switch to the next content server changes it.
    private static string HostOf(GateAnswer answer)
    {
        if (IsWindows()) return GateConfig.RawGet("WindowsHotupdateUrl") + "/" + GateConfig.GetStage().ToLowerInvariant();
        if (InitSdk.twExamineEnir) return GateConfig.ExamineHot_updateUr();
        if (GateConfig.IsProduction() && answer.IsWhiteDevice) return GateConfig.WhiteHot_updateUr();
        return GateConfig.Hot_UpdateUr();
    }

    public static string VersionHostUrl() => VersionHost() + "/" + (RemoteVersion?.String ?? "");

    /// <summary>The current answer's target and content servers, as handed to the list fetch and the downloader.</summary>
    public static UpdateSource AnswerSource() => SourceOf(Answer);

    internal static UpdateSource SourceOf(GateAnswer answer)
    {
        var target = answer.RemoteVersion?.String ?? "";
        return new UpdateSource(target, () => HostOf(answer) + "/" + target, GateConfig.UseNextCDN);
    }

    /// <summary>Where the pre-release set the answer announces ("preDownload") is published; it has one server only.</summary>
    internal static UpdateSource PreReleaseSource(GateAnswer answer)
    {
        var version = new Version(answer.PreDownload).String;
        return new UpdateSource(answer.PreDownload, () => HostOf(answer) + "/" + version);
    }

    public static string VersionListUrl() => VersionHostUrl() + "/" + FileVersionList.versionListPath();

    public static string DynamicResVersion() => LocalVersion.String;

    /// <summary>What GameVersion holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public Version LocalVersion = new();
        public Version InAppVersion = new();
        public GateAnswer Answer = GateAnswer.None;
        public PreReleaseDownloader PreDownloader;
        public bool IsFirstCheck = true;
        public int retryCount;
        public int[] uploadhotupdateState = new int[3];
        public bool _isWindowsOrEditor;
        public string Identifier = Environment.GetEnvironmentVariable("SHELL_APP_ID") is { Length: > 0 } id ? id : "com.corvane." + Application.productName.ToLowerInvariant();
    }
}
