using Xunit.Abstractions;
using static Desktop.Tests.X11;
using Corvane.Diagnostics;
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

    [SkippableFact]
    public void In_a_landscape_window_ten_quick_taps_on_play_all_reach_the_game()
    {
        _display.Require();
        using var server = DevServerProcess.Start("NoUpdate");
        var package = ClientProcess.SamplePackageWithGate(server.Url);
        var png = Path.Combine(TestPaths.OutputDir, "lobby-landscape.png");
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
            Thread.Sleep(800);

            // The design is matched to the height and the lobby keeps its panel in the middle: Play's middle
            // (1088 down the 1334 of the design) is at the middle of the window's width.
            float scale = H / 1334f;
            int px = W / 2, py = (int)(1088 * scale);
            XTestFakeMotionEvent(x, -1, px, py, 0);
            XSync(x, false);
            Thread.Sleep(200);
            for (int i = 0; i < 10; i++)
            {
                XTestFakeButtonEvent(x, 1, true, 0);
                XTestFakeButtonEvent(x, 1, false, 0);
                XSync(x, false);
                Thread.Sleep(120);
            }
        }
        finally
        {
            XCloseDisplay(x);
        }
        int exit = client.WaitExit();
        _out.WriteLine(client.Log());
        _out.WriteLine("frame: " + png);

        Assert.Equal(0, exit);
        int taps = client.Log().Split('\n').Count(l => l.Contains("Lobby: play clicked"));
        Assert.Equal(10, taps);
        Assert.True(File.Exists(png), "no capture of the landscape lobby");
        var frame = new Frame(Engine.Rendering.Texture2D.FromImage(File.ReadAllBytes(png)));
        Assert.Equal((W, H), (frame.Width, frame.Height));
    }
}
