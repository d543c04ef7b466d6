using System.Collections;
using System.Diagnostics;
using Corvane.Formats;

namespace Corvane.Patch;

public static partial class InstallJournal
{
    /// <summary>The part of a frame the moves may take.</summary>
    public static TimeSpan MoveShare { get; internal set; } = TimeSpan.FromMilliseconds(8);

    /// <summary>
    /// <see cref="Commit"/> spread over frames: the journal is written off the main thread, then the files move a
    /// frame's share at a time. A kill between two frames is the same as one between two moves: the next start
    /// finishes them from the journal.
    /// </summary>
    public static IEnumerator CommitInSteps(string version, string listText, IReadOnlyList<(FileVersion File, string Target)> staged)
    {
        var begin = Task.Run(() => Begin(version, listText, staged));
        while (!begin.IsCompleted) yield return null;
        var ordered = begin.GetAwaiter().GetResult();
        var frame = Stopwatch.StartNew();
        foreach (var (_, target) in ordered)
        {
            if (frame.Elapsed >= MoveShare)
            {
                yield return null;
                frame.Restart();
            }
            File.Move(target + DownloadTask.StagingSuffix, target, true);
        }
    }
}
