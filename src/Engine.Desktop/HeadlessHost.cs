using Engine.Core;

namespace Engine.Desktop;

/// <summary>
/// The player without a window: the same frame loop at the target frame rate on the engine's clock. The
/// <see cref="DrawList"/> is still built each frame, only nobody draws it; screen captures fail with a log line.
/// </summary>
public static class HeadlessHost
{
    /// <summary>Runs frames until quit is asked or <paramref name="keepRunning"/> says stop; <paramref name="afterFrame"/> runs where a window would draw.</summary>
    public static void Run(Func<bool> keepRunning = null, Action afterFrame = null)
    {
        AudioDevice.Open();
        try { Runtime.Run(keepRunning, null, afterFrame); }
        finally { AudioDevice.CloseCurrent(); }
    }
}
