using System.Collections;
using Corvane.Diagnostics;
using Corvane.Loading;
using Corvane.Resources;
using Corvane.Sdk;
using Engine.Core;
using Engine.Networking;
using Corvane.Formats;
using Corvane.Hosting;

namespace Corvane.Patch;

/// <summary>
/// Fetches files into the data directory, at most <see cref="MaxDown_load"/> at a time and at most one new
/// transfer per frame unless <see cref="StartsPerFrame"/> says otherwise, verifying each by its MD5. A finite run repeats passes over the failed files until all
/// are verified; a daemon run never ends and picks up files added with <see cref="AddTask"/>.
/// </summary>
public partial class Downloader
{
    public int MaxDown_load;
    public List<FileVersion> Files = new();
    public string WritePrefix = "";
    public int TotalCount;
    public int FinishedCount;
    public long TotalSize;
    public long FinishedSize;
    public int downloading;

    public Action<Downloader> Progress;
    public Action<string> onFileDownloaded;
    public Action<string, float> onFileProgress;

    /// <summary>The component the transfers run on; the start-up component unless set.</summary>
    public Behaviour Host;

    /// <summary>
    /// Verified files stay beside their targets under the staging suffix (an install moves them all at once when
    /// every file is verified); otherwise each verified file becomes its target at once.
    /// </summary>
    public bool StageOnly;

    /// <summary>Files verified and staged in <see cref="StageOnly"/> mode, with their targets.</summary>
    public readonly List<(FileVersion File, string Target)> Staged = new();

    /// <summary>
    /// New transfers started per frame: the build parameter "downloadStartsPerFrame" of "otherParam.txt", 1 when it
    /// is not set; 0 starts as many as there are free transfer slots (a game of many small files).
    /// </summary>
    public int StartsPerFrame = ReadStartsPerFrame();

    private static int ReadStartsPerFrame()
    {
        var text = InitSdk.GetBuildOtherParamByKey("downloadStartsPerFrame");
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 1;
    }

    public Downloader(int maxDownload, string writePrefix)
    {
        MaxDown_load = maxDownload;
        WritePrefix = writePrefix ?? "";
    }

    public Downloader(int maxDownload, FileVersion[] files, Action<Downloader> progress, string writePrefix)
        : this(maxDownload, writePrefix)
    {
        Files = new List<FileVersion>(files ?? Array.Empty<FileVersion>());
        TotalCount = Files.Count;
        Progress = progress;
    }

    public void AddTask(FileVersion fileVersion)
    {
        Files.Add(fileVersion);
        if (fileVersion.Priority > 0) Files.Sort((a, b) => a.Priority.CompareTo(b.Priority));
        TotalCount += 1;
        TotalSize += fileVersion.Size;
    }

    public void SetMaxDownload(int maxDownload) => MaxDown_load = maxDownload;

    public void OnFileDowloaded(Action<string> callback) => onFileDownloaded = callback;

    public void OnFileProgress(Action<string, float> callback) => onFileProgress = callback;

    public IEnumerator Start(bool isDaemon)
    {
        while (true)
        {
            TotalCount = Files.Count;
            FinishedCount = 0;
            foreach (var f in Files) TotalSize += f.Size;
            downloading = 0;
            _slots = StartsPerFrame == 0 ? new TransferSlots(MaxDown_load) : null;
            var failed = new List<FileVersion>();
            _runs.Clear();
            if (Index is { PackedCount: > 0 }) yield return PlanRuns();

            while (true)
            {
                while (Files.Count > 0 || _runs.Count > 0 || downloading > 0)
                {
                    int limit = StartsPerFrame;
                    if (_slots != null) _slots.Capacity = MaxDown_load;
                    for (int started = 0; CanHandOver && (limit == 0 || started < limit); started++) HandOverNext(failed);
                    // With the start rule lifted and nothing left to hand over, looked at again once the transfers
                    // have had their turn in this frame: the end of the last one is seen in its own frame.
                    yield return _slots != null && Files.Count == 0 && _runs.Count == 0 ? AfterTransfers : null;
                }
                if (!isDaemon) break;
                yield return new WaitForSeconds(1f);
            }

            if (FinishedCount == TotalCount) yield break;
            Log.Warning("UpdateRes not complete! remaining: {0}", TotalCount - FinishedCount);
            if (failed.Count == 0) yield break;
            // The next pass runs over the failed files only; passes repeat until every file is verified.
            Files = failed;
            yield return new WaitForSeconds(1f);
        }
    }

    private static readonly WaitForEndOfFrame AfterTransfers = new();

    private Behaviour RunOn()
    {
        if (EngineObject.IsAlive(Host)) return Host;
        if (GameHost.HasHost) return GameHost.Host;
        throw new InvalidOperationException("Downloader: no component to run the transfers on (Main has not started)");
    }

    /// <summary>Full target path of a file, or null when its name would lead outside the data directory.</summary>
    public string TargetPath(FileVersion file)
    {
        var rel = string.IsNullOrEmpty(WritePrefix) ? file.Name : WritePrefix + "/" + file.Name;
        if (!FileVersionList.IsSafeName(file.Name) || !FileVersionList.IsSafeName(rel)
            || !FileVersionList.IsInside(KResourceModule.DocumentPath, rel)) return null;
        return KResourceModule.DocumentPath + rel;
    }

    private IEnumerator DownloadOne(FileVersion remoteFile, List<FileVersion> failed)
    {
        var target = TargetPath(remoteFile);
        if (target == null)
        {
            // Never fetched and never retried: the name is refused, not the transfer.
            Log.Warning("[Unsafe Path] download skipped: {0}", remoteFile.Name);
            downloading -= 1;
            yield break;
        }
        var task = new DownloadTask { RemoteFile = remoteFile, WriteTo = target, HoldBack = StageOnly, Slots = _slots };
        OfferPatches(task, target);
        yield return task.Start(delta =>
        {
            Progress?.Invoke(this);
            onFileProgress?.Invoke(remoteFile.Name, remoteFile.Size > 0 ? (float)task.DownloadedSize / remoteFile.Size : 1f);
            FinishedSize += delta;
        });
        downloading -= 1;
        CountOffer(task);
        if (task.Success)
        {
            if (StageOnly) Staged.Add((remoteFile, target));
            FinishedCount += 1;
            Progress?.Invoke(this);
            onFileDownloaded?.Invoke(remoteFile.Name);
        }
        else
        {
            FinishedSize -= task.DownloadedSize;
            Progress?.Invoke(this);
            failed.Add(remoteFile);
            HULoading.AlertUpdateError(task.Error);
        }
        if (_slots != null && CanHandOver) HandOverNext(failed);
    }

    // With the start rule lifted, files are handed to the transfer slots ahead of time: a slot freed between two
    // frames takes the next file at once, and at most MaxDown_load of them transfer. The window bounds how far
    // ahead, so a file added later with a priority still goes before most of the queue.
    private const int HandOverPerSlot = 64;

    private TransferSlots _slots;

    private bool CanHandOver => (Files.Count > 0 || _runs.Count > 0) && downloading < (_slots != null ? Math.Max(MaxDown_load, 0) * HandOverPerSlot : MaxDown_load);

    private void HandOverNext(List<FileVersion> failed)
    {
        downloading += 1;
        if (_runs.Count > 0)
        {
            var run = _runs[0];
            _runs.RemoveAt(0);
            RunOn().StartCoroutine(DownloadRun(run, failed));
            return;
        }
        var next = Files[0];
        Files.RemoveAt(0);
        RunOn().StartCoroutine(DownloadOne(next, failed));
    }
}
