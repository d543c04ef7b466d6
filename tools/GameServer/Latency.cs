namespace GameServer;

/// <summary>How long requests took from their frame read to their answer queued, in 0.1 ms buckets up to 10 s.</summary>
public sealed class Latency
{
    private const int Buckets = 100_000;
    private readonly long[] _counts = new long[Buckets + 1];
    private long _total;

    public void Add(double ms)
    {
        int b = ms >= Buckets / 10.0 ? Buckets : (int)(ms * 10);
        Interlocked.Increment(ref _counts[b]);
        Interlocked.Increment(ref _total);
    }

    public long Count => Interlocked.Read(ref _total);

    /// <summary>The upper edge of the bucket holding quantile <paramref name="q"/>, in ms.</summary>
    public double Quantile(double q)
    {
        long want = (long)Math.Ceiling(q * Count), seen = 0;
        for (int b = 0; b <= Buckets; b++)
            if ((seen += Interlocked.Read(ref _counts[b])) >= want && want > 0) return (b + 1) / 10.0;
        return 0;
    }

    public string Summary() =>
        FormattableString.Invariant($"requests {Count}, handled in p50 {Quantile(0.5):F1} ms, p99 {Quantile(0.99):F1} ms");
}
