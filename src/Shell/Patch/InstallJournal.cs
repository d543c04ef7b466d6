using System.Text.Json;
using Corvane.Diagnostics;
using Corvane.Net;
using Corvane.Resources;
using Corvane.Utilities;
using Corvane.Formats;

namespace Corvane.Patch;

/// <summary>
/// Makes an update's install all or nothing across a killed process. The downloaded files wait, verified, beside
/// their targets; the journal naming them is written before the first one moves into place and removed after the
/// version files are written. A start that finds the journal finishes the moves from the verified copies, or,
/// when a file no longer matches, drops the claim of the installed version so that only the package counts until
/// the next update checks every file.
/// </summary>
public static partial class InstallJournal
{
    public const string FileName = "install_journal";

    private sealed record Entry(string Name, string MD5);

    private sealed record Journal(string Version, List<Entry> Files, string List);

    private static string PathOf() => KResourceModule.DocumentPath + FileName;

    public static bool Pending => File.Exists(PathOf());

    /// <summary>
    /// Moves the staged files into place ("version.txt" last) under the journal; the caller writes the version files
    /// next and then calls <see cref="End"/>.
    /// </summary>
    public static void Commit(string version, string listText, IReadOnlyList<(FileVersion File, string Target)> staged)
    {
        var ordered = Begin(version, listText, staged);
        // The order of the moves before "version.txt" does not matter to a start that finds the journal, so they
        // run side by side: thousands of renames one after another take frames.
        int last = ordered.Count > 0 && ordered[^1].File.Name == Version.VersionFileName ? ordered.Count - 1 : ordered.Count;
        try
        {
            Parallel.For(0, last, i => Move(ordered[i].Target));
        }
        catch (AggregateException e)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
        if (last < ordered.Count) Move(ordered[last].Target);
    }

    private static void Move(string target) => File.Move(target + DownloadTask.StagingSuffix, target, true);

    // Writes the journal naming the files; returns them in the order they move ("version.txt" last).
    private static List<(FileVersion File, string Target)> Begin(string version, string listText, IReadOnlyList<(FileVersion File, string Target)> staged)
    {
        var ordered = staged.OrderBy(s => s.File.Name == Version.VersionFileName ? 1 : 0).ToList();
        var journal = new Journal(version, ordered.Select(s => new Entry(s.File.Name, s.File.MD5)).ToList(), listText ?? "");
        Util.WriteTextFile(PathOf(), JsonSerializer.Serialize(journal));
        return ordered;
    }

    /// <summary>The install is complete: the version files are written.</summary>
    public static void End() => Util.DeleteFile(PathOf());

    /// <summary>Finishes or undoes an install a killed process left half done; nothing when there is none.</summary>
    /// <param name="setLocalVersionList">stores the finished install's list text</param>
    /// <param name="setLocalVersion">stores the finished install's version text, after the list</param>
    public static void RecoverIfPending(Action<string> setLocalVersionList, Action<string> setLocalVersion)
    {
        ArgumentNullException.ThrowIfNull(setLocalVersionList);
        ArgumentNullException.ThrowIfNull(setLocalVersion);
        var path = PathOf();
        if (!File.Exists(path)) return;
        Journal journal = null;
        try
        {
            journal = JsonSerializer.Deserialize<Journal>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            Log.Warning("install journal unreadable: {0}", e.Message);
        }

        int bad = journal?.Files == null ? 1 : 0;
        foreach (var f in journal?.Files ?? new List<Entry>())
        {
            if (f?.Name == null || !FileVersionList.IsSafeName(f.Name) || FileVersionList.IsStateFile(f.Name)
                || !FileVersionList.IsInside(KResourceModule.DocumentPath, f.Name))
            {
                bad++;
                continue;
            }
            var target = KResourceModule.DocumentPath + f.Name;
            var staging = target + DownloadTask.StagingSuffix;
            if (File.Exists(staging))
            {
                if (FileVersionList.SameDigest(Util.md5file(staging), f.MD5)) File.Move(staging, target, true);
                else DownloadTask.TryDelete(staging);
            }
            if (!FileVersionList.SameDigest(Util.md5file(target), f.MD5)) bad++;
        }

        if (bad == 0)
        {
            Log.Warning("finished the interrupted install of {0}", journal.Version);
            setLocalVersionList(journal.List);
            setLocalVersion(journal.Version);
        }
        else
        {
            // A mix of versions: the downloaded files no longer count until an update has checked each of them.
            Log.Warning("the interrupted install of {0} cannot be finished ({1} files differ); the package's resources are used until the next update",
                journal?.Version ?? "?", bad);
            Util.DeleteFile(KResourceModule.DocumentPath + Version.VersionFileName);
            Util.DeleteFile(KResourceModule.DocumentPath + FileVersionList.versionListPath());
        }
        End();
    }
}
