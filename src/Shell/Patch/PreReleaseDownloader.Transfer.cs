using System.Collections;
using Corvane.Diagnostics;
using Corvane.Loading;
using Corvane.Resources;
using Corvane.Utilities;

namespace Corvane.Patch;

public partial class PreReleaseDownloader
{
    /// <summary>
    /// Moves the pre-fetched files to their live places (no digest check: the hot update that follows checks every
    /// file), then deletes the set's directory. A read or write failure ends the transfer with the error; what was
    /// copied stays and the directory is kept.
    /// </summary>
    public IEnumerator DoTransfer()
    {
        var files = GetAllFilesToTransfer();
        int total = files.Count;
        Log.Info("GameVersionList.TransferPreReleaseFiles {0}", total);
        int transferred = 0;
        foreach (var source in files)
        {
            var rel = Path.GetRelativePath(DirPath, source);
            if (Path.DirectorySeparatorChar != '/') rel = rel.Replace(Path.DirectorySeparatorChar, '/');
            if (!FileVersionList.IsSafeName(rel))
            {
                Log.Warning("[Unsafe Path] pre-release file not transferred: {0}", rel);
                continue;
            }
            var target = KResourceModule.DocumentPath + rel;
            Log.Info(source + " " + target);
            Util.WriteFile(target, KResourceModule.ReadAllBytes(source));
            transferred++;
            HULoading.SetTransferPercent(transferred, total);
            if (transferred % 10 == 0) yield return null;
        }
        ClearCacheDir();
    }

    /// <summary>
    /// Every file below the set's directory except its "version.txt" and "version_list" files (at any depth): a
    /// directory's own files first, then its subdirectories one after the other, each in name order.
    /// </summary>
    public List<string> GetAllFilesToTransfer()
    {
        var result = new List<string>();
        if (Directory.Exists(DirPath)) Collect(DirPath, result);
        return result;
    }

    private static void Collect(string dir, List<string> result)
    {
        var files = Directory.GetFiles(dir);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var name = Path.GetFileName(f);
            if (IsBookkeepingName(name)) continue;
            result.Add(f);
        }
        var dirs = Directory.GetDirectories(dir);
        Array.Sort(dirs, StringComparer.Ordinal);
        foreach (var d in dirs) Collect(d, result);
    }
}
