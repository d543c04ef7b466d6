using Engine.Platform;

// A process that opens a headless web view over this machine's Chromium with the profile folder given, says so,
// and waits to be ended: the tests kill it to see what its helpers do.

var view = new ChromiumWebView(ChromiumWebView.FindChromium() ?? throw new InvalidOperationException("no chromium"), args[0], headless: true);
view.LoadURL("about:blank");
Console.WriteLine("probe: web view asked for");
Thread.Sleep(Timeout.Infinite);
