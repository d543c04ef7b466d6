using System.Collections;
using System.Text;
using Corvane.Diagnostics;
using Corvane.Formats;
using Corvane.Funnel;
using Corvane.Loading;
using Corvane.Net;
using Corvane.Resources;
using Corvane.Utilities;
using Engine.Networking;

namespace Corvane.Patch;

/// <summary>
/// Fetches, while the game runs, the files of an announced resource set that the player does not have yet into
/// "PreReleaseUpdate/" of the data directory. When that version later becomes the hot-update target, the hot
/// update first moves them into place (<see cref="DoTransfer"/>) and then finds little or nothing to download.
/// On the server every file of the set is content-addressed: name + "." + MD5.
/// A set on disk is in progress while only its "version.txt" is written, and complete once its list is stored.
/// </summary>
public partial class PreReleaseDownloader
{
    public const string DirName = "PreReleaseUpdate";
    public const int CheckPerFrame = 40;
    public const int ListTimeoutSeconds = 10;

    /// <summary>The version of the set on disk.</summary>
    public static readonly ResourcePath VersionFilePath = new(DirName + "/" + Version.VersionFileName);

    /// <summary>The gzip list of the set on disk; written only when the set is complete.</summary>
    public static readonly ResourcePath VersionListPath = new(DirName + "/" + Version.VersionListFileName);

    /// <summary>The set's directory, without a trailing "/".</summary>
    public static string DirPath => KResourceModule.DocumentPath + DirName;

    /// <summary>The announced version; 0.0.0 when none was announced.</summary>
    public Version RemoteVersion = new();
    /// <summary>The version of the set on disk; 0.0.0 when there is none.</summary>
    public Version LocalVersion = new();
    /// <summary>The stored list of the set on disk; null until a set has been completed.</summary>
    public Dictionary<string, FileVersion> Local;
    public Dictionary<string, FileVersion> InApp = new(StringComparer.Ordinal);
    public Dictionary<string, FileVersion> Remote = new(StringComparer.Ordinal);
    public string RemoteVersionListContent = "";
    public List<FileVersion> NeedDown_loadFiles = new();

    // The server list arrived in this run.
    private bool _remoteSynced;

    private readonly UpdateSource _source;

    /// <summary>A complete set is stored on disk.</summary>
    public bool IsCurrentVersionFinished => Local != null;

    /// <param name="source">
    /// The announced set: its version is the gate's "preDownload" text (empty when nothing is announced), its version
    /// root the set's folder on the content server.
    /// </param>
    public PreReleaseDownloader(UpdateSource source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        if (ResMgr.IsReadDirect()) return; // resources come straight from the project: nothing to fetch
        KResourceModule.EnsureInit();
        NeedDown_loadFiles = new List<FileVersion>();
        RemoteVersion = new Version(source.Version);
        LocalVersion = new Version(ReadDocumentText(VersionFilePath));

        var listFile = VersionListPath.PathInDocument;
        if (listFile != null)
            Local = parse(VersionHostUrl(), Util.Unzip(KResourceModule.ReadAllBytes(listFile)));

        var packaged = KResourceModule.BundlesPathRelative + Version.VersionListFileName;
        if (KResourceModule.IsStreamingAssetsExists(packaged))
            InApp = parse(VersionHostUrl(), ResMgr.LoadAndUnzipInAppFile(packaged));
        else
            Log.Warning("PreReleaseDownloader: the package has no {0}; every file of the set counts as new", packaged);
    }

    // ---------------------------------------------------------------- decisions

    /// <summary>Whether a set newer than the installed version is announced and not yet complete on disk.</summary>
    public bool NeedDownloadPreRelease(Version localVersion)
    {
        if (RemoteVersion <= localVersion) return false;
        if (RemoteVersion > LocalVersion) return true;
        return RemoteVersion == LocalVersion && !RemoteVersion.isZero() && Local == null;
    }

    /// <summary>Whether the set on disk lies above the installed version and not above the hot-update target.</summary>
    public bool NeedTransfer(Version version, Version remoteVersion) =>
        LocalVersion > version && LocalVersion <= remoteVersion;

    // ---------------------------------------------------------------- download

    /// <summary>The background download: fetch the server list, compare, fetch what is missing, store the list.</summary>
    public IEnumerator DownloadPreRelease()
    {
        yield return Prepare();
        if (!_remoteSynced) yield break; // the server list is unavailable: nothing written, nothing fetched
        Log.Info("GameVersionList.DownloadPreRelease" + NeedDown_loadFiles.Count);
        if (NeedDown_loadFiles.Count > 0)
        {
            // Recorded before any file arrives: an interrupted set is resumed by the next check.
            SetLocalVersion(RemoteVersion.String);
            yield return Download(null, () => SetLocalVersionList(RemoteVersionListContent), 5);
        }
        else
        {
            SetLocalVersionList(RemoteVersionListContent);
        }
    }

    public IEnumerator Prepare()
    {
        yield return syncRemote();
        yield return genDownloadList();
    }

    // An unreadable list is a failed attempt like any other: logged, and the next gate answer starts over.
    private void TakeRemote(byte[] body, string url)
    {
        try
        {
            var text = FileVersionList.UnzipList(body);
            Remote = parse(VersionHostUrl(), text);
            RemoteVersionListContent = text;
            _remoteSynced = true;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            Log.Warning("Get remote version list failed: {0} unreadable: {1}", url, e.Message);
        }
    }

    /// <summary>One attempt to fetch the set's list; a failure is only logged, the next gate answer starts over.</summary>
    public IEnumerator syncRemote()
    {
        LossTrack.Add(LossReason.download_pre_release_version_list, "1");
        var url = VersionListUrl();
        var request = WebRequest.Get(url);
        request.timeout = ListTimeoutSeconds;
        request.certificateHandler = BypassCertificate.Shared;
        try
        {
            yield return request.SendWebRequest();
            if (request.result == WebRequestResult.Success)
            {
                LossTrack.Add(LossReason.parse_pre_release_version_list, "1");
                TakeRemote(request.downloadHandler.data, url);
            }
            else
            {
                Log.Info("Get remote version list failed: {0} {1}", url, request.error);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Keeps the entries that are neither fetched already, nor current as live copy, nor current in the package.</summary>
    public IEnumerator genDownloadList()
    {
        LossTrack.Add(LossReason.generate_pre_release_download_list, "1");
        int counted = 0;
        foreach (var entry in Remote.Values.ToArray())
        {
            if (counted % CheckPerFrame == 0) yield return null;
            counted++;
            if (IsBookkeepingName(entry.Name))
            {
                // Stored there, it would overwrite the set's own version file or list; a transfer never moves it.
                Log.Warning("PreReleaseDownloader: entry {0} skipped, the name is reserved for the set's own files", entry.Name);
                continue;
            }
            if (DigestIs(DirName + "/" + entry.Name, entry.MD5)) continue;
            if (DigestIs(entry.Name, entry.MD5)) continue;
            if (InApp.TryGetValue(entry.Name, out var packaged) && FileVersionList.SameDigest(packaged.MD5, entry.MD5)) continue;
            addNewFile(entry);
        }
    }

    public void addNewFile(FileVersion fileVersion) => NeedDown_loadFiles.Add(fileVersion);

    /// <summary>Fetches <see cref="NeedDown_loadFiles"/> into the set's directory until every file is verified.</summary>
    public IEnumerator Download(Action<Downloader> onProgress, Action onFinish, int maxDownloadTasks)
    {
        HULoading.SetLoadingTip("下载资源文件");
        LossTrack.Add(LossReason.pre_release_resource_update_begin, "1");
        var downloader = new Downloader(maxDownloadTasks, NeedDown_loadFiles.ToArray(), onProgress, DirName);
        yield return downloader.Start(false);
        LossTrack.Add(LossReason.pre_release_resource_update_end, "1");
        onFinish?.Invoke();
    }

    // ---------------------------------------------------------------- lists and addresses

    /// <summary>The set's list format with content-addressed URLs: host + "/" + name + "." + MD5. Unsafe names are skipped.</summary>
    public static Dictionary<string, FileVersion> parse(string hostUrl, string content)
    {
        var entries = FileVersionList.parse(hostUrl, content);
        foreach (var f in entries.Values) f.Url = hostUrl + "/" + Formats.VersionListFormat.ContentAddressedName(f.Name, f.MD5);
        return entries;
    }

    public string VersionHostUrl() => _source.HostUrl;

    public string VersionListUrl() =>
        VersionHostUrl() + "/" + KResourceModule.BundlesPathRelative + Formats.VersionListFormat.PreReleaseFileName(RemoteVersion.String);

    public void SetLocalVersion(string text)
    {
        Util.WriteFile(KResourceModule.DocumentPath + VersionFilePath, Encoding.UTF8.GetBytes(text ?? ""));
        LocalVersion = new Version(text);
    }

    /// <summary>Stores the list gzip-compressed: from now on the set counts as complete.</summary>
    public void SetLocalVersionList(string text)
    {
        Util.WriteFile(KResourceModule.DocumentPath + VersionListPath, Util.Zip(text ?? ""));
        Local = parse(VersionHostUrl(), text);
    }

    /// <summary>Deletes the set's directory with everything in it.</summary>
    public static void ClearCacheDir() => Util.DeleteDir(DirPath);

    // ---------------------------------------------------------------- helpers

    private static bool IsBookkeepingName(string name) =>
        name == Version.VersionFileName || name == Version.VersionListFileName;

    private static bool DigestIs(string relPath, string md5)
    {
        var full = KResourceModule.DocumentPath + relPath;
        return File.Exists(full) && FileVersionList.SameDigest(Util.md5file(full), md5);
    }

    private static string ReadDocumentText(ResourcePath path)
    {
        var full = path.PathInDocument;
        return full == null ? null : Encoding.UTF8.GetString(KResourceModule.ReadAllBytes(full));
    }
}
