using System.Collections;
using Corvane.Diagnostics;
using Corvane.Formats;
using Corvane.Net;
using Corvane.Session;
using Corvane.Utilities;
using Engine.Networking;

namespace Corvane.Patch;

/// <summary>
/// The transfer of one file: one GET streamed into a staging file beside the target, its MD5 computed while the
/// bytes arrive; only a successful answer whose digest matches becomes the target.
/// </summary>
public partial class DownloadTask
{
    /// <summary>Suffix of the staging file a download is written to before it becomes its target.</summary>
    public const string StagingSuffix = Formats.VersionListFormat.StagingSuffix;

    /// <summary>Seconds without a byte after which a transfer counts as dropped (a slow one that moves never does).</summary>
    public static int StallSeconds { get => ClientSession.Kept.Get<Settings>().StallSeconds; set => ClientSession.Kept.Get<Settings>().StallSeconds = value; }

    private sealed class Settings { public int StallSeconds = 30; }

    public FileVersion RemoteFile;
    public string WriteTo;
    public long DownloadedSize;
    public bool Success;
    public string Error = "";

    /// <summary>A verified file stays at <see cref="StagingPath"/> for the caller to move (an install moves all at once).</summary>
    public bool HoldBack;

    public string StagingPath => WriteTo + StagingSuffix;

    /// <summary>Shared by the transfers of one downloader whose start rule is lifted; the transfer waits for a slot.</summary>
    internal TransferSlots Slots;

    /// <summary>A transfer of the update: no overall time limit (big files take what they take), ended when it
    /// stalls, in one of the shared slots.</summary>
    internal static WebRequest Transfer(string url, DownloadHandler sink, TransferSlots slots) => new(url)
    {
        downloadHandler = sink,
        certificateHandler = BypassCertificate.Shared,
        timeout = 0,
        idleTimeout = StallSeconds,
        slots = slots,
    };

    /// <summary>Runs the transfer; <paramref name="progress"/> receives byte increments, and the remainder at the end.</summary>
    public IEnumerator Start(Action<long> progress)
    {
        if (Patches is { Count: > 0 })
        {
            yield return TryPatch(progress);
            if (Success) yield break;
        }
        long lastDownloaded = 0;
        var staging = StagingPath;
        var sink = new DownloadHandlerFile(staging) { computeMD5 = true, removeFileOnAbort = true };
        using var request = Transfer(RemoteFile.Url, sink, Slots);
        request.SendWebRequest();
        while (!request.isDone)
        {
            float fraction = request.downloadProgress;
            if (fraction > 0)
            {
                DownloadedSize = (long)Math.Floor(RemoteFile.Size * (double)fraction);
                long delta = DownloadedSize - lastDownloaded;
                if (delta > 0)
                {
                    progress?.Invoke(delta);
                    lastDownloaded = DownloadedSize;
                }
            }
            yield return null;
        }
        progress?.Invoke(RemoteFile.Size - DownloadedSize);
        DownloadedSize = RemoteFile.Size;
        if (request.result == WebRequestResult.Success)
        {
            if (FileVersionList.SameDigest(sink.md5, RemoteFile.MD5)) Success = HoldBack || Place(staging);
            else Log.Info("CheckFile---> Write file failed: {0}, md5 not match", WriteTo);
        }
        else
        {
            Error = request.error ?? "";
            Log.Info("Download failed: {0}, {1}", RemoteFile.Url, Error);
        }
        // An error page or a body that failed its check never stays on disk.
        if (!Success) TryDelete(staging);
    }

    private bool Place(string staging)
    {
        try
        {
            File.Move(staging, WriteTo, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error = e.Message;
            Log.Info("Download failed: {0}, {1}", WriteTo, Error);
            return false;
        }
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The file exists and its MD5 equals <paramref name="md5"/> (in any letter case).</summary>
    public static bool CheckFile(string writeTo, string md5) => Check(writeTo, md5, "CheckFile---> Write file failed: {0}, ");

    /// <summary>Writes the whole file, then checks it as <see cref="CheckFile"/> does.</summary>
    public static bool WriteFile(string writeTo, byte[] data, string md5)
    {
        Util.WriteFile(writeTo, data, false);
        return Check(writeTo, md5, "Write file failed: {0}, ");
    }

    private static bool Check(string path, string md5, string prefix)
    {
        if (!File.Exists(path))
        {
            Log.Info(prefix + "file not found", path);
            return false;
        }
        if (!FileVersionList.SameDigest(Util.md5file(path), md5))
        {
            Log.Info(prefix + "md5 not match", path);
            return false;
        }
        return true;
    }
}
