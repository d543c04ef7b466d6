/*
 * Runs ChromiumWebView against a shell script posing as the browser, then watches the process
 * table until the script has first appeared and then gone. The script's unique temporary path
 * identifies its processes, and the view's static StartTimeout is shortened for the test and put
 * back in Dispose. It depends on Linux, since processes are read from /proc.
 */
using System.Diagnostics;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>A browser that never becomes usable is not left running.</summary>
[Collection("Engine")]
public sealed class ChromiumStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fake-chromium-").FullName;
    private readonly TimeSpan _timeout = ChromiumWebView.StartTimeout;

    public void Dispose()
    {
        ChromiumWebView.StartTimeout = _timeout;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_browser_that_opens_no_DevTools_port_in_time_is_ended()
    {
        // Starts, keeps running and never writes its port file.
        var fake = Path.Combine(_dir, "chromium");
        File.WriteAllText(fake, "#!/bin/sh\nwhile :; do sleep 1; done\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        ChromiumWebView.StartTimeout = TimeSpan.FromSeconds(1);
        using var view = new ChromiumWebView(fake, Path.Combine(_dir, "profile"), headless: true);
        view.LoadURL("about:blank");

        // One deadline of 10 s covers both waits, the start and the end of the process.
        var end = DateTime.UtcNow.AddSeconds(10);
        int[] running;
        while ((running = Running(fake)).Length == 0 && DateTime.UtcNow < end) Thread.Sleep(20);
        // Without having seen it run, the wait below would also succeed for a browser that never
        // started.
        Assert.NotEmpty(running);
        while ((running = Running(fake)).Length > 0 && DateTime.UtcNow < end) Thread.Sleep(50);
        Assert.True(running.Length == 0, "the browser that opened no port still runs");
    }

    private static int[] Running(string program) =>
        Process.GetProcesses().Where(p =>
        {
            // A killed process stays listed as a zombie, state Z, until its parent collects it, so
            // it does not count as running. A process that exits between the listing and the read
            // raises IOException and is treated as gone.
            try { return File.ReadAllText($"/proc/{p.Id}/cmdline").Contains(program) && !File.ReadAllText($"/proc/{p.Id}/stat").Contains(") Z "); }
            catch (IOException) { return false; }
        }).Select(p => p.Id).ToArray();
}
