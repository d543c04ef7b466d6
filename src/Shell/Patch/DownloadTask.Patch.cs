using System.Collections;
using Corvane.Formats;
using Corvane.Diagnostics;
using Corvane.Net;
using Corvane.Resources;
using Engine.Networking;
using Engine.UI;

namespace Corvane.Patch;

/// <summary>
/// A file fetched as a binary patch from a copy the player already holds. Any failure (no copy at a digest the
/// index names, the copy changing on disk, a patch or result whose digest is not the one expected, a failed
/// transfer) leaves nothing behind and the whole file is fetched in the same pass.
/// </summary>
public partial class DownloadTask
{
    /// <summary>Patches the index offers for this file's digest; empty: the whole file only.</summary>
    internal IReadOnlyList<PatchEntry> Patches;

    /// <summary>
    /// A copy a patch may start from: its reader (the bytes, pinned, or null when there is none) and its digest when
    /// already known (the list check's, the package list's). A known digest is not computed again: a copy changed
    /// since gives a result with another digest, which falls back as any failure does.
    /// </summary>
    internal sealed record BaseCopy(Func<byte[]> Read, string Digest);

    /// <summary>The copies the patches may start from, in order.</summary>
    internal IReadOnlyList<BaseCopy> BaseCandidates;

    /// <summary>Turns an index path into its URL on the server in use.</summary>
    internal Func<string, string> PatchUrl;

    /// <summary>Whether the file came as a patch.</summary>
    public bool Patched { get; private set; }

    /// <summary>Bytes of the patch fetched (0 when none was).</summary>
    public long PatchBytes { get; private set; }

    // A copy is read into memory whole to serve as the patch's prefix; beyond this the whole file is fetched.
    private const long MaxBaseBytes = 512L << 20;

    private IEnumerator TryPatch(Action<long> progress)
    {
        // The copy is read and digested off the main thread: a big bundle takes longer than a frame.
        var baseRead = Task.Run(() => ReadBase(Patches, BaseCandidates ?? Array.Empty<BaseCopy>()));
        while (!baseRead.IsCompleted) yield return null;
        if (baseRead.IsFaulted || baseRead.Result.Patch == null)
        {
            Log.Info("patch for {0} not used: {1}; fetching the whole file", RemoteFile.Name,
                baseRead.IsFaulted ? baseRead.Exception?.GetBaseException().Message : "no copy at a digest the index names");
            yield break;
        }
        var (bytes, patch) = baseRead.Result;
        var staging = StagingPath;
        var sink = new PatchSink(staging, bytes, RemoteFile.Size);
        long reported = 0;
        string why;
        using (var request = Transfer(PatchUrl(patch.Path), sink, Slots))
        {
            request.SendWebRequest();
            while (!request.isDone)
            {
                // The patch's share arrived stands for the same share of the file.
                long now = (long)Math.Floor(RemoteFile.Size * (double)request.downloadProgress);
                if (now > reported)
                {
                    progress?.Invoke(now - reported);
                    reported = now;
                }
                yield return null;
            }
            PatchBytes = (long)request.downloadedBytes;
            why = request.result != WebRequestResult.Success ? "transfer failed: " + request.error
                : !FileVersionList.SameDigest(sink.PatchMD5, patch.MD5) ? "the patch's digest differs"
                : sink.ResultMD5 == null ? "the patch ends early"
                : sink.Written != RemoteFile.Size || !FileVersionList.SameDigest(sink.ResultMD5, RemoteFile.MD5) ? "the result's digest differs"
                : null;
        }
        if (why == null && (HoldBack || Place(staging)))
        {
            progress?.Invoke(RemoteFile.Size - reported);
            DownloadedSize = RemoteFile.Size;
            Patched = true;
            Success = true;
            Log.Info("patched {0}: {1} bytes for {2}", RemoteFile.Name, PatchBytes, RemoteFile.Size);
            yield break;
        }
        Log.Info("patch for {0} not used: {1}; fetching the whole file", RemoteFile.Name, why ?? Error);
        Error = "";
        TryDelete(staging);
        // The whole file counts its progress from nothing again.
        if (reported > 0) progress?.Invoke(-reported);
        DownloadedSize = 0;
    }

    /// <summary>The first candidate copy whose digest one of the patches starts from; (null, null) when none.</summary>
    private static (byte[] Bytes, PatchEntry Patch) ReadBase(IReadOnlyList<PatchEntry> patches, IReadOnlyList<BaseCopy> candidates)
    {
        foreach (var copy in candidates)
        {
            PatchEntry patch = null;
            if (copy.Digest != null && (patch = Matching(patches, copy.Digest)) == null) continue;
            var bytes = copy.Read();
            if (bytes == null) continue;
            patch ??= Matching(patches, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)));
            if (patch != null) return (bytes, patch);
        }
        return (null, null);
    }

    private static PatchEntry Matching(IReadOnlyList<PatchEntry> patches, string digest) =>
        patches.FirstOrDefault(p => FileVersionList.SameDigest(p.FromMD5, digest));

    /// <summary>A reader of the file at <paramref name="path"/>, pinned (the patch's prefix must not move); null when missing or too big.</summary>
    internal static Func<byte[]> FileReader(string path) => () =>
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length > MaxBaseBytes) return null;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = fs.Length;
        if (length > MaxBaseBytes) return null;
        var bytes = GC.AllocateUninitializedArray<byte>((int)length, pinned: true);
        fs.ReadExactly(bytes);
        return bytes;
    };

    /// <summary>A reader of the package's copy of <paramref name="name"/>; null when the package has none.</summary>
    internal static Func<byte[]> PackageReader(string name) => () =>
    {
        if (!KResourceModule.TryGetInAppStreamingUrl(name, false, out var path)) return null;
        // A package that is a folder is read straight into the pinned array.
        if (File.Exists(path)) return FileReader(path)();
        var read = KResourceModule.LoadSyncFromStreamingAssets(name);
        if (read.Length > MaxBaseBytes) return null;
        var bytes = GC.AllocateUninitializedArray<byte>(read.Length, pinned: true);
        read.CopyTo(bytes, 0);
        return bytes;
    };
}
