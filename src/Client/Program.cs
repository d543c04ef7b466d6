// The desktop player. Opens the window (or runs headless), builds the start-up scene and runs the frame loop.
//
// Exit status: 0 when the run ended normally (window closed, quit asked, or SHELL_RUN_SECONDS reached) with no
// exception logged; 1 when start-up failed (bad settings, no package, an unusable data directory, no window, the
// scene could not be built) or an exception escaped the loop; 3 when the frame loop caught and logged an exception
// (a behaviour step, step sequence or deferred call that threw): a faulty run is not a successful one; 4 when
// SHELL_CAPTURE asked for a frame that was never saved, also when its path could not be written. Error log lines
// alone (a failed connection, a missing file) do not fail the run.
using Client;
using Engine.Desktop;
using Corvane.Diagnostics;
using Corvane.Net;
using Corvane.Startup;
using Engine.Core;
using Engine.Platform;
using Corvane.Utilities;

Debug.EchoToStdout = true;
Debug.EchoText = Corvane.Diagnostics.Log.EchoLine;

ClientOptions options;
try
{
    options = ClientOptions.FromEnvironment();
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("client: " + e.Message);
    return 1;
}

// Settings a person can get wrong are one line each, before anything is drawn.
if (PackageCheck.Problem(Application.streamingAssetsPath) is { } noPackage)
{
    Console.Error.WriteLine(noPackage);
    return 1;
}
try
{
    _ = Application.persistentDataPath;
}
catch (IOException e)
{
    Console.Error.WriteLine("client: " + e.Message);
    return 1;
}

// What a killed run left behind: its temp folders and half-written files in the data directory.
Corvane.Utilities.Util.RemoveUnfinishedWrites(Application.persistentDataPath);
KilledRunLeftovers.RemoveFromTemp();

// A termination or interrupt asks for the normal stop: the frame loop ends and everything below runs.
int stopSignal = 0;
using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);

int exceptions = 0;
Application.logMessageReceivedThreaded += (_, _, type) =>
{
    if (type == LogType.Exception) Interlocked.Increment(ref exceptions);
};

Runtime.Reset(new RealClock());
DesktopWindow window = null;
bool captured = false, saved = false;
if (!options.Headless)
{
    try
    {
        window = new DesktopWindow();
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine("client: " + e.Message);
        PlayerPrefs.Close();
        return 1;
    }
}
try
{
    Debug.Log($"client: package {Application.streamingAssetsPath}, data {Application.persistentDataPath}, {(window == null ? "headless" : $"window {Screen.width}x{Screen.height}")}");

    Corvane.Startup.StartupScene.Build();
    // Development (scripts/dev.sh): the packer's watch writes this file after each pack; the Lua game reloads on it.
    if (Environment.GetEnvironmentVariable(DevReload.EnvironmentVariable) is { Length: > 0 } reloadSignal) DevReload.Install(reloadSignal);

    Func<bool> keepRunning = options.RunSeconds > 0 ? () => Time.realtimeSinceStartupAsDouble < options.RunSeconds : null;
    if (window != null)
    {
        if (options.CapturePath != null)
        {
            window.FrameDrawn += () =>
            {
                if (captured || Time.realtimeSinceStartupAsDouble < options.CaptureAt) return;
                captured = true;
                try
                {
                    window.SaveCapture(options.CapturePath);
                    saved = true;
                    Debug.Log("client: frame captured to " + options.CapturePath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A capture is a by-product: the game goes on, the exit status tells.
                    Debug.LogError($"client: the frame could not be saved to {options.CapturePath}: {e.Message}");
                }
            };
        }
        window.Run(keepRunning);
    }
    else
    {
        if (options.CapturePath != null) Debug.LogWarning("client: SHELL_CAPTURE needs a window; nothing is captured headless");
        HeadlessHost.Run(keepRunning);
    }
}
catch (Exception e)
{
    Console.Error.WriteLine("client: fatal: " + e);
    return 1;
}
finally
{
    window?.Dispose();
    PlayerPrefs.Close();
}

if (exceptions > 0)
{
    Console.Error.WriteLine($"client: {exceptions} exception(s) were logged during the run");
    return 3;
}
if (options.CapturePath != null && !options.Headless && !saved)
{
    Console.Error.WriteLine(captured
        ? $"client: the frame at {options.CaptureAt} s could not be saved to {options.CapturePath}"
        : $"client: the run ended before the frame at {options.CaptureAt} s could be captured");
    return 4;
}
return 0;

void Stop(System.Runtime.InteropServices.PosixSignalContext context)
{
    // A second signal while the stop runs is not held back: it ends the process as it would have.
    if (Interlocked.Exchange(ref stopSignal, 1) != 0) return;
    context.Cancel = true;
    Console.Out.WriteLine($"client: {context.Signal} received, stopping");
    Application.Quit();
}
