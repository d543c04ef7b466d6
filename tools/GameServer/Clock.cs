namespace GameServer;

/// <summary>The server's clock in Unix milliseconds; tests drive a manual one.</summary>
public interface IClock
{
    long NowMs { get; }
}

public sealed class SystemClock : IClock
{
    public long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class SteppingClock : IClock
{
    private long _now;

    public SteppingClock(long startMs = 1_800_000_000_000) => _now = startMs;

    public long NowMs => Interlocked.Read(ref _now);

    public void Advance(long ms) => Interlocked.Add(ref _now, ms);
}
