/*
 * Offers development checks in two strengths, plus two ways to time code. Check reports a missing
 * object and returns false so the caller can go on, while the Assert overloads go through Fail,
 * which logs and then throws. BeginRecordTime and EndRecordTime work as a stack held in one shared
 * Records object, so they must be paired and the last opened closes first. WatchPerformance needs
 * no pairing, as it times a single delegate.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Corvane.Session;
using Engine.Core;

namespace Corvane.Diagnostics;

/// <summary>Checks, assertions and nested timing records for development.</summary>
public class Debuger
{
    // The open timing records of the process, innermost last.
    private sealed class Records
    {
        public readonly float[] Time = new float[10];
        public readonly string[] Key = new string[10];
        /// <summary>
        /// Index of the next free slot and also the number of open records; Time[i] and Key[i]
        /// describe the same record for i below Pos.
        /// </summary>
        public int Pos;
    }

    private static Records R => ClientSession.Kept.Get<Records>();

    /// <summary>
    /// Hands out the live array, so a caller's write changes the open records.
    /// </summary>
    public static float[] RecordTime => R.Time;
    public static string[] RecordKey => R.Key;
    public static int RecordPos { get => R.Pos; set => R.Pos = value; }

    public static bool Check(object obj, string message = "", params object[] args)
    {
        // Exists also rejects an engine object that is no longer alive, even though the reference
        // is not null.
        if (Log.Exists(obj)) return true;
        Log.Error("[!!!]" + (string.IsNullOrEmpty(message) ? "[Check Null] Failed!" : Log.FormatArgs(message, args)));
        return false;
    }

    /// <summary>
    /// Inlining would remove a frame and shift the position that Fail reports; for the same reason
    /// each overload calls Fail directly, not through another overload.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool result)
    {
        if (!result) Fail("", null);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool result, string message, params object[] args)
    {
        if (!result) Fail(message, args);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(int result)
    {
        if (result == 0) Fail("", null);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(int result, string message, params object[] args)
    {
        if (result == 0) Fail(message, args);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(long result)
    {
        if (result == 0) Fail("", null);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(long result, string message, params object[] args)
    {
        if (result == 0) Fail(message, args);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(object obj)
    {
        if (!Log.Exists(obj)) Fail("", null);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(object obj, string message, params object[] args)
    {
        if (!Log.Exists(obj)) Fail(message, args);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Fail(string message, object[] args)
    {
        var text = "Assert Failed! " + (string.IsNullOrEmpty(message) ? "" : Log.FormatArgs(message, args));
        // Frames from the error path: 1 = here, 2 = Assert, 3 = whoever asserted.
        Log.LogErrorWithStack(text, 3);
        throw new Exception(text);
    }

    /// <summary>Opens a timing record; at most 10 may be open at once.</summary>
    public static void BeginRecordTime(string key)
    {
        // With 10 records open this write throws before the key or position changes, so the open
        // records stay intact.
        RecordTime[RecordPos] = Time.realtimeSinceStartup;
        RecordKey[RecordPos] = key;
        RecordPos++;
    }

    /// <summary>Closes the innermost timing record and returns "[RecordTime] key use Ns.".</summary>
    public static string EndRecordTime(bool printLog = true)
    {
        // Refuse before touching the position, so one stray call does not spoil every later record.
        if (RecordPos <= 0) throw new IndexOutOfRangeException("EndRecordTime without a matching BeginRecordTime");
        // Step back first, since Pos points one past the innermost record: with two open, Pos goes
        // from 2 to 1 and slot 1 is read.
        RecordPos--;
        var seconds = Time.realtimeSinceStartup - RecordTime[RecordPos];
        var key = RecordKey[RecordPos];
        if (printLog) Log.Info("[RecordTime] {0} use {1}s", key, seconds);
        return string.Format("[RecordTime] {0} use {1}s.", key, seconds);
    }

    public static void WatchPerformance(Action action) => WatchPerformance("执行耗费时间: {0}s", action);

    public static void WatchPerformance(string format, Action action)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A null action is still timed and logged; an action that throws skips the log line, and
        // its exception reaches the caller.
        action?.Invoke();
        watch.Stop();
        // The seconds arrive as finished text, 1500 ms as "1.5000000", so a numeric format inside
        // the caller's {0} has no effect.
        Log.Warning(format, (watch.Elapsed.TotalMilliseconds / 1000d).ToString("F7", CultureInfo.InvariantCulture));
    }
}
