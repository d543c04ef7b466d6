using System.Diagnostics;

namespace TestKit;

/// <summary>
/// The bounded waits for work that runs off the frame loop (socket and worker threads, servers, other processes).
/// Work of frames waits with <c>Runtime.StepUntil(condition, deadline, what)</c>. Both name what they wait for.
/// </summary>
public static class Wait
{
    /// <summary>Polls <paramref name="condition"/> until it holds; after <paramref name="seconds"/> of wall time
    /// throws a <see cref="TimeoutException"/> naming <paramref name="what"/>.</summary>
    public static void Until(Func<bool> condition, string what, double seconds = 20) => Until(condition, () => what, seconds);

    /// <summary>As <see cref="Until(Func{bool}, string, double)"/>, the failure described when it happens (e.g. with what was seen).</summary>
    public static void Until(Func<bool> condition, Func<string> describe, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        int pause = 1;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds >= seconds) throw new TimeoutException($"waited {seconds:0.###} s for {describe()}");
            Thread.Sleep(pause);
            // Quick for what is nearly there, without spinning on a probe that starts a process.
            pause = Math.Min(pause * 2, 20);
        }
    }

    /// <summary>
    /// Nothing more happens: for <paramref name="seconds"/> of wall time the value of <paramref name="probe"/> stays
    /// what it was at the start, else throws naming <paramref name="what"/> and both values as soon as it moves.
    /// <paramref name="between"/> runs between samples (a frame step, a flush) so that the work that would change it
    /// gets its turn. Returns the value.
    /// </summary>
    public static T Quiet<T>(Func<T> probe, string what, double seconds = 0.3, Action between = null)
    {
        var start = probe();
        var watch = Stopwatch.StartNew();
        do
        {
            between?.Invoke();
            Thread.Sleep(10);
            var now = probe();
            if (!EqualityComparer<T>.Default.Equals(start, now))
                throw new InvalidOperationException($"{what}: expected nothing more, but {start} became {now}");
        }
        while (watch.Elapsed.TotalSeconds < seconds);
        return start;
    }
}
