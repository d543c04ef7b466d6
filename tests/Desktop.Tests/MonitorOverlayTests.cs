/*
 * Draws the battery overlay and the frame-rate label for three frames and checks them by counting
 * pixels in a capture. The battery is a folder of small files made by the test, and Power.Root is
 * pointed at it before the overlay is created. Dispose undoes the process-wide settings, which
 * would otherwise reach later tests.
 */
using Engine.Desktop;
using Corvane.Diagnostics;
using Engine.Core;

namespace Desktop.Tests;

/// <summary>The battery overlay and the frame-rate label drawn in a real window.</summary>
[Collection("Display")]
public sealed class MonitorOverlayTests : IDisposable
{
    private readonly DisplayFixture _display;
    /// <summary>
    /// A fresh name for each test instance, so runs cannot meet in one folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "overlay-power-" + Guid.NewGuid().ToString("N"));

    public MonitorOverlayTests(DisplayFixture display)
    {
        _display = display;
        Environment.SetEnvironmentVariable("SHELL_AUDIO", "off");
    }

    public void Dispose()
    {
        Power.Root = null;
        Environment.SetEnvironmentVariable("SHELL_AUDIO", null);
        Runtime.Reset(new ManualClock());
        // A test skipped before it made the folder ends up here too; the missing directory raises
        // an IOException, which is ignored.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_battery_overlay_and_the_frame_rate_label_are_drawn()
    {
        _display.Require();
        var bat = Path.Combine(_root, "BAT0");
        Directory.CreateDirectory(bat);
        foreach (var (f, v) in new[] { ("type", "Battery"), ("charge_now", "3000"), ("capacity", "50"), ("current_now", "500"), ("voltage_now", "4000000") })
            File.WriteAllText(Path.Combine(bat, f), v);
        Power.Root = _root;

        using var window = new DesktopWindow("monitors", 400, 700);
        Runtime.Reset(new ManualClock());
        var overlay = new GameObject("power").AddComponent<PowerTest>();
        var fps = new FpsWatcher(0.95f);
        fps.CacheText.Area = new Rect(10, 400, 300, 100);
        for (int i = 0; i < 3; i++)
        {
            fps.OnUIUpdate();
            window.Frame();
        }
        var frame = new Frame(window.Capture());

        // The half-transparent cyan box over the black frame, with black text inside it.
        static bool Tint((byte r, byte g, byte b) c) => c.r < 40 && c.g is > 100 and < 150 && c.b is > 85 and < 135;
        var box = new Rect(10, 10, window.Width - 20, PowerTest.BoxHeight);
        // The share is 0.7 and not the whole box because the text covers part of the tint. Outside
        // the tint the frame is black as well, so dark pixels are only looked for inside the box.
        Assert.True(frame.Count(Tint, box) > box.width * box.height * 0.7f, "no overlay box");
        Assert.True(frame.Count(c => c.r + c.g + c.b < 60, box) > 300, "no text in the overlay box");
        Assert.Contains("满电量能玩<color=#ff0000>", overlay.Text);
        // The memory and rate label below it.
        Assert.True(frame.Count(Frame.Lit, new Rect(10, 400, 300, 100)) > 200, "no frame-rate label");
    }
}
