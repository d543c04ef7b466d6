using System.Collections;

namespace Corvane.Patch;

/// <summary>Waits in a step sequence for work on a worker thread.</summary>
internal static class WorkerWait
{
    /// <summary>Work that ends this soon is waited for within the frame: a frame more would cost more than it.</summary>
    public static readonly TimeSpan InFrame = TimeSpan.FromMilliseconds(4);

    /// <summary>Waits up to <see cref="InFrame"/> in this frame, then frame by frame until <paramref name="work"/> ends.</summary>
    public static IEnumerator For(Task work) => For(work, InFrame);

    /// <summary>Waits up to <paramref name="inFrame"/> in this frame, then frame by frame until <paramref name="work"/> ends.</summary>
    public static IEnumerator For(Task work, TimeSpan inFrame)
    {
        // Its failure is the caller's to read from the task.
        try { work.Wait(inFrame); }
        catch (AggregateException) { }
        while (!work.IsCompleted) yield return null;
    }
}
