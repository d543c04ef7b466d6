using System.Collections;
using Corvane.Formats;

namespace Corvane.Patch;

public static partial class InstallJournal
{
    /// <summary>
    /// <see cref="Commit"/> off the main thread: the journal is written and the files move on a worker while the
    /// frames go on (the loading screen keeps drawing however many files there are). A kill meanwhile is the same
    /// as one between two moves: the next start finishes them from the journal. A failed move is raised here.
    /// </summary>
    public static IEnumerator CommitInBackground(string version, string listText, IReadOnlyList<(FileVersion File, string Target)> staged)
    {
        var moves = Task.Run(() => Commit(version, listText, staged));
        yield return WorkerWait.For(moves);
        moves.GetAwaiter().GetResult();
    }
}
