using System.Diagnostics;

namespace Engine.Core;

/// <summary>Frame time as seen by game code. Advanced only by the frame loop.</summary>
public static class Time
{
    public const float fixedDeltaTime = 0.02f;
    public const float maximumDeltaTime = 1f / 3f;

    private static float s_timeScale = 1f;

    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }

    // Kept in double so that waits of whole seconds end on the frame they should after hours of frames.
    public static double timeAsDouble { get; internal set; }
    public static double unscaledTimeAsDouble { get; internal set; }
    public static float time => (float)timeAsDouble;
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static float fixedTime { get; internal set; }
    public static int frameCount { get; internal set; }

    /// <summary>Seconds since the runtime started, from its clock, independent of frames and time scale.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble => Runtime.Clock.Now - Runtime.StartedAt;

    /// <summary>Slack when comparing a time with a due time, so float rounding does not cost a frame.</summary>
    internal const double Epsilon = 1e-6;

    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be >= 0");
            s_timeScale = value;
        }
    }

    internal static void Reset()
    {
        s_timeScale = 1f;
        deltaTime = unscaledDeltaTime = fixedTime = 0;
        timeAsDouble = unscaledTimeAsDouble = 0;
        frameCount = 0;
    }
}

/// <summary>The source of time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary origin.</summary>
    double Now { get; }

    /// <summary>Waits until <paramref name="until"/> (real clock) or jumps to it (manual clock).</summary>
    void SleepUntil(double until);
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;

    public void SleepUntil(double until)
    {
        // Sleep the whole wait, rounded up to the timer's milliseconds: a frame that starts a fraction of a millisecond
        // late costs nothing, a core spinning for it does.
        double left = until - Now;
        if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(left * 1000)));
    }
}

/// <summary>A clock that moves only when told to, so tests step frames without waiting.</summary>
public sealed class ManualClock : IClock
{
    private double _now;
    public double Now => Volatile.Read(ref _now);
    public void Advance(double seconds) => _now += seconds;
    public void SleepUntil(double until) { if (until > _now) _now = until; }
}
