using System.Collections;
using Engine;

namespace Corvane;

/// <summary>The transfer of one file: one GET streamed straight into the target file, then a digest check.</summary>
public class DownloadTask
{
    public FileVersion RemoteFile;
    public string WriteTo;
    public long DownloadedSize;
    public bool Success;
    public string Error = "";

    /// <summary>Runs the transfer; <paramref name="progress"/> receives byte increments, and the remainder at the end.</summary>
    public IEnumerator Start(Action<long> progress)
    {
        long lastDownloaded = 0;
        using var request = new WebRequest(RemoteFile.Url)
        {
            downloadHandler = new DownloadHandlerFile(WriteTo),
            certificateHandler = BypassCertificate.Shared,
            timeout = 0,
        };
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
            Success = CheckFile(WriteTo, RemoteFile.MD5);
        }
        else
        {
            Error = request.error ?? "";
            Log.Info("Download failed: {0}, {1}", RemoteFile.Url, Error);
        }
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
