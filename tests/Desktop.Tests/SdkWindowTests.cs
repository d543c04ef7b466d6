using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;
using static Desktop.Tests.X11;

namespace Desktop.Tests;

/// <summary>
/// The built client in a window: the sample game signs in through the desktop SDK, and a person buys from the
/// shop by clicking the Shop button and the SDK dialog's Buy button through the X server's test extension.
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
        var package = Path.Combine(Directory.CreateTempSubdirectory("client-pkg-").FullName, "package");
        foreach (var f in Directory.GetFiles(ClientProcess.SamplePackage, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(package, Path.GetRelativePath(ClientProcess.SamplePackage, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var config = Path.Combine(package, "config.json");
        File.WriteAllText(config, File.ReadAllText(config).Replace("http://127.0.0.1:5080", server.Url));

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(TestPaths.Built("Client", "Client.dll"));
        foreach (var k in new[] { "SHELL_HEADLESS", "SHELL_CAPTURE", "SHELL_PREFS_FILE", "SHELL_SDK_ACCOUNT" }) psi.Environment.Remove(k);
        foreach (var (k, v) in ClientProcess.Env(package, ("DISPLAY", _display.Display), ("SHELL_RUN_SECONDS", "20")))
            psi.Environment[k] = v;
        var output = new StringBuilder();
        using var client = Process.Start(psi)!;
        client.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        client.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        string Log() { lock (output) return output.ToString(); }
        bool WaitLog(string text, double seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!Log().Contains(text) && DateTime.UtcNow < until && !client.HasExited) Thread.Sleep(50);
            return Log().Contains(text);
        }

        var x = XOpenDisplay(_display.Display);
        Assert.True(x != IntPtr.Zero, "cannot open the display");
        try
        {
            Assert.True(WaitLog("Services: Shop: 3 offers", 15), "the game never signed in:\n" + Log());
            Assert.Contains("Services: Signed in as u", Log());
            var window = FindWindow(x, "CorvaneClient");
            Assert.True(window != IntPtr.Zero, "the client's window is not on the display");
            XMoveResizeWindow(x, window, 0, 0, W, H);
            XSync(x, false);
            Thread.Sleep(800);

            Click(x, (24 + 110) / 2, (110 + 38) / 2); // the Shop button: design (24, 110), 220 × 76
            // The SDK dialog in the middle: title, one line, then Buy and Cancel (see SdkDialog's layout).
            float panelH = 24 + 48 + 34 + 24 + 2 * (64 + 12) + 24;
            float top = (H - panelH) / 2 + 24 + 48 + 34 + 24;
            Assert.True(WaitLog("SDK dialog: Confirm purchase", 5), "the shop button opened no dialog:\n" + Log());
            Thread.Sleep(300);
            Click(x, W / 2, (int)(top + 32));
            Assert.True(WaitLog("Services: Bought gold_100", 10), "the purchase did not complete:\n" + Log());
        }
        finally
        {
            XCloseDisplay(x);
        }
        if (!client.WaitForExit(60_000)) client.Kill(true);
        client.WaitForExit();
        _out.WriteLine(Log());
        Assert.Equal(0, client.ExitCode);
        using var http = new HttpClient();
        var orders = http.GetStringAsync(server.Url + "/sdk/orders").GetAwaiter().GetResult();
        Assert.Contains("\"productId\":\"gold_100\"", orders);
        Assert.Contains("\"outcome\":\"success\"", orders);
    }
}
