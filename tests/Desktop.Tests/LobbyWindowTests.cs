/*
 * Starts the built client as a separate process, sends it pointer events through X, and judges it
 * by the lines it logs and the pixels it shows. Both tests wait for the lobby's log line, find the
 * window by title, resize it at the display's origin, then press where SoundSwitch says, using
 * Tap. One starts the client directly and reads its log and capture after it exits; the other runs
 * a script and reads its output and window while it runs. The resize must come before the taps,
 * because the switch's place depends on the window's size.
 */
using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;
using TestKit;
using static Desktop.Tests.X11;
using Corvane.Diagnostics;
using Engine.Core;
using Engine.Rendering;

namespace Desktop.Tests;

/// <summary>
/// The built client in a window, as a person uses it: the window is turned to landscape and the Play button is
/// tapped quickly ten times through the X server's test extension.
/// </summary>
[Collection("Display")]
public sealed class LobbyWindowTests
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public LobbyWindowTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    private const int W = 1000, H = 560;

    // The design is matched to the height of a landscape window and the lobby keeps its widgets about the middle:
    // the sound switch's middle (620, 62 of the 750 × 1334 design) is 245 right of the middle and 605 above it.
    private static (int x, int y) SoundSwitch(int width, int height)
    {
        // Only the height sets the scale; the width just moves the middle. 1000 × 560 gives a
        // scale of about 0.42 and the point (602, 26), and 1280 × 720 gives about 0.54 and (772,
        // 33), fractions cut off.
        float scale = height / 1334f;
        return ((int)(width / 2 + 245 * scale), (int)(height / 2 - 605 * scale));
    }

    /// <summary>
    /// The point is in screen coordinates, so callers first move the window to (0, 0), where screen
    /// and window coordinates are meant to agree. Each press and release is synced to the server
    /// and followed by 120 ms, so ten taps take a little over a second.
    /// </summary>
    private static void Tap(IntPtr x, (int x, int y) at, int times)
    {
        XTestFakeMotionEvent(x, -1, at.x, at.y, 0);
        XSync(x, false);
        Thread.Sleep(200);
        for (int i = 0; i < times; i++)
        {
            XTestFakeButtonEvent(x, 1, true, 0);
            XTestFakeButtonEvent(x, 1, false, 0);
            XSync(x, false);
            Thread.Sleep(120);
        }
    }

    [SkippableFact]
    public void In_a_landscape_window_ten_quick_taps_on_the_sound_switch_all_reach_the_game()
    {
        _display.Require();
        using var server = DevServerProcess.Start("NoUpdate");
        var package = ClientProcess.SamplePackageWithGate(server.Url);
        var png = Path.Combine(TestPaths.OutputDir, "lobby-landscape.png");
        // A capture left by an earlier run would satisfy the File.Exists check below. Deleting a
        // file that is not there does nothing.
        File.Delete(png);

        using var client = ClientProcess.StartClient(ClientProcess.Env(package,
            ("DISPLAY", _display.Display), ("SHELL_RUN_SECONDS", "16"), ("SHELL_CAPTURE", "15:" + png)));

        var x = XOpenDisplay(_display.Display);
        Assert.True(x != IntPtr.Zero, "cannot open the display");
        try
        {
            Assert.True(client.WaitLog("Lobby: shown", 14), "the lobby was never shown:\n" + client.Log());
            var window = FindWindow(x, "CorvaneClient");
            Assert.True(window != IntPtr.Zero, "the client's window is not on the display");

            XMoveResizeWindow(x, window, 0, 0, W, H);
            XSync(x, false);
            // XSync only means the server has handled the resize; the client still needs time to
            // lay the lobby out again, and a tap before that could miss the switch.
            Thread.Sleep(800);

            Tap(x, SoundSwitch(W, H), 10);
        }
        finally
        {
            XCloseDisplay(x);
        }
        // The taps are counted after the client has ended, so no line of theirs can still be on
        // its way.
        int exit = client.WaitExit();
        _out.WriteLine(client.Log());
        _out.WriteLine("frame: " + png);

        Assert.Equal(0, exit);
        int taps = client.Log().Split('\n').Count(l => l.Contains("Lobby: sound "));
        Assert.Equal(10, taps);
        Assert.True(File.Exists(png), "no capture of the landscape lobby");
        var frame = new Frame(Engine.Rendering.Texture2D.FromImage(File.ReadAllBytes(png)));
        Assert.Equal((W, H), (frame.Width, frame.Height));
    }

    [SkippableFact]
    public void The_first_turn_to_landscape_after_the_update_restart_lays_the_lobby_out_by_the_windows_shape()
    {
        _display.Require();
        const int LW = 1280, LH = 720;
        // The main job: 1.0.0 finds 1.0.1, installs it and restarts into it, in a portrait window.
        var psi = RunScriptTests.ScriptStart(new[] { ("DISPLAY", _display.Display), ("SHELL_DEV_PORT", Ports.Free().ToString()),
            ("SHELL_GAME_PORT", Ports.Free().ToString()), ("SHELL_RUN_SECONDS", "30"), ("SHELL_HEADLESS", null) });
        using var run = Process.Start(psi)!;
        var stdout = new StringBuilder();
        // Lines arrive on another thread while the test reads the buffer, so both sides lock it. A
        // null Data marks the end of the stream.
        run.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        run.BeginOutputReadLine();
        // Error output is read and dropped, because a child process blocks once a redirected pipe
        // is full.
        _ = run.StandardError.ReadToEndAsync();
        string Out() { lock (stdout) return stdout.ToString(); }
        int sounds;
        var x = XOpenDisplay(_display.Display);
        Assert.True(x != IntPtr.Zero, "cannot open the display");
        try
        {
            // The wait ends at the new version's lobby line, the script's exit or 150 seconds,
            // whichever comes first; the assertion after it checks for the line itself.
            var until = DateTime.UtcNow.AddSeconds(150);
            while (!Out().Contains("Lobby: shown, version 1.0.1") && !run.HasExited && DateTime.UtcNow < until) Thread.Sleep(100);
            Assert.True(Out().Contains("Lobby: shown, version 1.0.1"), "the restarted game never showed its lobby:\n" + Out());
            var window = FindWindow(x, "CorvaneClient");
            Assert.True(window != IntPtr.Zero, "the client's window is not on the display");
            // Sound lines logged before the taps are subtracted at the end, so they do not count
            // as taps.
            var before = Out().Split('\n').Count(l => l.Contains("Lobby: sound "));

            XMoveResizeWindow(x, window, 0, 0, LW, LH);
            XSync(x, false);
            Thread.Sleep(800);

            // The lobby covers the whole window: its picture reaches both sides.
            var frame = new Frame(Texture2DOf(WindowPixels(x, window, LW, LH), LW, LH));
            // Each strip is 40 × 720, or 28,800 pixels, and more than 14,400 of them need a
            // channel above 30. A side left black fails, while dark spots in the picture are
            // allowed.
            foreach (var side in new[] { new Rect(0, 0, 40, LH), new Rect(LW - 40, 0, 40, LH) })
                Assert.True(frame.Count(c => Math.Max(c.r, Math.Max(c.g, c.b)) > 30, side) > side.width * side.height / 2,
                    $"the lobby does not reach the side at x {side.x}");
            // and keeps its widgets where the window's shape puts them
            Tap(x, SoundSwitch(LW, LH), 3);
            // Gives the last tap's line time to come through the pipe before the count.
            Thread.Sleep(300);
            sounds = Out().Split('\n').Count(l => l.Contains("Lobby: sound ")) - before;
        }
        finally
        {
            XCloseDisplay(x);
            // If the script is still running after a minute, it is killed together with the
            // processes it started.
            if (!run.WaitForExit(60_000)) run.Kill(true);
        }
        _out.WriteLine(Out());
        Assert.Equal(3, sounds);
    }

    private static Texture2D Texture2DOf(byte[] rgba, int width, int height)
    {
        var t = new Texture2D(width, height);
        t.SetPixels32(rgba);
        return t;
    }
}
