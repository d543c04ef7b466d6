using System.Diagnostics;
using Corvane.Sdk;

namespace Corvane.Patch;

public partial class FileVersionList
{
    /// <summary>
    /// Entries of the list check per frame: the build parameter "downloadChecksPerFrame" of "otherParam.txt",
    /// <see cref="CheckPerFrame"/> when it is not set; 0 checks as fast as the digests arrive, still in order,
    /// within a share of each frame.
    /// </summary>
    public int ChecksPerFrame = ReadChecksPerFrame();

    private static int ReadChecksPerFrame()
    {
        var text = InitSdk.GetBuildOtherParamByKey("downloadChecksPerFrame");
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : CheckPerFrame;
    }
}

/// <summary>
/// When the list check waits for the next frame: before every n-th entry, or (n = 0) once the frame's share of
/// work is used, waiting for a digest still to come only within that share.
/// </summary>
internal sealed class CheckPace
{
    /// <summary>The part of a frame the unpaced check may take (the frame budget at 35 per second is 28.6 ms).</summary>
    public static readonly TimeSpan Share = TimeSpan.FromMilliseconds(8);

    private readonly int _perFrame;
    private readonly Stopwatch _frame = new();
    private bool _yielded = true;

    public CheckPace(int perFrame) => _perFrame = Math.Max(0, perFrame);

    /// <summary>Whether to wait for the next frame before the entry numbered <paramref name="counted"/>.</summary>
    public bool Next(int counted)
    {
        if (_perFrame > 0) return counted % _perFrame == 0;
        // Unpaced, the check starts in the frame its list arrived in: a wait before the first entry would cost a
        // frame of the update and spare none.
        Resume();
        return Yield(_frame.Elapsed >= Share);
    }

    /// <summary>Whether entry <paramref name="index"/>'s digests are known; false: wait for the next frame and ask again.</summary>
    public bool Wait(DigestsAhead ahead, int index)
    {
        if (_perFrame > 0) return ahead.Ready(index);
        Resume();
        var left = Share - _frame.Elapsed;
        return !Yield(!ahead.Wait(index, left > TimeSpan.Zero ? left : TimeSpan.Zero));
    }

    // The time between two frames is not the check's: its share counts from the frame it resumes in.
    private void Resume()
    {
        if (!_yielded) return;
        _yielded = false;
        _frame.Restart();
    }

    private bool Yield(bool yes)
    {
        if (yes) _yielded = true;
        return yes;
    }
}
