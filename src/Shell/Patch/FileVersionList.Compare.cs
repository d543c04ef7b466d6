using System.Collections;
using Corvane.Diagnostics;
using Corvane.Formats;
using Corvane.Funnel;
using Corvane.Loading;
using Corvane.Net;
using Corvane.Resources;
using Corvane.Sdk;
using Corvane.Utilities;
using Engine.Core;
using Engine.Networking;

namespace Corvane.Patch;

/// <summary>
/// One update run: the package's list, the server's list and what is already on disk give the files to download,
/// which the downloader then fetches. Hot-update mode writes straight into the data directory; pre-hot-update
/// mode stages under "PreHotUpdate/" and also accepts live copies that are already current.
/// </summary>
public partial class FileVersionList
{
    public const int CheckPerFrame = 40;
    public const string PreHotUpdateDir = "PreHotUpdate";

    public Dictionary<string, FileVersion> InApp = new(StringComparer.Ordinal);
    public Dictionary<string, FileVersion> Remote = new(StringComparer.Ordinal);
    public string RemoteVersionListContent = "";

    /// <summary>The server's list as fetched (gzip); it is stored as it came, never compressed again.</summary>
    public byte[] RemoteVersionListBytes;
    public List<FileVersion> NeedDown_loadFiles = new();
    public List<FileVersion> AllDownloadFiles = new();
    public bool CompareHotUpdatedFiles;
    public string downloadDir = "";

    /// <summary>Where the server's list and files come from.</summary>
    public readonly UpdateSource Source;

    public FileVersionList(string downloadDir, bool compareHotUpdatedFiles, UpdateSource source)
    {
        this.downloadDir = downloadDir ?? "";
        CompareHotUpdatedFiles = compareHotUpdatedFiles;
        Source = source ?? throw new ArgumentNullException(nameof(source));
    }

    public static string versionListPath() => KResourceModule.BundlesPathRelative + VersionListFileName;

    /// <summary>Digests are compared without regard to letter case: an upper-case list must not refetch current files forever.</summary>
    public static bool SameDigest(string a, string b) => Corvane.Formats.VersionListFormat.SameDigest(a, b);

    /// <summary>Reads both lists and compares; afterwards the download lists and <see cref="RemoteVersionListContent"/> are complete.</summary>
    public IEnumerator Prepare()
    {
        initLocal();
        yield return syncRemote();
        yield return genDownloadList();
    }

    /// <summary>The package's own list (never the downloaded copy).</summary>
    public void initLocal()
    {
        KResourceModule.EnsureInit();
        var text = ResMgr.LoadAndUnzipInAppFile(versionListPath());
        InApp = parse(Source.HostUrl, text);
    }

    /// <summary>Fetches the server's list; a failed fetch moves to the next CDN and tries again a second later, without limit.</summary>
    public IEnumerator syncRemote()
    {
        while (true)
        {
            HULoading.SetLoadingTip("下载版本信息文件");
            LossTrack.Add(CompareHotUpdatedFiles ? LossReason.download_pre_hotupdate_version_list : LossReason.download_version_list, "1");
            string error;
            using (var request = WebRequest.Get(Source.ListUrl))
            {
                request.timeout = 10;
                request.certificateHandler = BypassCertificate.Shared;
                var body = new ArrivingBody();
                request.downloadHandler = body;
                var sent = request.SendWebRequest();
                // The index is asked for beside the list: behind a long round trip, waiting for the list first
                // would add a whole round trip to every update that fetches anything.
                _offers ??= UpdateIndex.Begin(Source);
                // A near server's list is taken in this frame; a failure is read from the request as always.
                bool arrived = body.ArrivedWithin(WorkerWait.InFrame);
                if (!arrived) yield return sent;
                if (arrived || request.result == WebRequestResult.Success)
                {
                    LossTrack.Add(CompareHotUpdatedFiles ? LossReason.parse_pre_hotupdate_version_list : LossReason.parse_version_list, "1");
                    HULoading.SetLoadingTip("解析版本信息文件");
                    // A body that is not a list (a portal's page answered with 200, a broken copy on one CDN)
                    // is an error for the caller; the next check asks the next CDN.
                    yield return TakeRemote(body.data);
                    yield break;
                }
                else
                {
                    error = request.error ?? "";
                }
            }
            DropOffers(); // the next server's index goes with the next server's list
            Source.NextServer();
            if (!CompareHotUpdatedFiles)
                InitSdk.AFNetErrorEvent("50_resource_update_fail", "", "", "", Source.ListUrl, "", "", error);
            LossTrack.Add(CompareHotUpdatedFiles ? LossReason.download_pre_hotupdate_version_list_error : LossReason.download_version_list_error, "1");
            yield return new WaitForSeconds(1f);
        }
    }

    // Read on a thread of its own, waited for within the frame up to a check's share: a list of many thousand
    // files takes longer than a frame, and the pool's threads may be busy with transfers.
    private IEnumerator TakeRemote(byte[] body)
    {
        var host = Source.HostUrl;
        var state = StatePaths();
        var read = Task.Factory.StartNew(() =>
        {
            var text = UnzipList(body);
            return (Text: text, Entries: parse(host, text, state));
        }, TaskCreationOptions.LongRunning);
        yield return WorkerWait.For(read, CheckPace.Share);
        try
        {
            var (text, entries) = read.GetAwaiter().GetResult();
            Remote = entries;
            RemoteVersionListContent = text;
            RemoteVersionListBytes = body;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            var url = Source.ListUrl;
            Log.Warning("version list unreadable: {0} ({1})", e.Message, url);
            DropOffers();
            Source.NextServer();
            throw new InvalidDataException("version list unreadable: " + e.Message, e);
        }
    }

    /// <summary>Decides per server entry whether it must be fetched; waits a frame before every 40th entry.</summary>
    public IEnumerator genDownloadList()
    {
        LossTrack.Add(CompareHotUpdatedFiles ? LossReason.generate_pre_hotupdate_download_list : LossReason.generate_download_list, "1");
        int total = Remote.Count;
        int counted = 0;
        var entries = Remote.Values.ToArray();
        // The digests are computed on worker threads a little ahead of the walk, which waits for each in its
        // turn: the loading screen keeps redrawing however big the files are, and the results keep their order.
        var ahead = new DigestsAhead(entries.Length, i => CandidatePaths(entries[i]));
        var pace = new CheckPace(ChecksPerFrame);
        _digests = ahead;
        _absent = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            // Shown once a frame: setting the text costs more than checking an entry.
            if (pace.Next(counted))
            {
                HULoading.SetFileCheckPercent(counted, total);
                yield return null;
            }
            counted++;
            while (!pace.Wait(ahead, i))
            {
                HULoading.SetFileCheckPercent(counted - 1, total);
                yield return null;
            }
            var relpath = downloadDir.Length == 0 ? entry.Name : downloadDir + "/" + entry.Name;
            if (checkFileMD5(relpath, entry)) continue;
            if (CompareHotUpdatedFiles && downloadDir.Length > 0 && checkFileMD5(entry.Name, entry)) continue;
            if (InApp.TryGetValue(entry.Name, out var packaged) && SameDigest(packaged.MD5, entry.MD5)) continue;
            addNewFile(entry);
        }
        _digests = null;
        _absent = null;
        if (NeedDown_loadFiles.Count == 0) DropOffers(); // nothing to fetch: nothing to take from the index
    }

    private void DropOffers()
    {
        _offers?.Drop();
        _offers = null;
    }

    private DigestsAhead _digests;

    /// <summary>The downloaded copies the walk may digest for an entry; the names with no copy are noted.</summary>
    private IEnumerable<string> CandidatePaths(FileVersion entry)
    {
        var relpath = downloadDir.Length == 0 ? entry.Name : downloadDir + "/" + entry.Name;
        if (Present(relpath, out var path)) yield return path;
        if (CompareHotUpdatedFiles && downloadDir.Length > 0 && Present(entry.Name, out var plain)) yield return plain;
    }

    private bool Present(string relpath, out string path)
    {
        if (KResourceModule.TryGetDocumentResourceUrl(relpath, false, out path)) return true;
        _absent?.Add(relpath);
        return false;
    }

    // During the walk: the names found to have no downloaded copy when their digests were asked for, so that the
    // walk does not look at the disk twice for them.
    private HashSet<string> _absent;

    // Digests the check found, by full path: a patch starts from such a copy without digesting it again.
    private readonly Dictionary<string, string> _checked = new(StringComparer.Ordinal);

    // Asked for beside the list (or, where the list came another way, with the first file to fetch), so that its
    // round trip passes while the list arrives and is checked.
    private UpdateIndex.Pending _offers;

    public void addNewFile(FileVersion remoteFile)
    {
        _offers ??= UpdateIndex.Begin(Source);
        NeedDown_loadFiles.Add(remoteFile);
        AllDownloadFiles.Add(remoteFile);
    }

    /// <summary>True when a downloaded copy exists at <paramref name="relpath"/>; a stale copy is queued for download.</summary>
    public bool checkFileMD5(string relpath, FileVersion remoteFile)
    {
        if (_absent != null && _absent.Contains(relpath)) return false;
        if (!KResourceModule.TryGetDocumentResourceUrl(relpath, false, out var path)) return false;
        var digest = _digests != null && _digests.TryTake(path, out var ahead) ? ahead : Util.md5file(path);
        _checked[Path.GetFullPath(path)] = digest;
        if (!SameDigest(digest, remoteFile.MD5)) addNewFile(remoteFile);
        else if (relpath.StartsWith(PreHotUpdateDir + "/", StringComparison.Ordinal)) AllDownloadFiles.Add(remoteFile);
        return true;
    }

    /// <summary>Fetches <see cref="NeedDown_loadFiles"/> until every file is verified, then calls <paramref name="onFinish"/>.</summary>
    public IEnumerator Download(Action<Downloader> onProgress, Action onFinish, int maxDownloadTasks)
    {
        HULoading.SetLoadingTip("下载资源文件");
        LossTrack.Add(CompareHotUpdatedFiles ? LossReason.pre_hot_update_resource_update_begin : LossReason.resource_update_begin, "1");
        yield return WaitForSpace(NeedDown_loadFiles.Sum(f => f.Size));
        var offers = UpdateIndex.None;
        yield return (_offers ?? UpdateIndex.Begin(Source)).Take(index => offers = index);
        _offers = null;
        var downloader = new Downloader(maxDownloadTasks, NeedDown_loadFiles.ToArray(), onProgress, downloadDir)
        {
            // Into the installed resources: nothing counts until every file is verified.
            StageOnly = downloadDir.Length == 0,
            Index = offers,
            CheckedDigest = path => _checked.GetValueOrDefault(Path.GetFullPath(path)),
            PackageDigest = name => InApp.TryGetValue(name, out var packaged) ? packaged.MD5 : null,
        };
        yield return downloader.Start(false);
        LossTrack.Add(CompareHotUpdatedFiles ? LossReason.pre_hot_update_resource_update_end : LossReason.resource_update_end, "1");
        if (downloader.StageOnly)
            yield return InstallJournal.CommitInBackground(Source.Version, RemoteVersionListContent, downloader.Staged);
        onFinish?.Invoke();
    }

    /// <summary>
    /// Before fetching, the data directory must hold the bytes still to come: otherwise the disk-full tip shows at
    /// once (not half-way through) and the download starts when space has been made.
    /// </summary>
    private static IEnumerator WaitForSpace(long needed)
    {
        bool told = false;
        while (FreeBytes(KResourceModule.DocumentPath) is long free && free < needed)
        {
            if (!told)
            {
                Log.Warning("No space left on device: {0} bytes to download, {1} free", needed, free);
                HULoading.AlertUpdateError("No space left on device");
                told = true;
            }
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>Free bytes of the file system holding <paramref name="path"/>, or null when it cannot be told.</summary>
    internal static long? FreeBytes(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            DriveInfo best = null;
            foreach (var d in DriveInfo.GetDrives())
            {
                var root = d.RootDirectory.FullName;
                if (!full.StartsWith(root, StringComparison.Ordinal)) continue;
                if (best == null || root.Length > best.RootDirectory.FullName.Length) best = d;
            }
            return best is { IsReady: true } ? best.AvailableFreeSpace : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
