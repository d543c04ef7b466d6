using System.Collections;
using Corvane.Diagnostics;
using Corvane.Formats;
using Corvane.Net;
using Corvane.Resources;
using Engine.Networking;
using Engine.UI;

namespace Corvane.Patch;

/// <summary>
/// What the update index offers, used by the downloader: patches for files held at an earlier digest, and range
/// requests into packs for small files. Progress, the verified count and the per-file callbacks stay per file; a
/// file its pack could not give is fetched whole in the same pass.
/// </summary>
public partial class Downloader
{
    /// <summary>The offers of the version being fetched; null or empty: whole files only.</summary>
    public UpdateIndex Index;

    /// <summary>Files that came as patches, and the bytes their patches took.</summary>
    public int PatchedCount;
    public long PatchBytes;

    /// <summary>Files that came out of packs.</summary>
    public int PackedCount;

    /// <summary>The digest of the copy at a full path as the list check found it, or null.</summary>
    public Func<string, string> CheckedDigest;

    /// <summary>The digest the package's list gives a name, or null.</summary>
    public Func<string, string> PackageDigest;

    private readonly List<PackRun> _runs = new();

    // Files an offer failed for: fetched whole from then on.
    private readonly HashSet<string> _wholeOnly = new(StringComparer.Ordinal);

    /// <summary>Takes the files a pack holds out of <see cref="Files"/> into range requests; worked out on a worker thread.</summary>
    private IEnumerator PlanRuns()
    {
        var files = Files.ToList();
        var whole = new HashSet<string>(_wholeOnly, StringComparer.Ordinal);
        int slots = Math.Max(1, MaxDown_load);
        var plan = Task.Run(() =>
        {
            var members = new List<PackRun.Member>();
            var rest = new List<FileVersion>();
            // Working out thousands of target paths takes longer than the wait in the frame: spread over cores.
            var found = files.AsParallel().AsOrdered().Select(f =>
            {
                var entry = whole.Contains(f.Name) ? null : Index.PackedFor(f);
                return (File: f, Entry: entry, Target: entry == null ? null : TargetPath(f));
            }).ToList();
            foreach (var (f, entry, target) in found)
            {
                if (target == null) rest.Add(f);
                else members.Add(new PackRun.Member { File = f, Entry = entry, Target = target });
            }
            return (rest, members.Count == 0 ? new List<PackRun>() : PackRun.Plan(members, slots));
        });
        yield return WorkerWait.For(plan);
        var (rest, runs) = plan.GetAwaiter().GetResult();
        if (runs.Count == 0) yield break;
        Files = rest;
        _runs.AddRange(runs);
    }

    private void OfferPatches(DownloadTask task, string target)
    {
        if (Index == null || Index.PatchCount == 0 || _wholeOnly.Contains(task.RemoteFile.Name)) return;
        var patches = Index.PatchesFor(task.RemoteFile);
        if (patches.Count == 0) return;
        task.Patches = patches;
        // The downloaded copy, for a staged folder also the copy in use, and the package's copy.
        var name = task.RemoteFile.Name;
        var candidates = new List<DownloadTask.BaseCopy> { new(DownloadTask.FileReader(target), CheckedDigest?.Invoke(target)) };
        if (!string.IsNullOrEmpty(WritePrefix) && FileVersionList.IsInside(KResourceModule.DocumentPath, name))
        {
            var live = KResourceModule.DocumentPath + name;
            candidates.Add(new(DownloadTask.FileReader(live), CheckedDigest?.Invoke(live)));
        }
        candidates.Add(new(DownloadTask.PackageReader(name), PackageDigest?.Invoke(name)));
        task.BaseCandidates = candidates;
        task.PatchUrl = Index.UrlOf;
    }

    private void CountOffer(DownloadTask task)
    {
        if (task.Patched)
        {
            PatchedCount++;
            PatchBytes += task.PatchBytes;
        }
        else if (task.Patches is { Count: > 0 })
        {
            _wholeOnly.Add(task.RemoteFile.Name);
        }
    }

    private IEnumerator DownloadRun(PackRun run, List<FileVersion> failed)
    {
        var sink = new PackRun.Sink(run, StageOnly);
        var reported = new HashSet<PackRun.Member>();
        using (var request = DownloadTask.Transfer(Index.UrlOf(run.Pack), sink, _slots))
        {
            request.SetRequestHeader("Range", run.RangeHeader);
            request.SendWebRequest();
            while (true)
            {
                bool done = request.isDone;
                bool any = false;
                while (sink.Results.TryDequeue(out var r))
                {
                    reported.Add(r.Member);
                    any = true;
                    if (r.Error == null) Verified(r.Member);
                    else FetchWhole(r.Member.File, $"out of its pack: {r.Error}");
                }
                // Once a frame however many files a frame brought: showing progress costs more than a file.
                if (any) Progress?.Invoke(this);
                if (done) break;
                yield return null;
            }
            if (request.result != WebRequestResult.Success) Log.Info("Download failed: {0} {1}, {2}", request.url, run.RangeHeader, request.error);
        }
        // Files the transfer did not reach, in the order of the run, go first in the queue.
        var missed = run.Members.Where(m => !reported.Contains(m)).ToList();
        for (int i = missed.Count - 1; i >= 0; i--) FetchWhole(missed[i].File, "its pack transfer ended early");
        downloading -= 1;
        if (_slots != null && CanHandOver) HandOverNext(failed);
    }

    private void Verified(PackRun.Member m)
    {
        PackedCount++;
        FinishedSize += m.File.Size;
        if (StageOnly) Staged.Add((m.File, m.Target));
        FinishedCount += 1;
        onFileProgress?.Invoke(m.File.Name, 1f);
        onFileDownloaded?.Invoke(m.File.Name);
    }

    private void FetchWhole(FileVersion f, string why)
    {
        Log.Info("{0} not taken {1}; fetching the whole file", f.Name, why);
        _wholeOnly.Add(f.Name);
        Files.Insert(0, f);
    }
}
