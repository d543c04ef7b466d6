using Xunit.Abstractions;
using static Desktop.Tests.X11;
using Corvane.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The built client in a window: the sample game signs in through the desktop SDK, and a person buys from the
/// shop by clicking Play, the HUD's Shop button and the SDK dialog's Buy button through the X server's test extension.
/// </summary>
[Collection("Display")]
public sealed class SdkWindowTests
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public SdkWindowTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }



    // Half the design size: every design pixel is half a window pixel.
    private const int W = 375, H = 667;

    private static void Click(IntPtr x, int px, int py)
    {
        XTestFakeMotionEvent(x, -1, px, py, 0);
        XSync(x, false);
        Thread.Sleep(150);
        XTestFakeButtonEvent(x, 1, true, 0);
        XSync(x, false);
        Thread.Sleep(80);
        XTestFakeButtonEvent(x, 1, false, 0);
        XSync(x, false);
    }

    [SkippableFact]
    public void The_sample_game_signs_in_and_a_click_through_the_sdk_dialog_buys_from_the_dev_server()
    {
        _display.Require();
        using var server = DevServerProcess.Start("NoUpdate");
        var package = ClientProcess.SamplePackageWithGate(server.Url);
        using var client = ClientProcess.StartClient(ClientProcess.Env(package,
            ("DISPLAY", _display.Display), ("SHELL_RUN_SECONDS", "20"), ("SHELL_SDK_ACCOUNT", null)));

        var x = XOpenDisplay(_display.Display);
        Assert.True(x != IntPtr.Zero, "cannot open the display");
        try
        {
            Assert.True(client.WaitLog("Services: Shop: 3 offers", 15), "the game never signed in:\n" + client.Log());
            Assert.Contains("Services: Signed in as u", client.Log());
            var window = FindWindow(x, "CorvaneClient");
            Assert.True(window != IntPtr.Zero, "the client's window is not on the display");
            XMoveResizeWindow(x, window, 0, 0, W, H);
            XSync(x, false);
            Thread.Sleep(800);

            Click(x, 375 / 2, 998 / 2); // Play: the town and its HUD
            Assert.True(client.WaitLog("Main: playing", 5), "Play did not enter the game:\n" + client.Log());
            Thread.Sleep(300);
            Click(x, 469 / 2, 1082 / 2); // the HUD's Shop button, design centre (469, 1082)
            // The SDK dialog in the middle: title, one line, then Buy and Cancel (see SdkDialog's layout).
            float panelH = 24 + 48 + 34 + 24 + 2 * (64 + 12) + 24;
            float top = (H - panelH) / 2 + 24 + 48 + 34 + 24;
            Assert.True(client.WaitLog("SDK dialog: Confirm purchase", 5), "the shop button opened no dialog:\n" + client.Log());
            Thread.Sleep(300);
            Click(x, W / 2, (int)(top + 32));
            Assert.True(client.WaitLog("Services: Bought gold_100", 10), "the purchase did not complete:\n" + client.Log());
        }
        finally
        {
            XCloseDisplay(x);
        }
        int exit = client.WaitExit();
        _out.WriteLine(client.Log());
        Assert.Equal(0, exit);
        using var http = new HttpClient();
        var orders = http.GetStringAsync(server.Url + "/sdk/orders").GetAwaiter().GetResult();
        Assert.Contains("\"productId\":\"gold_100\"", orders);
        Assert.Contains("\"outcome\":\"success\"", orders);
    }
}
